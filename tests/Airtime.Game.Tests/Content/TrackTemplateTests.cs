/*
 * Builds track templates and checks their scene objects against the CentreLine they were built
 * along. Build returns the description, the line and the template root for one level; Components
 * and Zones then pick parts out of the tree, and Locate turns a part's position back into a
 * distance along the road. Most tests inspect the template without running it. The collider test
 * instantiates it in a headless host, because its raycasts need a physics world. The obstacle test
 * needs only descriptions and lines.
 */
using System.Numerics;
using Airtime.Game.Builders.Tracks;
using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Stunts;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Tests.Content;

public class TrackTemplateTests
{
    /// <summary>
    /// Shared by all tests and compared only by identity: the builder must place these very objects
    /// at the ends of the fly-over lists.
    /// </summary>
    private static readonly SceneObject DrivingView = new("DrivingView");
    private static readonly SceneObject StartView = new("StartView");

    /// <summary>
    /// The first and last levels with four between them, so each theory using this runs six times.
    /// </summary>
    public static TheoryData<int> SomeLevels => new() { 0, 7, 19, 33, 48, 64 };

    [Theory]
    [MemberData(nameof(SomeLevels))]
    public void Checkpoints_restart_the_car_on_the_road_past_them(int level)
    {
        var (d, line, t) = Build(level);
        var checkpoints = Components<CheckPointGeter>(t);
        Assert.Equal(d.Checkpoints.Count, checkpoints.Count);
        // Only the first level may go without a checkpoint.
        Assert.True(level == 0 || checkpoints.Count >= 1);
        foreach (var cp in checkpoints)
        {
            // The restart point is found by position, as the checkpoint's first child, so the
            // order of children matters.
            var restart = cp.Object.GetChild(0);
            float s = line.Locate(restart.Position, 0f, out float lateral);
            var road = line.At(s);
            Assert.True(road.Surface);
            Assert.True(s > line.Locate(cp.Object.Position, 0f, out _), "restart lies past its checkpoint");
            // The restart keeps 1.5 m from the road's edge: on a road 12 m wide it may lie at most
            // 4.5 m from the centre.
            Assert.InRange(MathF.Abs(lateral), 0f, (road.Width * 0.5f) - 1.5f);
            Assert.InRange(restart.Position.Y - road.Position.Y, 0.3f, 1.5f);
            // For unit vectors, a dot product above 0.98 means less than about 11.5 degrees apart.
            Assert.True(Vector3.Dot(restart.Forward, road.Forward) > 0.98f, "restart faces along the road");
        }
    }

    [Theory]
    [MemberData(nameof(SomeLevels))]
    public void Every_gap_has_a_stunt_zone_reaching_from_the_lip_to_the_landing(int level)
    {
        var (d, line, t) = Build(level);
        var zones = Zones(t, Tags.MiddleStunt);
        int gaps = d.Pieces.Count(p => p.Kind == PieceKind.Gap);
        Assert.Equal(gaps, zones.Count);
        for (int i = 0; i < d.Pieces.Count; i++)
        {
            if (d.Pieces[i].Kind != PieceKind.Gap)
            {
                continue;
            }

            // One zone has to hold all three points: just above the lip, 2 m above the road near
            // the gap's far end, and the top of the flight.
            var lip = line.At(line.PieceStart(i)).Position + new Vector3(0, 0.8f, 0);
            var far = line.At(line.PieceEnd(i) - 0.5f).Position + new Vector3(0, 2f, 0);
            // The peak height comes from the ramp before the gap and is raised straight above the
            // lip, so this point tests the zone's height, not its length.
            var apex = lip + new Vector3(0, JumpMath.Apex(d.Pieces[i - 1].Speed, d.Pieces[i - 1].Angle), 0);
            Assert.Contains(zones, z => Inside(z, lip) && Inside(z, far) && Inside(z, apex));
        }
    }

    [Theory]
    [MemberData(nameof(SomeLevels))]
    public void The_fail_zone_lies_under_the_whole_road_and_reaches_past_it(int level)
    {
        var (_, line, t) = Build(level);
        var fail = Components<FailedTrigger>(t).Single().Object;
        var box = fail.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        // Half the box's height above the object's position, which holds for a box centred on an
        // upright, unscaled object.
        float top = fail.Position.Y + (box.Size.Y * 0.5f);
        var (min, max) = line.Bounds();
        foreach (var s in line.Samples)
        {
            // Banking lowers one edge by half the width times the sine of the bank: 12 m wide at
            // 0.2 rad drops about 1.2 m. The slab's thickness hangs below that.
            float lowEdge = s.Position.Y - (MathF.Abs(MathF.Sin(s.Bank)) * s.Width * 0.5f) - TrackBuilder.Thickness;
            Assert.True(lowEdge > top + 2f, $"road at {s.S:0} m dips into the fail zone");
        }

        // The zone must stretch more than 200 m beyond the road's bounds on each side, here in X
        // and below in Z.
        Assert.True(fail.Position.X - (box.Size.X * 0.5f) < min.X - 200f && fail.Position.X + (box.Size.X * 0.5f) > max.X + 200f);
        Assert.True(fail.Position.Z - (box.Size.Z * 0.5f) < min.Z - 200f && fail.Position.Z + (box.Size.Z * 0.5f) > max.Z + 200f);
    }

