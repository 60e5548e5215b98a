/*
 * Checks what happens when the car meets the track's checkpoints, stars and fail height in a
 * running level. Each test builds its own GameplayHost, starts driving, then places the car with
 * MoveCar or MoveCarInto and reads the outcome from the manager, the car's body and the track
 * objects. Checkpoints raise ChanceCounter and set RespawnPoint; a fall spends a chance and hangs
 * the car there, or opens FailPanel when the counter is at zero. StartDriving comes before any
 * move, and the frames and seconds run afterwards decide which stage of a fall is seen.
 */
using System.Numerics;
using Airtime.Platform.Audio;
using Airtime.Platform.Physics;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Level;

public sealed class TrackTriggerTests
{
    [Fact]
    public void Two_checkpoints_then_three_falls_use_up_the_chances_and_fail()
    {
        var run = new GameplayHost();
        run.StartDriving();
        var lm = run.Manager;
        Assert.Equal(0, lm.ChanceCounter);

        run.MoveCarInto("Checkpoint1");
        run.MoveCarInto("Checkpoint2");
        Assert.Equal(2, lm.ChanceCounter);
        Assert.True(lm.Checkpointmsg.ActiveSelf);
        var restart = run.Track("Checkpoint2").GetChild(0);
        // The respawn point takes the place of the checkpoint's first child, not of the checkpoint
        // itself.
        Assert.Equal(restart.Position, lm.RespawnPoint.Position);
        Assert.False(run.Track("Checkpoint1").ActiveSelf);

        // Driving back through a checkpoint does nothing: it is gone.
        run.MoveCar(new Vector3(0, 1, -60f));
        Assert.Equal(2, lm.ChanceCounter);

        // Two chances pay for two falls: the counter goes 2, 1, 0, and the car is back at the
        // restart point after both.
        for (int fall = 1; fall <= 2; fall++)
        {
            run.MoveCar(new Vector3(3f, FixtureTracks.FailHeight - 5f, -150f));
            Assert.Equal(2 - fall, lm.ChanceCounter);
            Assert.True(Vector3.Distance(restart.Position, run.Car.Position) < 0.01f);
            Assert.True(lm.Counerview.ActiveSelf);
            Assert.False(lm.FailPanel.ActiveSelf);
            // Outlasts the three-second hang, so the next fall starts with the car released.
            Assert.True(run.Host.RunFor(3.1f));
        }

        var fallPoint = new Vector3(3f, FixtureTracks.FailHeight - 5f, -150f);
        // The third fall finds the counter at 0. It opens the panel, leaves the counter at 0
        // instead of -1, and leaves the car below the fail height.
        run.MoveCar(fallPoint, frames: 1);
        Assert.True(lm.FailPanel.ActiveSelf);
        Assert.Equal(0, lm.ChanceCounter);
        Assert.True(run.Car.Position.Y < FixtureTracks.FailHeight);
        run.AssertNoErrors();
    }

    [Fact]
    public void After_a_fall_the_car_hangs_still_for_three_seconds_then_drops()
    {
        var run = new GameplayHost();
        run.StartDriving();
        var lm = run.Manager;
        // A chance given by hand, so the fall is paid for without passing a checkpoint.
        lm.ChanceCounter = 1;
        var body = run.Car.GetComponent<RigidBody>()!;
        lm.RespawnPoint.Position = new Vector3(0, 3f, -20f);

        run.MoveCar(new Vector3(0, FixtureTracks.FailHeight - 5f, -100f), frames: 1);
        var hung = run.Car.Position;
        Assert.True(body.IsKinematic);
        // 2.9 s falls just inside the hang. The further 0.6 s makes 3.5 s, which leaves about half
        // a second for the car to drop the 0.3 m asked for below.
        Assert.True(run.Host.RunFor(2.9f));
        Assert.True(body.IsKinematic);
        Assert.Equal(hung, run.Car.Position);

        Assert.True(run.Host.RunFor(0.6f));
        Assert.False(body.IsKinematic);
        Assert.True(run.Car.Position.Y < hung.Y - 0.3f, $"still at {run.Car.Position}");
    }

    [Fact]
    public void A_fall_with_no_chance_left_fails_without_moving_the_car()
    {
        var run = new GameplayHost();
        run.StartDriving();
        var fallPoint = new Vector3(0, FixtureTracks.FailHeight - 5f, -100f);
        run.MoveCar(fallPoint, frames: 1);
        Assert.True(run.Manager.FailPanel.ActiveSelf);
        Assert.False(run.Car.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(run.Car.Position.Y < FixtureTracks.FailHeight);
    }

    [Fact]
    public void Revive_puts_the_car_at_the_last_checkpoint_with_the_chances_as_they_were()
    {
        var run = new GameplayHost();
        run.StartDriving();
        var lm = run.Manager;
        run.MoveCarInto("Checkpoint1");
        // Takes away the chance the checkpoint gave but keeps its respawn point, so the fall fails
        // and the revive still has a place to go.
        lm.ChanceCounter = 0;
        run.MoveCar(new Vector3(0, FixtureTracks.FailHeight - 5f, -100f), frames: 1);
        Assert.True(lm.FailPanel.ActiveSelf);

        // The button plays the rewarded video first (see ReviveVideoTests); this is the revive it leads to.
        lm.FailPanel.SetActive(false);
        lm.PlayAfterReviveVideo();
        Assert.Equal(0, lm.ChanceCounter);
        Assert.True(Vector3.Distance(lm.RespawnPoint.Position, run.Car.Position) < 0.01f);
        var body = run.Car.GetComponent<RigidBody>()!;
        Assert.True(body.IsKinematic);
        Assert.True(run.Host.RunFor(3.05f));
        Assert.False(body.IsKinematic);
    }

    [Fact]
    public void Pickups_sound_count_and_vanish_and_only_stars_are_pickups()
    {
        var run = new GameplayHost();
        run.StartDriving();
        var lm = run.Manager;
        var voice = lm.starvoice.GetComponent<AudioSource>()!;
        run.MoveCarInto("Star0");
        run.MoveCarInto("Star1");
        Assert.Equal(2, lm.CounterStar);
        Assert.Equal(2, run.Host.PlayCount(voice));
        Assert.False(run.Track("Star0").ActiveSelf);

        var decoy = run.Track("Star2");
        // Only the tag changes; name and place stay the same. That the star is then ignored shows
        // the tag is what makes a pickup.
        decoy.Tag = "Untagged";
        run.MoveCarInto("Star2");
        Assert.True(decoy.ActiveSelf);
        Assert.Equal(2, lm.CounterStar);
        Assert.Equal(2, run.Host.PlayCount(voice));
    }
}
