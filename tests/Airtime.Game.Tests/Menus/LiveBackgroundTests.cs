/*
 * Tests the moving background of the menu and the cameras around it: stunt volumes that slow time
 * and swap the car's view, sky and road changes, the showcase car, the store camera and the car
 * stunt sequence. Small cases use Fixture, which builds a scene by hand; its MoveTo teleports an
 * object into or out of a trigger volume and runs a physics step so that the scripts react. Other
 * tests run the real main menu scene for seconds or minutes and sample what is on view. The turn
 * counter MenuSlomo.camanim is static, so it does not belong to any one fixture.
 */
using System.Numerics;
using Airtime.Game.Data;
using Airtime.Game.FrontEnd;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Stunts;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Menus;

public sealed class LiveBackgroundTests
{
    /// <summary>A scene with a background manager, two stunt volumes and a stand-in car with its two views.</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// Starting the host runs Build, which fills the properties below; they are null until
        /// then.
        /// </summary>
        public Fixture()
        {
            Host = new HeadlessHost(new[] { new SceneDefinition("Fixture", Build) }).Start();
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public LiveStuntManager Live { get; private set; } = null!;

        public MenuSlomo First { get; private set; } = null!;

        public MenuSlomo Second { get; private set; } = null!;

        public SceneObject Car { get; private set; } = null!;

        public SceneObject Nos { get; private set; } = null!;

        /// <summary>
        /// Child 1 is StuntCam, because Build adds View first. The state can be read while that
        /// object is inactive.
        /// </summary>
        public string? Move => Car.GetChild(1).GetComponent<Animator>()!.CurrentState;

        /// <summary>
        /// Car and Nos are first built as templates outside the scene, then each property is
        /// overwritten with the instance placed in it. References taken before Instantiate, such as
        /// cam and anim, belong to the template.
        /// </summary>
        private void Build(Scene scene)
        {
            var live = scene.CreateObject("Live");
            // The road logic acts only while this object carries the main tag.
            live.Tag = LiveStuntManager.MainTag;
            Live = live.AddComponent<LiveStuntManager>();
            // One sky more than the script gets to show in five calls, so a test can tell stopping
            // at the third from running out of skies.
            Live.Skies = new List<SkyMaterial> { new() { Name = "S0" }, new() { Name = "S1" }, new() { Name = "S2" }, new() { Name = "S3" } };
            // The volumes are 6 units wide, so this one covers z -3 to 3 and the next one z -23 to
            // -17.
            First = Volume(scene, "First", 0f);
            Second = Volume(scene, "Second", -20f);
            Car = new SceneObject("Car") { Tag = Tags.Player };
            Body(Car);
            Car.AddChild("View");
            var cam = Car.AddChild("StuntCam");
            var anim = cam.AddComponent<Animator>();
            // The spelling matters: these are the exact state names the tests read back through
            // Move.
            foreach (var s in new[] { "leftstunt", "rigthstunt", "Up_cam", "leftstuntback", "rightbackcam", "Up_camBack" })
            {
                anim.AddState(s);
            }

            // The car starts in its normal view, so a test can see the stunt view being switched
            // on.
            cam.SetActive(false);
            Car = scene.Runtime.Instantiate(Car, Away, Quaternion.Identity);
            Nos = new SceneObject("Nos") { Tag = MenuSlomo.NosJumpTag };
            Body(Nos);
            Nos.AddChild("Flame").SetActive(false);
            // Ten units beside the car, so the two bodies do not touch while both wait.
            Nos = scene.Runtime.Instantiate(Nos, Away + new Vector3(10f, 0f, 0f), Quaternion.Identity);
        }

        /// <summary>Puts an object somewhere and runs the frame whose physics step reports what it entered or left.</summary>
        public void MoveTo(SceneObject o, Vector3 at)
        {
            o.Position = at;

            // Enough frames for one physics step even in slow motion.
            Host.RunFor(Host.Clock.FixedDeltaTime);
        }

        /// <summary>
        /// Makes a trigger volume with a road set whose animator starts disabled, which lets a test
        /// see that entering the volume enabled it.
        /// </summary>
        private static MenuSlomo Volume(Scene scene, string name, float z)
        {
            var o = scene.CreateObject(name);
            o.Tag = Tags.MiddleStunt;
            o.Position = new Vector3(0f, 0f, z);
            Trigger(o);
            var roadset = scene.CreateObject(name + "Set");
            roadset.AddComponent<Animator>().Enabled = false;
            var c = o.AddComponent<MenuSlomo>();
            c.roadset = roadset;
            return c;
        }
    }

