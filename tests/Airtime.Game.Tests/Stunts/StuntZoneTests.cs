/*
 * Puts the car into the first level's trigger zones and reads what changes around it. A stunt zone
 * slows the clock to 0.2, sets CameraPosition.Stunt, swaps the car camera for the chasing Maincam
 * and switches the grip assist off, and leaving it reverses these. The finish takes the car away
 * and brings the results 8 game seconds later. Each test builds its own GameplayHost and calls
 * StartDriving before it moves the car. The stunt flag outlasts a pause, a finish and a restart,
 * and later behaviour depends on it.
 */
using System.Numerics;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Stunts;
using Airtime.Game.Tests.Level;
using Airtime.Platform.Cameras;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Tests.Stunts;

public sealed class StuntZoneTests
{
    // A point inside the first level's stunt zone, high over the gap, and one on the road past it.
    private static readonly Vector3 OverTheGap = new(0f, 12f, -165f);
    private static readonly Vector3 PastTheGap = new(0f, 1f, -300f);

    [Fact]
    public void A_stunt_zone_slows_time_and_chases_the_car_until_it_leaves()
    {
        var run = new GameplayHost();
        run.StartDriving();
        var lm = run.Manager;
        var body = run.Car.GetComponent<RigidBody>()!;
        var carCamera = lm.CarCam.GetComponent<Camera>()!;
        var landing = lm.shortsounds;

        run.MoveCar(OverTheGap);
        Assert.Equal(0.2f, run.Clock.TimeScale);
        Assert.True(CameraPosition.Stunt);
        // The car camera is switched through its Camera component and Maincam through its whole
        // object, so the two are checked differently.
        Assert.False(carCamera.Enabled);
        Assert.True(lm.Maincam.ActiveSelf);
        Assert.Same(run.Car.GetChild(0), lm.Maincam.GetComponent<SmoothFollow>()!.target);
        // Freezing rotation alone lets the car fly on along its path while it keeps its attitude.
        Assert.Equal(RigidBodyConstraints.FreezeRotation, body.Constraints);

        run.MoveCar(PastTheGap);
        Assert.Equal(1f, run.Clock.TimeScale);
        Assert.False(CameraPosition.Stunt);
        Assert.True(carCamera.Enabled);
        Assert.False(lm.Maincam.ActiveSelf);
        Assert.Equal(RigidBodyConstraints.None, body.Constraints);
        Assert.Equal(1, run.Host.PlayCount(landing));
        Assert.Same(lm.clipsounds[0], landing.Clip);
    }

    [Fact]
    public void The_grip_assist_goes_off_in_the_air_and_a_pending_GripOff_outlasts_a_SlopEnd()
    {
        var run = new GameplayHost();
        run.StartDriving();
        var grip = run.Car.GetComponent<HandleTyreGrip>()!;
        Assert.True(grip.Enabled);

        run.MoveCar(OverTheGap);
        Assert.False(grip.Enabled);
        run.MoveCar(PastTheGap);
        Assert.True(grip.Enabled);

        // The slope's end switches the assist off for a while: it is still off on arrival and on
        // again by 2 s later, with no other zone entered.
        run.MoveCarInto("SlopeGripEnd");
        Assert.False(grip.Enabled);
        Assert.True(run.Host.RunFor(2f));
        Assert.True(grip.Enabled);

        // Moving the car away first makes the next move a fresh entry. This time SlopeGrip brings
        // the assist back at once, without the wait.
        run.MoveCar(PastTheGap);
        run.MoveCarInto("SlopeGripEnd");
        Assert.False(grip.Enabled);
        run.MoveCarInto("SlopeGrip");
        Assert.True(grip.Enabled);
    }

    [Fact]
    public void Pausing_in_a_stunt_resumes_at_full_speed()
    {
        var run = new GameplayHost();
        run.StartDriving();
        run.MoveCar(OverTheGap);
        Assert.True(run.Host.Press("PauseButton"));
        Assert.Equal(0f, run.Clock.TimeScale);
        Assert.True(run.Host.Press("ResumeButton"));
        // Resuming sets the scale to 1 and does not restore the 0.2 from before the pause,
        // although the stunt itself is still on.
        Assert.Equal(1f, run.Clock.TimeScale);
        Assert.True(CameraPosition.Stunt);
    }

    [Fact]
    public void Falling_in_slow_motion_with_no_chance_left_fails_at_full_speed()
    {
        var run = new GameplayHost();
        run.StartDriving();
        run.MoveCar(OverTheGap);
        Assert.Equal(0.2f, run.Clock.TimeScale);

        // Let it drop out of the zone and through the gap.
        Assert.True(run.Host.RunUntil(() => run.Manager.FailPanel.ActiveSelf, 20f));
        // The fall began at 0.2, so the scale must have been put back by the time the fail panel
        // is up.
        Assert.Equal(1f, run.Clock.TimeScale);
    }

    [Fact]
    public void The_chased_point_alternates_over_stunts_and_runs()
    {
        var run = new GameplayHost();
        // The index of the car's child that Maincam chases. Three stunts in the first run use 0,
        // 1, 0 and two in the second use 1, 0: the restart does not begin the alternation again,
        // which is why stunt counts on across both runs.
        var expected = new[] { 0, 1, 0, 1, 0 };
        int stunt = 0;
        for (int runIndex = 0; runIndex < 2; runIndex++)
        {
            run.StartDriving();
            for (int i = 0; i < (runIndex == 0 ? 3 : 2); i++, stunt++)
            {
                run.MoveCar(OverTheGap);
                var target = run.Manager.Maincam.GetComponent<SmoothFollow>()!.target;
                Assert.Same(run.Car.GetChild(expected[stunt]), target);
                run.MoveCar(PastTheGap);
            }

            Assert.True(run.Host.Press("PauseButton"));
            Assert.True(run.Host.Press("RestartButton"));
        }
    }

