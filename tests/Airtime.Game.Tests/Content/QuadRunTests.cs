/*
 * Checks how QuadRun merges a band of quads into fewer faces. Lay turns a list of points into
 * quads, passes them one by one to a QuadRun that writes into a MeshBuilder, and flushes it at the
 * end. The tests then count triangles, two to a face, and use Area to confirm that merging neither
 * loses nor adds ground.
 */
using System.Numerics;
using Airtime.Game.Data.Art;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Tests.Content;

/// <summary>A band of road quads is joined where it runs straight on, with the same area and colour.</summary>
public class QuadRunTests
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>Lays a 4 m wide band through the points (x, z), one quad from each point to the next.</summary>
    private static MeshBuilder Lay(IReadOnlyList<Vector2> points, Func<int, Color>? color = null, int gapAfter = -1)
    {
        var into = new MeshBuilder();
        var run = new QuadRun();
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var c = points[i];
            var along = Vector2.Normalize(c - a);
            // The direction turned by a right angle and scaled to 2 m, so the two edges lie 4 m
            // apart; heading along +z it is (-2, 0, 0). Two equal points in a row have no
            // direction and would give NaN.
            var side = new Vector3(-along.Y, 0f, along.X) * 2f;
            var a3 = new Vector3(a.X, 0f, a.Y);
            var c3 = new Vector3(c.X, 0f, c.Y);
            // gapAfter is the index of the point where the shifted quad starts; the default of -1
            // matches none.
            if (i - 1 == gapAfter)
            {
                a3 += new Vector3(along.X, 0f, along.Y) * 0.5f; // the next quad starts a little further on
            }

            run.Add(into, a3 - side, a3 + side, c3 + side, c3 - side, color?.Invoke(i) ?? Grey);
        }

        // The run may still hold a face it was extending, so it is flushed before the mesh is
        // used.
        run.Flush();
        return into;
    }

    private static Vector2[] Line(params (float X, float Z)[] points) => points.Select(p => new Vector2(p.X, p.Z)).ToArray();

    private static float Area(MeshBuilder b)
    {
        var mesh = b.Build("Band");
        float area = 0f;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var p = mesh.Positions;
            // Half the length of the cross product of two sides is the triangle's area, whichever
            // way it faces.
            area += Vector3.Cross(p[mesh.Indices[i + 1]] - p[mesh.Indices[i]], p[mesh.Indices[i + 2]] - p[mesh.Indices[i]]).Length() * 0.5f;
        }

        return area;
    }

    /// <summary>
    /// The number is the count of faces expected. The slight bend changes direction at each step,
    /// so its 4 steps stay 4 faces; the long band is straight, but its 40 steps of 3 m make 120 m
    /// and need 2.
    /// </summary>
    public static TheoryData<string, Vector2[], int> Bands() => new()
    {
        { "straight", Line((0, 0), (0, 3), (0, 6), (0, 9), (0, 12)), 1 },
        { "a corner", Line((0, 0), (0, 3), (0, 6), (3, 9), (6, 12)), 2 },
        { "a slight bend every step", Line((0, 0), (0, 3), (0.05f, 6), (0.15f, 9), (0.3f, 12)), 4 },
        { "longer than one face may be", Enumerable.Range(0, 41).Select(i => new Vector2(0f, i * 3f)).ToArray(), 2 },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void Straight_steps_join_into_one_face_and_turns_start_another(string band, Vector2[] points, int quads)
    {
        var joined = Lay(points);
        Assert.True(quads * 2 == joined.TriangleCount, $"{band}: {joined.TriangleCount / 2} quads");

        // The same ground covered as one quad a step.
        float steps = 0f;
        for (int i = 1; i < points.Length; i++)
        {
            steps += Vector2.Distance(points[i - 1], points[i]) * 4f;
        }

        // For the straight band both sides are 4 steps * 3 m * 4 m = 48, compared to one decimal.
        Assert.Equal(steps, Area(joined), 1);
    }

    [Fact]
    public void A_change_of_colour_or_a_gap_starts_another_face()
    {
        var points = Line((0, 0), (0, 3), (0, 6), (0, 9), (0, 12));
        // Steps 1 and 2 are grey, 3 and 4 white: two faces, so 4 triangles.
        Assert.Equal(4, Lay(points, color: i => i <= 2 ? Grey : Color.White).TriangleCount);
        // The third quad starts at z = 6.5 instead of 6, which splits the straight band into two
        // faces.
        Assert.Equal(4, Lay(points, gapAfter: 2).TriangleCount);
    }
}
