/*
 * Checks how `MeshData.From` turns a game mesh into arrays for drawing with 16-bit indices. A
 * usable mesh gives data and no problem text; a broken one gives null and a reason in the out
 * parameter. A small mesh keeps its indices, while one with too many vertices is written out
 * corner by corner without any.
 */
using System.Numerics;
using Airtime.Desktop.Rendering;
using GameColor = Airtime.Platform.Rendering.Color;
using GameMesh = Airtime.Platform.Rendering.Mesh;

namespace Airtime.Desktop.Tests.Rendering;

public class MeshDataTests
{
    /// <summary>
    /// Two triangles sharing the diagonal from corner 0 to corner 2, with no UVs given.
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

        // Two colours of four bytes each: 0.5 * 255 = 127.5 rounds to 128, 0.2 * 255 is 51, and 2
        // and -1 are held to 255 and 0.
        Assert.Equal(new byte[] { 255, 0, 128, 255, 255, 0, 51, 128 }, d.Colors![..8]);
    }

    [Fact]
    public void AMeshPastSixteenBitIndicesIsUnrolledIntoPlainTriangles()
    {
        // Above 65,535, the highest value a 16-bit index can hold.
        const int n = 70_000;
        var pos = new Vector3[n];
        var col = new GameColor[n];
        for (int i = 0; i < n; i++)
        {
            pos[i] = new Vector3(i, 0, 0);
            col[i] = new GameColor(i % 2, 0, 0);
        }

        var mesh = new GameMesh("big", pos, new Vector3[n], new[] { 0, 69_999, 1, 69_998, 2, 3 }, colors: col);

        var d = MeshData.From(mesh, out _)!;

        // The six indices become six corners in the same order, so corner 1 is vertex 69,999.
        // Colours take four bytes per corner, which puts corner 1 at byte 4 and corner 3 at byte
        // 12.
        Assert.Null(d.Indices);
        Assert.Equal(6, d.Positions.Length);
        Assert.Equal(69_999, d.Positions[1].X);
        Assert.Equal(69_998, d.Positions[3].X);
        Assert.Equal(255, d.Colors![4]);   // vertex 69,999 is odd: red
        Assert.Equal(0, d.Colors![12]);    // vertex 69,998 is even
    }

    [Theory]
    [InlineData(new[] { 0, 1, 4 }, "outside")]
    [InlineData(new[] { 0, 1, -1 }, "outside")]
    [InlineData(new[] { 0, 1, 2, 3 }, "multiple of 3")]
    [InlineData(new int[0], "no triangles")]
    public void ABrokenMeshIsRefusedWithAReason(int[] indices, string reason)
    {
        // With four vertices, index 4 is the first one outside. The case 0, 1, 2, 3 stays in
        // range, so only its count can be refused.
        var mesh = new GameMesh("bad", new Vector3[4], new Vector3[4], indices);

        Assert.Null(MeshData.From(mesh, out var problem));
        Assert.Contains(reason, problem);
    }
}