    [Fact]
    public void The_finish_takes_the_car_away_and_succeeds_8_game_seconds_later()
    {
        var run = new GameplayHost();
        run.StartDriving();
        var lm = run.Manager;
        var car = run.Car;
        var controller = car.GetComponent<VehicleController>()!;
        // A single frame keeps the time read on the next line close to the crossing, which the
        // narrow 8 s range below relies on.
        run.MoveCarInto("FinishZone", frames: 1);
        double finished = run.Clock.Time;

        Assert.True(CameraPosition.Stunt);
        Assert.True(run.Host.Logged("end"));
        Assert.False(lm.controls.ActiveSelf);
        Assert.False(lm.CarCamParent.ActiveSelf);
        for (int i = 0; i < 3; i++)
        {
            Assert.False(car.GetChild(i).ActiveSelf);
        }

        Assert.True(lm.Goodjobmsg.ActiveSelf);
        // Goodjobmsg holds several messages as children, and exactly one of them may show.
        Assert.Single(lm.Goodjobmsg.Children, c => c.ActiveSelf);
        Assert.True(lm.Gotonext.ActiveSelf);
        Assert.True(run.Track("Finishcam").ActiveSelf);
        // The loss of control is checked only after two more frames, unlike the changes above,
        // which are in place within the first.
        run.Host.Step(2);
        Assert.False(controller.CanControl);

        Assert.True(run.Host.RunUntil(() => lm.victoryPanel.ActiveSelf, 10f));
        Assert.InRange(run.Clock.Time - finished, 7.98, 8.05);
        Assert.Equal(500, GameState.Coins(run.Store));
    }

    [Fact]
    public void Only_the_first_crossing_of_the_finish_wins_pays_and_counts_towards_gifts()
    {
        var run = new GameplayHost();
        run.StartDriving();
        run.MoveCarInto("FinishZone");
        Assert.True(run.Host.RunFor(3f));
        run.MoveCar(PastTheGap);
        run.MoveCarInto("FinishZone");
        // The second crossing came about 3 s after the first, so at about 8.5 s the first win has
        // paid out and a second one would still be due.
        Assert.True(run.Host.RunFor(5.5f));
        Assert.Equal(1, GameState.Gifts(run.Store));
        // A second win would have come at about 11 s; at 11.5 s the gift count and the coins must
        // still be those of one win.
        Assert.True(run.Host.RunFor(3f));
        Assert.Equal(1, GameState.Gifts(run.Store));
        Assert.Equal(Levelmanager.SuccessCoins, GameState.Coins(run.Store));
        Assert.Equal(1, run.Host.Capture.Count("end"));

        // Called again by hand, the win does nothing more either.
        run.Manager.Success();
        Assert.Equal(Levelmanager.SuccessCoins, GameState.Coins(run.Store));
    }

    [Fact]
    public void A_finish_leaves_the_stunt_flag_set_into_the_next_run_and_the_auto_push_idle()
    {
        var run = new GameplayHost();
        run.StartDriving();
        run.MoveCarInto("FinishZone");
        Assert.True(run.Host.Press("PauseButton"));
        Assert.True(run.Host.Press("RestartButton"));
        run.StartDriving();
        // The finish set the flag, and neither the restart nor the new start of driving clears it.
        Assert.True(CameraPosition.Stunt);

        var nos = run.Track("NosPickup0").GetComponent<NosActive>()!;
        var chase = run.Manager.CarCam.GetComponent<VehicleCamera>()!;
        float distance = chase.Distance;
        // With the flag set, AutoNos returns without effect, so the chase distance stays exactly
        // the same.
        nos.AutoNos();
        Assert.Equal(distance, chase.Distance);

        // Passing through a stunt zone clears the flag on the way out, after which the same call
        // does move the camera back.
        run.MoveCar(OverTheGap);
        run.MoveCar(PastTheGap);
        Assert.False(CameraPosition.Stunt);
        nos.AutoNos();
        Assert.True(chase.Distance > distance);
    }

    [Fact]
    public void A_nos_pickup_pushes_the_car_and_widens_the_view_for_two_seconds()
    {
        var run = new GameplayHost();
        run.StartDriving();
        var lm = run.Manager;
        var cam = lm.CarCam.GetComponent<Camera>()!;
        var body = run.Car.GetComponent<RigidBody>()!;
        run.MoveCarInto("NosPickup0", new Vector3(0, -0.6f, 0), frames: 1);
        double entered = run.Clock.Time;
        // Forward is -Z, so a push forward shows as a negative Z velocity.
        Assert.True(body.Velocity.Z < -0.2f, $"velocity {body.Velocity}");
        Assert.True(run.Car.GetChild(3).ActiveSelf);

        run.Host.Step(35);
        Assert.Equal(90f, cam.FieldOfView);
        // The wait is measured from the moment of entry: at 1.98 s the view must still be at its
        // full 90 degrees, and 0.1 s later, just past 2 s, it must be narrowing.
        Assert.True(run.Host.RunFor((float)(entered + 1.98 - run.Clock.Time)));
        Assert.Equal(90f, cam.FieldOfView);
        Assert.True(run.Host.RunFor(0.1f));
        Assert.True(cam.FieldOfView < 90f);
        Assert.False(run.Car.GetChild(3).ActiveSelf);
    }
}
