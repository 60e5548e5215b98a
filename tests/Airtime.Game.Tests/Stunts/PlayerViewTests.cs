using Airtime.Game.Level;
using Airtime.Game.Level.Bot;

namespace Airtime.Game.Tests.Stunts;

public sealed class PlayerViewTests
{
    [Theory]
    [InlineData(0)] // hops and a short finish plaza
    [InlineData(40)] // a long level with big gaps
    public void The_view_holds_the_car_from_the_countdown_to_the_results_and_never_looks_through_the_track(int level)
    {
        int finishFrames = 0;
        var lost = new List<string>();
        bool driving = false;
        var run = BotRunner.Run(level, 0, watch: (host, bot) =>
        {
            var lm = Levelmanager.instance!;
            driving |= lm.controls.ActiveSelf;
            if (!driving || lm.MainPlayer == null)
            {
                return;
            }

            var cam = CameraWatch.Active(host.Runtime)!;
            finishFrames += host.Logged("end") ? 1 : 0;
            if (!CameraWatch.Sees(cam, lm.MainPlayer.Position) || CameraWatch.Obstructed(host.Runtime, cam, lm.MainPlayer))
            {
                lost.Add($"{host.Clock.Time:0.00}s {cam.Object.Name} at {bot.Distance:0} m");
            }
        });

        Assert.True(run.Success);
        Assert.Empty(lost);

        // The 8 s from the finish line to the results were watched (30 frames a second).
        Assert.InRange(finishFrames, 235, 245);
    }
}
