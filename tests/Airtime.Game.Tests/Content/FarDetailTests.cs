using System.Numerics;
using Airtime.Game.Builders.Tracks;
using Airtime.Game.Data;
using Airtime.Game.Data.Tracks;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Tests.Content;

/// <summary>From far off the scenery and the road are drawn lighter: small props and road paint left out.</summary>
public class FarDetailTests
{
    [Theory]
    [InlineData(Modes.Sunny)]
    [InlineData(Modes.Snow)]
    [InlineData(Modes.Night)]
    [InlineData(Modes.Desert)]
    public void Blocks_of_scenery_squares_have_a_lighter_stand_in_that_switches_inside_the_fog(int mode)
    {
        var level = LevelLibrary.Build(64, onlyMode: mode);
        var set = level.GetComponent<TrackLook>()!.Scenery[mode];
        // Children without a renderer or a mesh are dropped here, so the checks below can read
        // both without testing for null.
        var renderers = set.Children.Select(c => (c.Name, Renderer: c.GetComponent<MeshRenderer>())).Where(p => p.Renderer?.Mesh != null).ToList();
        var squares = renderers.Where(p => p.Name.StartsWith("Props", StringComparison.Ordinal) || p.Name.StartsWith("Foliage", StringComparison.Ordinal)).ToList();
        var standIns = renderers.Where(p => p.Name.StartsWith("Far", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(standIns);
        // Each square needs a Lod, since the grouping below uses it as the key.
        Assert.All(squares, p => Assert.True(p.Renderer!.Lod != null && !p.Renderer.FarOnly, $"{p.Name} has no detail group"));
        Assert.All(standIns, p => Assert.True(p.Renderer!.FarOnly, $"{p.Name} is drawn near"));

        var air = TrackPalette.For(mode).Air();
        int nearTriangles = 0, farTriangles = 0;
        foreach (var group in squares.Concat(standIns).GroupBy(p => p.Renderer!.Lod!))
        {
            // The switch may come no nearer than where the fog starts and no farther than half way
            // to its end: fog ending at 400 m allows at most 200 m.
            Assert.InRange(group.Key.FarDistance, air.FogStart, air.FogEnd * 0.5f);
            Assert.Contains(group, p => !p.Renderer!.FarOnly);
            foreach (var (name, r) in group)
            {
                var (min, max) = r!.Mesh!.Bounds;
                // The smaller of the two minimums equals the group's own only if the mesh doesn't
                // reach below it on any axis; the maximum works the same way. Together they prove
                // the mesh lies inside the group's box.
                Assert.True(Vector3.Min(min, group.Key.Min) == group.Key.Min && Vector3.Max(max, group.Key.Max) == group.Key.Max, $"{name} sticks out of its group");
            }

            // These sums count indices, three to a triangle, which leaves the comparisons and
            // shares below unchanged.
            int near = group.Where(p => !p.Renderer!.FarOnly).Sum(p => p.Renderer!.Mesh!.Indices.Length);
            int far = group.Where(p => p.Renderer!.FarOnly).Sum(p => p.Renderer!.Mesh!.Indices.Length);
            // A single group may break even; the real saving is demanded of the totals after the
            // loop.
            Assert.True(far <= near, $"a stand-in of {far} triangles for {near}");
            nearTriangles += near;
            farTriangles += far;
        }

        // Fewer draws far off, and far fewer triangles: most props of sunny fields and deserts are small, while snow's
        // pines and banks and the night's buildings stand out from afar, lighter built.
        Assert.True(standIns.Count < squares.Count, $"{standIns.Count} stand-ins for {squares.Count} squares");
        // For 30,000 near, the far total must stay under 12,000 in the sunny and desert modes and
        // under 18,000 in the other two.
        float share = mode is Modes.Sunny or Modes.Desert ? 0.4f : 0.6f;
        Assert.True(farTriangles < share * nearTriangles, $"{farTriangles} triangles far off against {nearTriangles} near");
    }

    [Theory]
    [InlineData(Modes.Sunny)]
    [InlineData(Modes.Snow)]
    [InlineData(Modes.Night)]
    [InlineData(Modes.Desert)]
    public void A_props_distant_build_is_lighter_with_much_the_same_outline(int mode)
    {
        var items = SceneryKit.For(mode).Items.Where(i => i.Distant != null).ToList();
        Assert.NotEmpty(items);
        foreach (var item in items)
        {
            var far = item.Distant!;
            string name = (item.Solid ?? item.Foliage)!.Name;
            Assert.True(Triangles(far) < Triangles(item), $"{name}: {Triangles(far)} triangles far off against {Triangles(item)}");
            var (min, max) = item.Bounds;
            // Each corner of the box may move by a tenth of the prop's longest side: a prop of 2
            // by 7 by 1 m gets 0.7 m, measured in a straight line.
            float slack = 0.1f * MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z));
            Assert.True(Vector3.Distance(min, far.Bounds.Min) <= slack && Vector3.Distance(max, far.Bounds.Max) <= slack,
                $"{name}: {far.Bounds} against {item.Bounds}");
        }

        // A part the prop lacks counts as zero, so props with only some of the three parts can be
        // compared.
        static int Triangles(ScenePrefab p) => ((p.Solid?.Indices.Length ?? 0) + (p.Foliage?.Indices.Length ?? 0) + (p.Glow?.Indices.Length ?? 0)) / 3;
    }

    [Theory]
    [InlineData(2f, 1.5f, 2f, 1f, false)] // a bush
    [InlineData(2f, 1.5f, 2f, 2.5f, true)] // a big one
    [InlineData(1f, 7f, 1f, 1f, true)] // a tree
    [InlineData(12f, 1.2f, 0.2f, 1f, false)] // a fence: long but thin
    [InlineData(20f, 0.3f, 15f, 1f, true)] // a field
    public void A_prop_is_kept_far_off_when_tall_or_wide_both_ways(float x, float y, float z, float size, bool kept)
    {
        // The box stands on the ground, its middle at half its height. The first two cases share
        // one box and differ only in size, 1 against 2.5, so the answer has to depend on the size
        // as well as on the mesh.
        var prop = new ScenePrefab(new MeshBuilder().Box(new Vector3(0f, y * 0.5f, 0f), new Vector3(x, y, z)).Build("Prop"));
        Assert.Equal(kept, SceneryCell.SeenFar(prop, size));
    }

    [Fact]
    public void Each_stretch_of_road_loses_its_paint_and_kerbs_far_off_but_keeps_its_rails()
    {
        var look = LevelLibrary.Build(64, onlyMode: Modes.Sunny).GetComponent<TrackLook>()!;
        Assert.All(look.Markings, r => Assert.True(r.Lod != null && !r.FarOnly));
        var rails = look.Kerbs.Where(r => r.FarOnly).ToList();
        Assert.NotEmpty(rails);
        foreach (var r in rails)
        {
            // Single also checks the pairing: rails with no near kerbs in their group, or with
            // two, throw and fail the test.
            var kerbs = look.Kerbs.Single(k => !k.FarOnly && k.Lod == r.Lod);
            Assert.True(r.Mesh!.Indices.Length < kerbs.Mesh!.Indices.Length);
        }
    }
}
