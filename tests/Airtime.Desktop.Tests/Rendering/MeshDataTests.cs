/*
 * Checks how MeshData.From turns a game mesh into the arrays sent to the graphics card. Corners
 * that match are merged and indexed with 16 bits; when too many distinct ones remain, the
 * triangles are written out in index order with no indices. A mesh that cannot be drawn gives null
 * and a reason through the out parameter, so callers have to check the result before using it.
 */
using System.Numerics;
using Airtime.Desktop.Rendering;
using GameColor = Airtime.Platform.Rendering.Color;
using GameMesh = Airtime.Platform.Rendering.Mesh;

namespace Airtime.Desktop.Tests.Rendering;

public class MeshDataTests
{
    /// <summary>
    /// Two triangles sharing corners 0 and 2, with no texture coordinates given, so the defaults
    /// get exercised.
    /// </summary>
    private static GameMesh Quad(GameColor[]? colors = null) => new(
        "quad",
        new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) },
        new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
        new[] { 0, 1, 2, 0, 2, 3 },
        colors: colors);

    [Fact]
    public void ASmallMeshKeepsItsIndicesAndGetsDefaultUvs()
    {
        var d = MeshData.From(Quad(), out var problem)!;

        Assert.Null(problem);
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3 }, d.Indices);
        Assert.Equal(2, d.TriangleCount);
        Assert.Equal(4, d.Uvs.Length);
        Assert.Null(d.Colors);
    }

    [Fact]
    public void ColoursBecomeRoundedClampedBytes()
    {
        var d = MeshData.From(Quad(new[] { new GameColor(1, 0, 0.5f), new GameColor(2, -1, 0.2f, 0.5f), GameColor.White, GameColor.Black }), out _)!;

        // Each channel is clamped to 0..1, scaled by 255 and rounded: 0.5 gives 127.5 and so 128,
        // 0.2 gives 51, while 2 and -1 become 255 and 0. Alpha left out counts as 1.
        Assert.Equal(new byte[] { 255, 0, 128, 255, 255, 0, 51, 128 }, d.Colors![..8]);
    }

    [Fact]
    public void CornersThatAgreeInEveryAttributeAreSentOnce()
    {
        // A quad as the mesh builder makes it: two triangles of three corners each. The second triangle's normal is
        // off by less than the lights can show; the last corner differs in colour and stays apart.
        var n2 = Vector3.Normalize(new Vector3(0.0002f, 0, 1));
        var red = new GameColor(1, 0, 0);
        var mesh = new GameMesh(
            "quad",
            new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0), new Vector3(0, 1, 0) },
            new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, n2, n2, n2, Vector3.UnitZ },
            new[] { 0, 1, 2, 3, 4, 5, 0, 2, 6 },
            colors: new[] { red, red, red, red, red, red, GameColor.White });

        var d = MeshData.From(mesh, out _)!;

        // Corners 3 and 4 fold into 0 and 2 despite the slightly different normal. Corner 5 is the
        // fourth distinct one and becomes 3; corner 6 shares its position but is white, so it
        // becomes 4.
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3, 0, 2, 4 }, d.Indices);
        Assert.Equal(5, d.Positions.Length);
        Assert.Equal(3, d.TriangleCount);
        Assert.Equal(new Vector3(0, 1, 0), d.Positions[3]);
        // Bytes 12 to 19 are output vertices 3 and 4, four bytes each: red, then white.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 255, 255, 255, 255 }, d.Colors![12..20]);
    }

    [Fact]
    public void AMeshPastSixteenBitIndicesIsUnrolledIntoPlainTriangles()
    {
        // More distinct corners than 16-bit indices reach.
        const int n = 70_002;
        var pos = new Vector3[n];
        var col = new GameColor[n];
        var idx = new int[n];
        for (int i = 0; i < n; i++)
        {
            // A different X for each vertex keeps merging from bringing the count back within 16
            // bits.
            pos[i] = new Vector3(i, 0, 0);
            col[i] = new GameColor(i % 2, 0, 0);
            // The reversed order tells unrolling by index from a plain copy of the vertices: the
            // first output corner must be vertex 70,001.
            idx[i] = n - 1 - i;
        }

        var mesh = new GameMesh("big", pos, new Vector3[n], idx, colors: col);

        var d = MeshData.From(mesh, out _)!;

        Assert.Null(d.Indices);
        Assert.Equal(n, d.Positions.Length);
        Assert.Equal(n - 1, d.Positions[0].X);
        Assert.Equal(n - 2, d.Positions[1].X);
        Assert.Equal(255, d.Colors![0]);   // vertex 70,001 is odd: red
        Assert.Equal(0, d.Colors![4]);     // vertex 70,000 is even
    }

    /// <summary>
    /// The mesh has four vertices, so 3 is the highest valid index and 4 is the first one outside.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 4 }, "outside")]
    [InlineData(new[] { 0, 1, -1 }, "outside")]
    [InlineData(new[] { 0, 1, 2, 3 }, "multiple of 3")]
    [InlineData(new int[0], "no triangles")]
    public void ABrokenMeshIsRefusedWithAReason(int[] indices, string reason)
    {
        var mesh = new GameMesh("bad", new Vector3[4], new Vector3[4], indices);

        Assert.Null(MeshData.From(mesh, out var problem));
        Assert.Contains(reason, problem);
    }
}