    /// <summary>
    /// The positions used with MoveTo. Away lies outside both stunt volumes, and Between is 7 units
    /// from the near side of each.
    /// </summary>
    private static readonly Vector3 Away = new(0f, 0f, 60f);
    private static readonly Vector3 InFirst = Vector3.Zero;
    private static readonly Vector3 Between = new(0f, 0f, -10f);
    private static readonly Vector3 InSecond = new(0f, 0f, -20f);

    /// <summary>
    /// Kinematic, so gravity and contacts do not move the object and it stays where a test puts it.
    /// </summary>
    private static void Body(SceneObject o)
    {
        var rb = o.AddComponent<Airtime.Platform.Physics.RigidBody>();
        rb.IsKinematic = true;
        o.AddComponent<Airtime.Platform.Physics.BoxCollider>().Size = new Vector3(1f);
    }

    /// <summary>
    /// A trigger reports what enters and leaves it without blocking it. The size is the full edge
    /// length, so the default reaches 3 units each way.
    /// </summary>
    private static void Trigger(SceneObject o, float size = 6f)
    {
        var c = o.AddComponent<Airtime.Platform.Physics.BoxCollider>();
        c.Size = new Vector3(size);
        c.IsTrigger = true;
    }

    [Fact]
    public void Three_stunts_in_a_row_fly_left_right_and_up_and_change_the_sky_only_after_the_third()
    {
        var f = new Fixture();
        // The counter is static, so it is set here to make the first stunt the left one.
        MenuSlomo.camanim = 0;
        var skies = new List<string?>();
        string[] entries = new string[4];
        string[] exits = new string[4];
        // The fourth round shows that the moves wrap round to the left one and that the sky does
        // not change again.
        for (int stunt = 0; stunt < 4; stunt++)
        {
            f.MoveTo(f.Car, InFirst);
            entries[stunt] = f.Move!;
            Assert.Equal(MenuSlomo.SlowTimeScale, f.Host.Clock.TimeScale);
            Assert.False(f.Car.GetChild(0).ActiveSelf);
            Assert.True(f.Car.GetChild(1).ActiveSelf);
            Assert.True(f.First.roadset!.GetComponent<Animator>()!.Enabled);
            f.MoveTo(f.Car, Away);
            exits[stunt] = f.Move!;
            Assert.Equal(1f, f.Host.Clock.TimeScale);
            // The normal view comes back 0.65 s after the car leaves. At 0.6 s plus the step in
            // MoveTo the stunt view must still be on, and 0.1 s later it must be gone.
            f.Host.RunFor(0.6f);
            Assert.True(f.Car.GetChild(1).ActiveSelf);
            f.Host.RunFor(0.1f);
            Assert.True(f.Car.GetChild(0).ActiveSelf);
            Assert.False(f.Car.GetChild(1).ActiveSelf);
            // The fixture sets no sky, so the name is null until the third stunt is over.
            skies.Add(f.Host.Scene.Sky?.Name);
        }

        Assert.Equal(new[] { "leftstunt", "rigthstunt", "Up_cam", "leftstunt" }, entries);
        Assert.Equal(new[] { "leftstuntback", "rightbackcam", "Up_camBack", "leftstuntback" }, exits);
        Assert.Equal(new string?[] { null, null, "S0", "S0" }, skies);
        // Three moves make a cycle, so four stunts take the counter through 1, 2 and 0 to 1.
        Assert.Equal(1, MenuSlomo.camanim);
    }

