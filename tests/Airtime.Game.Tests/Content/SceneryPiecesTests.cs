/*
 * Checks that a level's scenery is cut into pieces of limited width. One test builds a level for a
 * single mode, collects the meshes of its scenery set and sorts them by name: near pieces are held
 * to the cell size plus an allowance, and the slices of each distant layer to a share of that
 * layer's whole width. The other test checks how SectorOf turns an angle into a slice number.
 */
using System.Numerics;
using Airtime.Game.Builders.Tracks;
using Airtime.Game.Data;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Tests.Content;

/// <summary>The scenery comes in pieces small enough for the renderer to leave out the ones it cannot see.</summary>
public class SceneryPiecesTests
{
    [Theory]
    [InlineData(Modes.Sunny)]
    [InlineData(Modes.Snow)]
    [InlineData(Modes.Night)]
    [InlineData(Modes.Desert)]
    public void The_largest_levels_scenery_is_in_squares_near_the_road_and_in_the_sky_and_in_slices_of_the_rings(int mode)
    {
        var level = LevelLibrary.Build(64, onlyMode: mode);
        var set = level.GetComponent<TrackLook>()!.Scenery[mode];
        var pieces = new List<(string Name, MeshRenderer Renderer)>();
        foreach (var child in set.Children)
        {
            if (child.GetComponent<MeshRenderer>() is { Mesh: not null } r)
            {
                pieces.Add((child.Name, r));
            }
        }

        // The biggest props (dunes, fields, barns) reach this far past the square their middle stands in.
        const float propReach = 60f;
        var near = pieces.Where(p => p.Name.StartsWith("Props", StringComparison.Ordinal) || p.Name.StartsWith("Foliage", StringComparison.Ordinal)).ToList();
        Assert.True(near.Count >= 8, $"{near.Count} pieces of near scenery");
        // A prop can stand at either edge of its square, so the reach counts on both sides: the
        // cell size plus 120 m.
        Assert.All(near, p => Assert.True(Span(p.Renderer) <= SceneryLayers.CellSize + (2f * propReach), $"{p.Name} spans {Span(p.Renderer):F0} m"));

        foreach (var layer in new[] { "Silhouettes", "Horizon", "Clouds" })
        {
            // Only names with a digit right after the layer's name count as slices, such as
            // Clouds3. The name must go on past the layer's, or the index is out of range.
            var slices = pieces.Where(p => p.Name.StartsWith(layer, StringComparison.Ordinal) && char.IsDigit(p.Name[layer.Length])).ToList();
            // Up to half of the sectors may be without a slice of this layer.
            Assert.True(slices.Count >= SceneryLayers.Sectors / 2, $"{layer}: {slices.Count} slices");
            var (min, max) = Bounds(slices.Select(s => s.Renderer));
            float whole = MathF.Max(max.X - min.X, max.Z - min.Z);
            // In a layer 1000 m wide, no slice may span more than 400 m.
            Assert.All(slices, s => Assert.True(Span(s.Renderer) <= 0.4f * whole, $"{s.Name} spans {Span(s.Renderer):F0} of {whole:F0} m"));
        }
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.01f, 0)]
    [InlineData(-0.01f, SceneryLayers.Sectors - 1)]
    [InlineData(MathF.PI, SceneryLayers.Sectors / 2)]
    [InlineData(MathF.Tau, 0)]
    [InlineData(MathF.Tau + 0.01f, 0)]
    [InlineData(-MathF.Tau - 0.01f, SceneryLayers.Sectors - 1)]
    [InlineData(5f * MathF.Tau - 0.01f, SceneryLayers.Sectors - 1)]
    public void An_angle_of_any_sign_or_size_falls_in_one_slice(float angle, int slice)
    {
        // Whole turns drop out and negative angles count back from the end: -0.01 and five turns
        // less 0.01 both land in the last slice. An angle right on a border, such as half a turn,
        // belongs to the slice that starts there.
        Assert.Equal(slice, SceneryLayers.SectorOf(angle));
    }

    private static float Span(MeshRenderer r)
    {
        // The span is the longer side on the ground, with height left out: a mesh 30 m wide, 80 m
        // high and 50 m deep spans 50.
        var (min, max) = r.Mesh!.Bounds;
        return MathF.Max(max.X - min.X, max.Z - min.Z);
    }

    private static (Vector3 Min, Vector3 Max) Bounds(IEnumerable<MeshRenderer> renderers)
    {
        // Starting from the opposite extremes lets the first mesh set both corners. With no
        // renderers the box would come back inside out, so the caller checks the slice count
        // first.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            var (a, b) = r.Mesh!.Bounds;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }

        return (min, max);
    }
}
