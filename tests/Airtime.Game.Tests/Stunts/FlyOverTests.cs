/*
 * Follows the camera fly-over between accepting the objective and driving. Pressing ObjectiveOk
 * starts it: tranlatecamera picks one of three shot lists, recorded in its value field, shows
 * three shots of two game seconds each and then enables the driving camera, while the countdown
 * objects change in step. The tests run the host to chosen game times and read which objects are
 * active there.
 */
using Airtime.Game.Play.Stunts;
using Airtime.Game.Tests.Level;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Tests.Stunts;

public sealed class FlyOverTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void Three_shots_of_two_seconds_under_the_countdown_then_the_car_camera(float timeScale)
    {
        var run = new GameplayHost();
        var lm = run.Manager;
        Assert.True(run.Host.Press("ObjectiveOk"));
        run.Clock.TimeScale = timeScale;
        double start = run.Clock.Time;
        double realStart = run.Clock.RealTime;
        var fly = lm.Openlevel!.GetComponentInChildren<tranlatecamera>()!;
        run.Host.Step();
        // The list is looked up after a step, once value has been chosen. Index 0 is the camera
        // used before the first shot, 1 to 3 are the shots and 4 is the driving camera.
        var shots = fly.value switch { 0 => fly.camera1, 1 => fly.camera2, _ => fly.camera3 };
        var idle = shots[0].GetComponent<Camera>()!;
        var driving = shots[4].GetComponent<Camera>()!;

        // Runs to t game seconds after the start. The distance is worked out from the clock on
        // each call, so frame rounding does not add up. An index of -1 matches nothing and so
        // expects no active object.
        void At(double t, int shot, int countdown)
        {
            Assert.True(run.Host.RunFor((float)(start + t - run.Clock.Time)));
            for (int s = 1; s <= 3; s++)
            {
                Assert.Equal(s == shot, shots[s].ActiveSelf);
            }

            for (int c = 0; c < 4; c++)
            {
                Assert.Equal(c == countdown, lm.Countdown[c].ActiveSelf);
            }
        }

        // The changes are due at 0.1, 2.1, 4.1 and 6.1 s; each is checked 0.02 s before and after.
        At(0.08, -1, -1);
        Assert.True(idle.Enabled);
        Assert.False(fly.once);
        At(0.12, 1, 0);
        Assert.False(idle.Enabled);
        Assert.True(fly.once);
        At(2.08, 1, 0);
        At(2.12, 2, 1);
        At(4.08, 2, 1);
        At(4.12, 3, 2);
        At(6.08, 3, 2);
        Assert.False(driving.Enabled);
        At(6.12, -1, 3);
        Assert.True(driving.Enabled);

        // Game time drives it, so slow motion stretches it in real time.
        Assert.InRange(run.Clock.RealTime - realStart, 6.1 / timeScale, (6.12 / timeScale) + 0.05);
    }

    [Fact]
    public void The_rig_drifts_forward_only_until_the_first_shot()
    {
        var run = new GameplayHost();
        Assert.True(run.Host.Press("ObjectiveOk"));
        var fly = run.Manager.Openlevel!.GetComponentInChildren<tranlatecamera>()!;
        var start = fly.Object.Position;
        Assert.True(run.Host.RunFor(0.08f));
        Assert.True(fly.Object.Position.Z < start.Z);
        Assert.True(run.Host.RunFor(0.1f));
        // Now about 0.18 s in, past the first shot's start at 0.1 s, so the position must hold
        // from here on.
        var stopped = fly.Object.Position;
        Assert.True(run.Host.RunFor(3f));
        Assert.Equal(stopped, fly.Object.Position);
    }

    [Fact]
    public void Each_of_the_three_shot_lists_gets_chosen()
    {
        var chosen = new HashSet<int>();
        for (int seed = 1; seed <= 20 && chosen.Count < 3; seed++)
        {
            var run = new GameplayHost(seed: seed);
            run.Manager.Obj_Ok();
            run.Host.Step();
            chosen.Add(run.Manager.Openlevel!.GetComponentInChildren<tranlatecamera>()!.value);
        }

        Assert.Equal(new[] { 0, 1, 2 }, chosen.Order());
    }
}