    [Fact]
    public void A_pending_backcamera_of_the_last_volume_lands_in_the_middle_of_the_next_stunt()
    {
        var f = new Fixture();
        f.MoveTo(f.Car, InFirst);
        f.MoveTo(f.Car, Between);
        // These 0.3 s and the 0.4 s below add up to 0.7, just past the 0.65 s delay, while the car
        // is already in the second volume.
        f.Host.RunFor(0.3f);
        f.MoveTo(f.Car, InSecond);
        Assert.True(f.Car.GetChild(1).ActiveSelf);
        f.Host.RunFor(0.4f);

        // 0.65 s after leaving the first volume its call puts the normal view back, inside the second.
        Assert.True(f.Car.GetChild(0).ActiveSelf);
        Assert.False(f.Car.GetChild(1).ActiveSelf);
        // Only the view was switched back; the car is still inside the second volume, so time
        // stays slow.
        Assert.Equal(MenuSlomo.SlowTimeScale, f.Host.Clock.TimeScale);
    }

    [Fact]
    public void A_nos_object_lights_its_flame_inside_a_volume_and_leaves_the_time_scale_alone()
    {
        var f = new Fixture();
        f.MoveTo(f.Nos, InFirst);
        Assert.True(f.Nos.GetChild(0).ActiveSelf);
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        f.MoveTo(f.Nos, Away);
        Assert.False(f.Nos.GetChild(0).ActiveSelf);
        Assert.Equal(0, MenuSlomo.camanim);
    }

    [Fact]
    public void Setsky_five_times_runs_0_1_2_2_2_and_the_road_changes_only_while_tagged_Main()
    {
        var f = new Fixture();
        var shown = new List<string>();
        // The first three calls step through the list. The fourth and fifth stay on S2, although
        // S3 is there.
        for (int i = 0; i < 5; i++)
        {
            f.Live.setsky();
            shown.Add(f.Host.Scene.Sky!.Name);
        }

        Assert.Equal(new[] { "S0", "S1", "S2", "S2", "S2" }, shown);

        // A piece whose start marker is at x 100 and its end marker 20 m on; the next piece goes far away.
        var piece = new SceneObject("Piece") { Tag = LiveStuntManager.RoadMoveTag };
        Trigger(piece, 2f);
        var end = piece.AddChild("End");
        end.Tag = LiveStuntManager.EndRoadTag;
        end.LocalPosition = new Vector3(0f, 0f, -20f);
        Trigger(end, 2f);
        // The script copies this template for a new piece. The template is not part of the scene
        // and is not counted, which is why the first count below is 1.
        f.Live.ChunkRaod = piece;
        var next = f.Host.Scene.CreateObject("Next");
        // Far above the path, so the triggers of the new piece cannot be hit by the moves below.
        next.Position = new Vector3(0f, 500f, 0f);
        f.Live.Roadchunkpos = next;
        var placed = f.Host.Runtime.Instantiate(piece, new Vector3(100f, 0f, 0f), Quaternion.Identity);
        // The background object needs a body and a collider of its own for the piece's triggers to
        // notice it.
        Body(f.Live.Object);
        f.Host.Step();
        int Pieces() => CountTagged(f.Host);

        // The same path is run untagged first: through the start marker, through the end marker
        // and away. No piece may appear or vanish.
        f.Live.Object.Tag = "Untagged";
        f.MoveTo(f.Live.Object, new Vector3(100f, 0f, 0f));
        f.MoveTo(f.Live.Object, new Vector3(100f, 0f, -20f));
        f.MoveTo(f.Live.Object, Away);
        Assert.Equal(1, Pieces());

        f.Live.Object.Tag = LiveStuntManager.MainTag;
        // Reaching the start marker adds a second piece; reaching the end marker below removes the
        // one just passed.
        f.MoveTo(f.Live.Object, new Vector3(100f, 0f, 0f));
        f.Host.Step();
        Assert.Equal(2, Pieces());
        f.MoveTo(f.Live.Object, new Vector3(100f, 0f, -20f));
        f.Host.Step();
        Assert.True(placed.IsDestroyed);
        Assert.Equal(1, Pieces());
    }

    private static int CountTagged(HeadlessHost host)
    {
        var list = new List<SceneObject>();
        host.Runtime.FindAllWithTag(LiveStuntManager.RoadMoveTag, list);
        return list.Count;
    }

