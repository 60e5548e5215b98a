
/*
 * Walks one run's start in order and times it on the game clock: confirming the objective builds
 * the level at once, the car comes 0.1 s later, and the controls and the end of the countdown are
 * both timed from that spawn.
 */
namespace Airtime.Game.Tests.Level;

public sealed class LevelRunTimelineTests
{
    [Fact]
    public void Objective_then_car_then_controls_then_countdown_gone()
    {
        var run = new GameplayHost();
        var lm = run.Manager;
        Assert.True(lm.objecText[0].ActiveSelf);
        Assert.Null(lm.MainPlayer);

        Assert.True(run.Host.Press("ObjectiveOk"));
        double built = run.Clock.Time;
        Assert.NotNull(lm.Openlevel);
        Assert.Equal("1", lm.LevelNumber.Text);
        Assert.False(lm.objecText[0].ActiveSelf);

        Assert.True(run.Host.RunUntil(() => lm.MainPlayer != null, 1f));
        double spawned = run.Clock.Time;
        // RunUntil stops on whole frames, so each window allows one and a half frames of 1/60 s:
        // 0.1 to 0.125 here.
        Assert.InRange(spawned - built, 0.1, 0.1 + (1.5 / 60));
        Assert.True(lm.Mycounter.ActiveSelf);
        Assert.False(lm.controls.ActiveSelf);
        var grip = lm.MainPlayer!.GetComponent<Airtime.Game.Play.Level.HandleTyreGrip>()!;
        Assert.True(lm.MainPlayer.GetComponent<Airtime.Platform.Vehicles.VehicleController>()!.Enabled);
        Assert.False(grip.Enabled);

        Assert.True(run.Host.RunUntil(() => lm.controls.ActiveSelf, 10f));
        Assert.InRange(run.Clock.Time - spawned, 6.0, 6.0 + (1.5 / 60));
        Assert.True(lm.Mycounter.ActiveSelf);
        Assert.True(grip.Enabled);

        Assert.True(run.Host.RunUntil(() => !lm.Mycounter.ActiveSelf, 10f));
        // Counted from the spawn, so the countdown stays up about 2 s after the controls appear.
        Assert.InRange(run.Clock.Time - spawned, 8.0, 8.0 + (1.5 / 60));
        run.AssertNoErrors();
    }
}