    [Theory]
    [MemberData(nameof(SomeLevels))]
    public void Pickups_zones_and_the_finish_carry_their_parts(int level)
    {
        var (d, line, t) = Build(level);

        var stars = Components<CoinCatch>(t);
        Assert.Equal(d.Stars.Count, stars.Count);
        Assert.All(stars, s => Assert.Equal(Tags.Stars, s.Object.Tag));
        Assert.All(stars, s => Assert.True(s.Object.GetComponent<BoxCollider>()!.IsTrigger));

        // NOS pickups push along the road where they sit.
        var nos = Components<NosActive>(t);
        Assert.Equal(d.Nos.Count, nos.Count);
        foreach (var n in nos)
        {
            // The pickup's own position is located on the line first, so on a curve it is compared
            // with the road's direction at that spot.
            var road = line.At(line.Locate(n.Object.Position, 0f, out _));
            Assert.True(Vector3.Dot(n.Object.Forward, road.Forward) > 0.98f);
        }

        // Each steep climb switches the assist off at its foot and back on before its crest.
        int climbs = d.Pieces.Count(p => p.Kind == PieceKind.Slope && p.Rise > 0 && MathF.Abs(CentreLine.SlopePeak(p.Length, p.Rise)) * MathUtil.Rad2Deg >= TrackBuilder.SteepDegrees);
        var ends = Zones(t, Tags.SlopEnd);
        var slops = Zones(t, Tags.Slop);
        Assert.Equal(climbs, ends.Count);
        Assert.Equal(climbs, slops.Count);
        for (int k = 0; k < climbs; k++)
        {
            // Pairs the two lists by index, so both must come out in the same order along the
            // road. The SlopEnd zone is the one met first, at the foot of the climb.
            Assert.True(line.Locate(ends[k].Position, 0f, out _) < line.Locate(slops[k].Position, 0f, out _));
        }

        // Single throws on none or several, so this also checks that there is exactly one finish
        // zone.
        var finish = Zones(t, Tags.Finishing).Single();
        var cam = finish.GetComponent<CameraPosition>()!.Finishcam;
        Assert.NotNull(cam);
        Assert.True(cam!.IsDescendantOf(t));
        Assert.False(cam.ActiveSelf);
        Assert.NotNull(cam.GetComponent<Camera>());
    }

    [Theory]
    [MemberData(nameof(SomeLevels))]
    public void The_fly_over_has_three_shot_lists_that_hand_over_to_the_car_camera(int level)
    {
        var (_, _, t) = Build(level);
        var fly = Components<tranlatecamera>(t).Single();
        foreach (var list in new[] { fly.camera1, fly.camera2, fly.camera3 })
        {
            // Each list is the start view, three shots of the track's own, then the driving view.
            Assert.Equal(5, list.Length);
            Assert.Same(StartView, list[0]);
            Assert.Same(DrivingView, list[4]);
            for (int i = 1; i <= 3; i++)
            {
                Assert.True(list[i].IsDescendantOf(t));
                Assert.False(list[i].ActiveSelf);
                Assert.NotNull(list[i].GetComponent<Camera>());
            }
        }

        // Three lists of three shots make nine different objects, so no shot is shared between
        // lists.
        Assert.Equal(9, new[] { fly.camera1, fly.camera2, fly.camera3 }.SelectMany(l => l.Skip(1).Take(3)).Distinct().Count());
    }