    [Fact]
    public void The_real_background_flies_stunts_keeps_a_short_road_and_changes_the_sky()
    {
        var host = HeadlessGame.Create().Start(SceneNames.MainMenu);
        var start = host.Scene.Sky;
        var moves = new HashSet<string>();
        var stuntCam = host.Get("ShowcaseCar").GetChild(1);
        var pieces = new List<SceneObject>();
        int most = 0;
        // 7200 frames, which is two minutes at 60 frames a second.
        for (int i = 0; i < 60 * 120; i++)
        {
            host.Step();
            // The animator's state counts only while the stunt camera is on, so a move that nobody
            // could see is not recorded.
            if (stuntCam.ActiveSelf && stuntCam.GetComponent<Animator>()!.CurrentState is string s)
            {
                moves.Add(s);
            }

            // Counts the road pieces on every 60th frame and keeps the highest count.
            if (i % 60 == 0)
            {
                host.Runtime.FindAllWithTag(LiveStuntManager.RoadMoveTag, pieces);
                most = Math.Max(most, pieces.Count);
                pieces.Clear();
            }
        }

        // The three forward moves must have been seen; other states, such as the moves back, may
        // be in the set too.
        Assert.Superset(new HashSet<string> { "leftstunt", "rigthstunt", "Up_cam" }, moves);
        Assert.NotSame(start, host.Scene.Sky);
        Assert.InRange(most, 1, 3);
        Assert.InRange(host.Get("ShowcaseCar").GetComponent<ShowcaseDriver>()!.Resets, 0, 2);
    }

    /// <summary>
    /// Two minutes of the menu, every camera move of the background included: through whichever view is showing, the
    /// showcase car is on screen and never mostly behind the menu's title, buttons or coin bar.
    /// </summary>
    [Fact]
    public void The_background_car_shows_in_the_free_part_of_the_menu_through_every_camera_move()
    {
        var host = HeadlessGame.Create().Start(SceneNames.MainMenu);
        // The menu's boxes are measured once, after this second, and used for the whole run, so
        // they have to be in their final places by now.
        host.RunForReal(1f);
        var ui = host.Runtime.Ui;
        var canvas = ui.CanvasSize;
        string[] menu = { "Title", "TaglinePill", "PlayButton", "ExitButton", "SettingsButton", "RateButton", "MoreGamesButton", "RankButton", "PrivacyButton", "FpsButton", "CoinBar" };
        // The link buttons are there only when the game has their addresses.
        var boxes = menu.Select(n => host.Runtime.Find(n)).OfType<SceneObject>().Select(o => ui.BoxOf(o)).ToList();
        // Up to four of the eleven names may be missing. Without this check, renamed pieces would
        // drop out and the car would seem less covered than it is.
        Assert.True(boxes.Count >= 7, $"{boxes.Count} of the menu's pieces found");
        var car = host.Get("ShowcaseCar");
        var renderers = new List<MeshRenderer>();
        car.FindChild("Body")!.GetComponentsInChildren(renderers, includeInactive: false);
        var hidden = new List<string>();
        for (int i = 0; i < 60 * 120; i++)
        {
            host.Step();
            // Measures one frame in ten, which gives 720 samples.
            if (i % 10 != 0)
            {
                continue;
            }

            // Of the active cameras, the one with the greatest depth is taken as the view the
            // player sees.
            var cam = host.Runtime.FindAll<Camera>().Where(c => c.IsActiveAndEnabled).MaxBy(c => c.Depth)!;
            // The outline is in canvas units, so it can be compared directly with the menu's
            // boxes.
            var box = ScreenOutline.Of(renderers, ScreenOutline.ToScreen(cam, canvas), canvas);
            var min = box.Center - (box.Size / 2f);
            var max = box.Center + (box.Size / 2f);

            // The part of the car's outline inside the window, and how much of that the menu covers.
            var lo = Vector2.Max(min, -canvas / 2f);
            var hi = Vector2.Min(max, canvas / 2f);
            // Each side is held at zero or more. For a car beyond a corner of the window both
            // differences are negative, and their product would otherwise pass for a visible area.
            float shown = MathF.Max(0f, hi.X - lo.X) * MathF.Max(0f, hi.Y - lo.Y);
            // Adds up the overlap of each menu box with the visible part. Where two boxes overlap
            // each other the area counts twice, so the sum can be too high but not too low.
            float covered = boxes.Sum(b =>
            {
                var a = Vector2.Max(lo, b.Center - (b.Size / 2f));
                var z = Vector2.Min(hi, b.Center + (b.Size / 2f));
                return MathF.Max(0f, z.X - a.X) * MathF.Max(0f, z.Y - a.Y);
            });
            float whole = (max.X - min.X) * (max.Y - min.Y);
            // At least half of the outline must be in the window, and at most 30% of that part may
            // be covered. With an outline of 20000, 15000 in the window is enough, and the menu
            // may then hide up to 4500 of it.
            if (shown < whole * 0.5f || covered > shown * 0.3f)
            {
                var o = cam.Object;
                string view = o.Name + (o.GetComponent<Animator>()?.CurrentState is string s ? " " + s : "");
                // Dividing by at least 1 keeps the message readable when nothing of the car is in
                // the window.
                hidden.Add($"frame {i} through {view}: {shown / whole:P0} in the window, {covered / MathF.Max(shown, 1f):P0} of that covered");
            }
        }

        Assert.True(hidden.Count == 0, string.Join("\n", hidden.Take(20)));
    }

