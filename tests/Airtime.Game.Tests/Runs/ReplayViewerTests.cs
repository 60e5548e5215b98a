using System.Numerics;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Rendering;
using Airtime.Platform.Storage;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Runs;

public class ReplayViewerTests
{
    private readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Velocity);

    private static RunRecording Recorded(string file) =>
        RunRecording.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Runs", "Recorded", file)));

    private static readonly Lazy<RunRecording> Run = new(() => Recorded("m0-l2-car0.run"));

    /// <summary>The car's pose after every step of the run played straight through, read at the start of the next
    /// step before the car's own step (the probe is on the scene before the car is spawned).</summary>
    private static readonly Lazy<Dictionary<int, Pose>> Played = new(() =>
    {
        var poses = new Dictionary<int, Pose>();
        var host = Open(Run.Value);
        host.Scene.CreateObject("PoseProbe").AddComponent<PoseProbe>().Poses = poses;
        Assert.True(host.RunUntil(() => Tape().ReplayOver, 3600f, 2_000_000));
        return poses;
    });

    private sealed class PoseProbe : Component
    {
        public Dictionary<int, Pose> Poses = null!;

        protected override void FixedStep()
        {
            if (RunTape.Of(Levelmanager.instance) is { Replaying: true } tape && CarPose() is { } pose)
            {
                Poses[tape.Step] = pose;
            }
        }
    }

    private static RunTape Tape() => RunTape.Of(Levelmanager.instance)!;

    private static Pose? CarPose() =>
        Levelmanager.instance?.MainPlayer?.GetComponent<VehicleController>()?.Body is { } body ? new Pose(body.Position, body.Rotation, body.Velocity) : null;

    private static HeadlessHost Open(RunRecording run)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.Mode, run.Mode);
        var host = new HeadlessHost(GameBuild.BuildList, store, seed: 7, frameTime: 1f / 60f) { RecordsSounds = false };
        RunArchive.Of(host.Runtime).PendingReplay = run;
        host.Start(SceneNames.Gameplay);
        host.Step();
        return host;
    }

    /// <summary>Runs until the replay (perhaps in a fresh scene, after a seek backwards) stands on the step.</summary>
    private static void StandOn(HeadlessHost host, int step)
    {
        Assert.True(host.RunUntil(() => RunTape.Of(Levelmanager.instance) is { Seeking: false } tape && tape.Step == step && host.Clock.FrameHeld, 600f, 20_000),
            $"did not stand on step {step} (at {RunTape.Of(Levelmanager.instance)?.Step})");

        // A few shown frames on the held step change nothing.
        host.Step(3);
        Assert.Equal(step, Tape().Step);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.37f)]
    [InlineData(0.81f)]
    [InlineData(0.999f)]
    public void Seeking_to_a_step_and_stepping_back_and_on_stand_the_car_where_playing_to_that_step_does(float along)
    {
        var run = Run.Value;
        var played = Played.Value;
        int target = Math.Clamp((int)(run.TotalSteps * along), 2, run.TotalSteps - 2);
        Assert.True(played.ContainsKey(target - 1) && played.ContainsKey(target + 1), "the straight replay has no pose there");

        var host = Open(run);
        Tape().SetPaused(true);
        Tape().SeekTo(target);
        StandOn(host, target);
        Assert.Equal(played[target], CarPose());

        var before = Tape();
        Tape().StepBack();
        StandOn(host, target - 1);
        Assert.NotSame(before, Tape());
        Assert.Equal(played[target - 1], CarPose());

        Tape().StepForward();
        StandOn(host, target);
        Tape().StepForward();
        StandOn(host, target + 1);
        Assert.Equal(played[target + 1], CarPose());

        // Let go: from the held step the run goes on to its recorded finish.
        Tape().SetPaused(false);
        Assert.True(host.RunUntil(() => Tape().ReplayOver, 3600f, 2_000_000));
        Assert.Equal(run.FinishStep, Tape().ReplayFinishStep);
        Assert.InRange(Vector3.Distance(run.FinalPosition, Tape().ReplayFinalPosition), 0f, 0.001f);
    }

    [Fact]
    public void Going_back_keeps_the_picture_of_the_world_until_the_replay_stands_on_its_step_and_leaving_lets_it_go()
    {
        var run = Run.Value;
        var host = Open(run);
        var picture = WorldPicture.Of(host.Runtime);
        Tape().SetPaused(true);

        // On: played on in the same scene, each picture shown on the way.
        Tape().SeekTo(run.TotalSteps);
        Assert.False(picture.Held);
        StandOn(host, run.TotalSteps);

        // Back: the run plays again from the start, out of sight, all the way to the step.
        Tape().StepBack();
        Assert.True(picture.Held);
        int caughtUp = 0;
        Assert.True(host.RunUntil(() =>
        {
            var tape = RunTape.Of(Levelmanager.instance);
            if (tape is { Seeking: true })
            {
                Assert.True(picture.Held, $"the picture was let go at step {tape.Step}");
                caughtUp++;
            }

            return tape is { Seeking: false } t && t.Step == run.TotalSteps - 1 && host.Clock.FrameHeld;
        }, 600f, 20_000));
        Assert.False(picture.Held);
        Assert.True(caughtUp > 0);

        // Back again and off to a race of its own before the replay got there: the race is drawn.
        Tape().StepBack();
        Assert.True(host.RunUntil(() => RunTape.Of(Levelmanager.instance) is { Seeking: true, Step: > 0 }, 60f, 2000));
        Assert.True(picture.Held);
        Assert.True(host.Press("ReplayExit"));
        host.Step(2);
        Assert.False(Tape().Replaying);
        Assert.False(picture.Held);

        // Gone back and off to the menu in the same frame, before the replay's new scene started: the menu is drawn,
        // and the replay asked for is not what the next race plays.
        var again = Open(run);
        var held = WorldPicture.Of(again.Runtime);
        Tape().SetPaused(true);
        Tape().SeekTo(run.TotalSteps / 2);
        StandOn(again, run.TotalSteps / 2);
        Tape().StepBack();
        Assert.True(held.Held);
        again.Runtime.LoadScene(SceneNames.MainMenu);
        again.Step(3);
        Assert.Equal(SceneNames.MainMenu, again.Runtime.ActiveScene.Name);
        Assert.False(held.Held);
        Assert.Null(RunArchive.Of(again.Runtime).PendingReplay);
    }

    [Fact]
    public void Double_speed_shows_two_recorded_frames_a_frame_and_ends_on_the_same_pose_as_normal_speed()
    {
        var run = Run.Value;
        var normal = RunReplay.Play(run);
        int shown = 0;
        var fast = RunReplay.Play(run, watch: (_, tape) =>
        {
            tape.Speed = 2f;
            shown++;
        });

        Assert.True(fast.Matches(run), $"replayed {fast}");
        Assert.Equal(normal.FinalPosition, fast.FinalPosition);
        Assert.Equal(normal.FinalVelocity, fast.FinalVelocity);
        Assert.InRange(shown, (run.Frames.Count / 2) - 20, (run.Frames.Count / 2) + 40);
    }

    [Fact]
    public void A_click_on_the_timeline_puts_the_paused_replay_on_the_step_under_the_pointer()
    {
        var run = Run.Value;
        var played = Played.Value; // first: it plays in a launch of its own, which the game then takes as the current one
        var host = Open(run);
        Assert.True(host.RunUntil(() => host.Find("ReplayTimeline") != null, 10f, 600));
        Tape().SetPaused(true);

        var ui = host.Runtime.Ui;
        var box = ui.BoxOf(host.Get("ReplayTimeline", includeInactive: false));
        var at = new Vector2(box.Center.X + (box.Size.X / 4f), box.Center.Y);
        host.PointerAt(ui.ToScreen(at), true);
        host.Step();
        host.PointerAt(ui.ToScreen(at), false);
        host.Step();

        int step = ReplayTimeline.StepAt(at.X, box.Center.X - (box.Size.X / 2f), box.Size.X, run.TotalSteps);
        Assert.InRange(step, run.TotalSteps * 0.74, run.TotalSteps * 0.76);
        StandOn(host, step);
        Assert.Equal(played[step], CarPose());
    }

    [Fact]
    public void A_drag_along_the_timeline_seeks_on_as_it_goes_and_going_back_seeks_once_where_the_pointer_lets_go()
    {
        var run = Run.Value;
        var played = Played.Value;
        var host = Open(run);
        Assert.True(host.RunUntil(() => host.Find("ReplayTimeline") != null, 10f, 600));
        Tape().SetPaused(true);
        var ui = host.Runtime.Ui;
        var box = ui.BoxOf(host.Get("ReplayTimeline", includeInactive: false));
        float left = box.Center.X - (box.Size.X / 2f);
        Vector2 At(float along) => ui.ToScreen(new Vector2(left + (box.Size.X * along), box.Center.Y));
        int StepAt(float along) => ReplayTimeline.StepAt(left + (box.Size.X * along), left, box.Size.X, run.TotalSteps);

        // On: the replay follows the pointer while it is held.
        host.PointerAt(At(0.2f), true);
        host.Step();
        var tape = Tape();
        foreach (float along in new[] { 0.3f, 0.45f, 0.6f })
        {
            host.PointerAt(At(along), true);
            Assert.True(host.RunUntil(() => tape.Step == StepAt(along) && !tape.Seeking, 60f, 2000), $"did not follow the pointer to {along}");
            Assert.Same(tape, Tape());
        }

        host.PointerAt(At(0.6f), false);
        host.Step();
        StandOn(host, StepAt(0.6f));
        Assert.Equal(played[StepAt(0.6f)], CarPose());

        // Back: nothing happens while the pointer is held behind the playhead; where it lets go, the replay seeks once.
        host.PointerAt(At(0.6f), true);
        host.Step();
        host.PointerAt(At(0.4f), true);
        host.Step(3);
        Assert.Same(tape, Tape());
        Assert.Equal(StepAt(0.6f), Tape().Step);
        host.PointerAt(At(0.25f), true);
        host.Step();
        host.PointerAt(At(0.25f), false);
        host.Step();
        StandOn(host, StepAt(0.25f));
        Assert.NotSame(tape, Tape());
        Assert.Equal(played[StepAt(0.25f)], CarPose());
    }

    [Fact]
    public void On_the_pad_the_d_pad_and_a_reach_the_replay_buttons_and_the_shoulder_steps_a_paused_replay()
    {
        var host = Open(Run.Value);
        Assert.True(host.RunUntil(() => host.Find("ReplayTimeline") != null && Tape().Step > 300, 30f, 6000));

        void Pad(GamepadButton b)
        {
            host.Input.SetGamepadButton(b, true);
            host.Step();
            host.Input.SetGamepadButton(b, false);
            host.Step();
        }

        var seen = new List<string>();
        for (int i = 0; i < 12 && host.Runtime.Ui.Focus.Focused?.Object.Name != "ReplayPause"; i++)
        {
            Pad(i == 0 ? GamepadButton.DpadUp : GamepadButton.DpadRight);
            seen.Add(host.Runtime.Ui.Focus.Focused?.Object.Name ?? "none");
        }

        Assert.True(host.Runtime.Ui.Focus.Focused?.Object.Name == "ReplayPause", "focus went " + string.Join(", ", seen));
        Pad(GamepadButton.South);
        Assert.True(Tape().Paused);

        host.Step(3);
        int at = Tape().Step;
        Pad(GamepadButton.RightShoulder);
        StandOn(host, at + 1);

        // PLAY from a replay standing on a step: the run that starts is not held.
        Assert.True(host.Press("ReplayExit"));
        host.Step(2);
        Assert.False(host.Clock.FrameHeld);
        Assert.False(Tape().Replaying);
        long steps = host.Clock.FixedStepCount;
        host.Step(10);
        Assert.True(host.Clock.FixedStepCount > steps);
    }

    [Theory]
    [InlineData(100f, 100f, 1500f, 9000, 0)] // the left end
    [InlineData(1600f, 100f, 1500f, 9000, 9000)] // the right end
    [InlineData(850f, 100f, 1500f, 9000, 4500)] // the middle
    [InlineData(-40f, 100f, 1500f, 9000, 0)] // left of the bar
    [InlineData(2000f, 100f, 1500f, 9000, 9000)] // right of the bar
    [InlineData(100.1f, 100f, 1500f, 9000, 1)] // a tenth of a pixel is most of a step here: the nearest step
    [InlineData(500f, 100f, 0f, 9000, 0)] // a bar of no width
    [InlineData(500f, 100f, 1500f, 0, 0)] // an empty run
    public void A_point_on_the_timeline_gives_the_nearest_step_within_the_run(float x, float left, float width, int length, int step)
    {
        Assert.Equal(step, ReplayTimeline.StepAt(x, left, width, length));
        if (width > 0f && length > 0)
        {
            // And the step's own place maps back to it.
            Assert.Equal(step, ReplayTimeline.StepAt(left + (width / 2f) + ReplayTimeline.OffsetOf(step, length) * (width / ReplayTimeline.Width), left, width, length));
        }
    }
}