    [Fact]
    public void Moving_obstacles_leave_the_driving_line_clear()
    {
        foreach (var d in TrackGenerator.All())
        {
            var line = new CentreLine(d);
            foreach (var p in d.Props.Where(p => p.Kind is PropKind.Hammer or PropKind.Orbiter or PropKind.Spinner))
            {
                var road = line.At(p.At);

                // The prop's reach along the road's cross-section, against where the car drives.
                float nearest = p.Offset + (MathF.Sign(road.Lane - p.Offset) * p.Size);
                // The prop's edge on the car's side must stay 2.5 m from the lane. With the lane
                // at 3, the offset at -4 and a size of 3, the edge is at -1, which is 4 m away.
                Assert.True(MathF.Abs(nearest - road.Lane) >= 2.5f, $"level {d.Level} {p.Kind} at {p.At:0} m reaches the line");
                // Equal signs fail, so a prop at offset 0 is refused when the lane is 0 too.
                Assert.True(MathF.Sign(p.Offset) != MathF.Sign(road.Lane), $"level {d.Level} {p.Kind} stands on the driving side");
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(64)]
    public void The_road_collider_is_where_the_road_is_and_nothing_is_across_the_gaps(int level)
    {
        var d = TrackGenerator.Generate(level);
        var line = new CentreLine(d);
        // The template is instantiated inside a scene and stepped, so that its colliders are in
        // the physics world the rays are cast in.
        var host = new HeadlessHost(new[] { new SceneDefinition("Track", scene => scene.Runtime.Instantiate(TrackBuilder.Build(d))) }).Start();
        host.Step(2);
        var physics = PhysicsWorld.Of(host.Runtime);
        // Starts at 1 because each probe lies between a sample and the one before it.
        for (int i = 1; i < line.Count; i += 3)
        {
            if (!line.Samples[i].Surface)
            {
                continue;
            }

            // Midway along each stretch and off its diagonal, where a wheel's ray meets the inside of a triangle.
            var s = line.At((line.Samples[i - 1].S + line.Samples[i].S) * 0.5f);
            // Near the middle and 1.3 m in from both edges: a 12 m road is probed at 0.3, 4.7 and
            // -4.7.
            foreach (float offset in new[] { 0.3f, (s.Width * 0.5f) - 1.3f, -(s.Width * 0.5f) + 1.3f })
            {
                var above = s.PointAt(offset, 3f);
                Assert.True(physics.Raycast(above, -s.Up, 6f, out var hit), $"no road under {s.S:0} m, offset {offset:0.0}");
                // The ray starts 3 m off the surface along the road's own up, so a hit 3 m away
                // means the collider is where the line says; 0.3 m is allowed either way.
                Assert.InRange(hit.Distance, 2.7f, 3.3f);
                Assert.True(Vector3.Dot(hit.Normal, s.Up) > 0.95f);
            }
        }

        for (int i = 0; i < d.Pieces.Count; i++)
        {
            if (d.Pieces[i].Kind == PieceKind.Gap)
            {
                // From 10 m above the middle of the gap the ray reaches 50 m below it and must
                // meet nothing.
                var mid = line.At((line.PieceStart(i) + line.PieceEnd(i)) * 0.5f);
                Assert.False(physics.Raycast(mid.Position + new Vector3(0, 10f, 0), -Vector3.UnitY, 60f, out _));
            }
        }
    }

    [Fact]
    public void The_mode_dresses_the_track_but_leaves_the_layout()
    {
        var t = TrackBuilder.Build(TrackGenerator.Generate(12));
        var look = t.GetComponent<TrackLook>()!;
        // Renderer and TrackLook lines are left out because a mode changes them. As a local
        // function it reads the template afresh on each call.
        string Layout() => string.Join("\n", TemplateSignature.Of(t).Split('\n').Where(l => !l.Contains("+MeshRenderer") && !l.Contains("+TrackLook")));
        var before = Layout();
        var materials = new HashSet<Material>();
        for (int mode = 0; mode < 4; mode++)
        {
            look.Apply(mode);
            Assert.Single(look.Road.Select(r => r.Material).Distinct());
            materials.Add(look.Road[0].Material);
            materials.Add(look.Ground[0].Material);
            Assert.Equal(1, look.Scenery.Count(s => s.ActiveSelf));
            Assert.True(look.Scenery[mode].ActiveSelf);
            // At mode 2 every night-only object must be on; at the other modes at least one must
            // be off.
            Assert.Equal(mode == 2, look.NightOnly.All(o => o.ActiveSelf));
        }

        // Four modes with a road and a ground material each: eight distinct ones means none is
        // reused.
        Assert.Equal(8, materials.Count);
        // The on and off marks are removed from both sides, since switching scenery changes them;
        // what remains must match the layout taken before the first Apply.
        Assert.Equal(before.Replace(" on ", "").Replace(" off ", ""), Layout().Replace(" on ", "").Replace(" off ", ""));
    }

    /// <summary>
    /// The builder gets the same line the tests query, so distances measured on it belong to the
    /// built geometry.
    /// </summary>
    private static (TrackDescription, CentreLine, SceneObject) Build(int level)
    {
        var d = TrackGenerator.Generate(level);
        var line = new CentreLine(d);
        return (d, line, TrackBuilder.Build(d, line, new TrackViews(DrivingView, StartView)));
    }

    private static List<T> Components<T>(SceneObject root)
        where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// Goes through the CameraPosition components, so a tagged object without one is not found.
    /// </summary>
    private static List<SceneObject> Zones(SceneObject root, string tag) =>
        Components<CameraPosition>(root).Select(c => c.Object).Where(o => o.Tag == tag).ToList();

    /// <summary>
    /// Works in the zone's own space, so a turned zone is tested along its own axes. Points on the
    /// faces count as inside.
    /// </summary>
    private static bool Inside(SceneObject zone, Vector3 world)
    {
        var box = zone.GetComponent<BoxCollider>()!;
        var local = zone.InverseTransformPoint(world);
        var h = box.Size * 0.5f;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }
}