    [Fact]
    public void The_showcase_car_waits_while_the_garage_has_cleared_the_road_and_drives_on_when_it_comes_back()
    {
        var host = HeadlessGame.Create().Start(SceneNames.MainMenu);
        host.RunForReal(0.5f);
        var car = host.Get("ShowcaseCar");
        var driver = car.GetComponent<ShowcaseDriver>()!;
        Assert.True(host.Press("PlayButton"));
        // Leaves time for the road to be cleared and for the car to notice it and park.
        host.RunForReal(5f);
        Assert.True(driver.Parked, $"car at {car.Position}, resets {driver.Resets}");
        Assert.Null(host.FindWithTag(LiveStuntManager.RoadMoveTag));

        Assert.True(host.Press("GarageBack"));
        host.RunForReal(1f);
        Assert.False(driver.Parked);
        Assert.True(car.GetChild(0).ActiveSelf);
        host.RunForReal(3f);
        // The car drives towards negative z, so this shows that it got well along the road; the
        // height below shows that it did not fall through.
        Assert.True(car.Position.Z < -40f, $"car at {car.Position}");
        Assert.True(car.Position.Y > -1f);
    }

    /// <summary>
    /// The first row starts 5 mm and 0.05 degrees off, close enough to snap within one frame. The
    /// second starts 10 units off and may only ease towards the target.
    /// </summary>
    [Theory]
    [InlineData(0.005f, 0.05f, true)]
    [InlineData(10f, 0f, false)]
    public void The_store_camera_snaps_when_close_and_eases_at_most_four_times_the_distance_per_second(float away, float degrees, bool snaps)
    {
        var f = new Fixture();
        var target = f.Host.Scene.CreateObject("Target");
        target.Position = new Vector3(1f, 2f, 3f);
        var cam = f.Host.Scene.CreateObject("Cam");
        cam.Position = target.Position + new Vector3(away, 0f, 0f);
        cam.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(degrees));
        var store = cam.AddComponent<StoreCamera>();
        store.target = target;
        f.Host.Step();
        // How much nearer the camera came in the one frame, not the length of its path.
        float moved = away - Vector3.Distance(cam.Position, target.Position);
        if (snaps)
        {
            // Exact equality is meant: a snap copies the target's position and rotation instead of
            // coming close to them.
            Assert.Equal(target.Position, cam.Position);
            Assert.Equal(target.Rotation, cam.Rotation);
        }
        else
        {
            // Four times the distance of 10 is 40 units a second, or about 0.67 in a frame of 1/60
            // s. The lower bound shows that the camera moved at all.
            Assert.InRange(moved, 0.01f, (40f * f.Host.FrameTime) + 1e-4f);
        }
    }

    [Fact]
    public void The_showroom_slide_takes_the_first_flag_set()
    {
        var f = new Fixture();
        var cam = f.Host.Scene.CreateObject("Slide");
        var slide = cam.AddComponent<TranslateCamerasForSHowcar>();
        slide.speed = 2f;
        slide.S = true;
        slide.T = true;
        f.Host.RunFor(1f);
        // A speed of 2 for one second gives 2 units along x, with some room for whole frames. Had
        // both flags acted, z would not have stayed at 0.
        Assert.InRange(cam.Position.X, 1.9f, 2.1f);
        Assert.Equal(0f, cam.Position.Z);
    }

    [Fact]
    public void The_car_stunt_sequence_steps_through_its_phases_and_each_stunt_starts_one_further()
    {
        var f = new Fixture();
        var scene = f.Host.Scene;
        var template = new SceneObject("StuntCar");
        Body(template);
        template.AddComponent<player_Car>();
        var car = f.Host.Runtime.Instantiate(template, Away, Quaternion.Identity);
        var cam = scene.CreateObject("CarCam");
        // The camera carries both scripts with one of them enabled; the stunt swaps them at its
        // start and swaps them back at its end.
        var chase = cam.AddComponent<VehicleCamera>();
        var follow = cam.AddComponent<SmoothFollow>();
        follow.Enabled = false;
        var seq = car.GetComponent<player_Car>()!;
        seq.Player_Car_Camera = cam;
        seq.stunt_point_One = scene.CreateObject("P1");
        seq.Stunt_Point_Two = scene.CreateObject("P2");
        seq.Stunt_Point_Three = scene.CreateObject("P3");
        var start = new SceneObject("Start") { Tag = player_Car.StartStuntTag };
        Trigger(start, 2f);
        // At x 200 the start and end volumes are far from the fixture's own stunt volumes, which
        // lie at x 0.
        start = f.Host.Runtime.Instantiate(start, new Vector3(200f, 0f, 0f), Quaternion.Identity);
        var end = new SceneObject("End") { Tag = player_Car.EndStuntTag };
        Trigger(end, 2f);
        end = f.Host.Runtime.Instantiate(end, new Vector3(200f, 0f, -20f), Quaternion.Identity);
        f.Host.Step();
        // Moves the car in and straight out again, so that the next call counts as a new entry.
        void Enter(SceneObject volume)
        {
            f.MoveTo(car, volume.Position);
            f.MoveTo(car, Away);
        }


        Enter(start);
        Assert.True(seq.checker);
        Assert.False(chase.Enabled);
        Assert.True(follow.Enabled);
        Assert.Equal(0.3f, f.Host.Clock.TimeScale);
        // The phases follow the running time: phase 1 by about 0.35 s, with normal speed back,
        // phase 2 by 0.95 s and phase 3 by 1.6 s.
        f.Host.RunFor(0.35f);
        Assert.Equal(1, seq.switcher);
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        f.Host.RunFor(0.6f);
        Assert.Equal(2, seq.switcher);
        f.Host.RunFor(0.65f);
        Assert.Equal(3, seq.switcher);

        // The routines started in the later frames of phase 0 write the same values a little later; let them finish.
        f.Host.RunFor(0.5f);
        Enter(end);
        Assert.True(chase.Enabled);
        Assert.False(follow.Enabled);
        Assert.False(seq.checker);
        // The end of a stunt sets the phase in which the next one begins, whatever phase this one
        // had reached: here 3 gives way to 1.
        Assert.Equal(1, seq.switcher);
        Assert.True(f.Host.Logged("End Stunt"));

        // 1 becomes 2 and 2 becomes 0; a stunt begun in phase 2 holds 0.3 until its end.
        Enter(start);
        Enter(end);
        Assert.Equal(2, seq.switcher);
        Enter(start);
        f.Host.RunFor(1f);
        Assert.Equal(0.3f, f.Host.Clock.TimeScale);
        Assert.Equal(2, seq.switcher);
        Enter(end);
        Assert.Equal(0, seq.switcher);

        // Without a running stunt the frame step does nothing, whatever the phase.
        seq.switcher = 0;
        f.Host.RunFor(0.5f);
        Assert.Equal(0, seq.switcher);
        Assert.Equal(1f, f.Host.Clock.TimeScale);
    }
}
