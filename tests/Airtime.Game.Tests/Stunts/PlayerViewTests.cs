using System.Numerics;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Bots;
using Airtime.Game.Play.Level;
using Airtime.Platform.Hosting;
using Airtime.Platform.Storage;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Stunts;

public sealed class PlayerViewTests
{
    [Theory]
    [InlineData(0, false)] // hops and a short finish plaza
    [InlineData(40, false)] // a long level with big gaps
    // The human-like driver misses landings here: falls, and is put back at checkpoints. Not every one of its runs
    // finishes in the time allowed (about one in six does not), and this one must reach the finish to watch it.
    [InlineData(53, true)]
    public void The_view_holds_the_car_from_the_countdown_to_the_results_and_never_looks_through_the_track(int level, bool human)
    {
        int finishFrames = 0;
        var lost = new List<string>();
        bool driving = false;
        var run = BotRunner.Run(level, 0, human: human ? new HumanLike(Seed: 1) : null, watch: (host, bot) =>
        {
            var lm = Levelmanager.instance!;
            lm.ChanceCounter = human ? Math.Max(lm.ChanceCounter, 50) : lm.ChanceCounter;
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

        Assert.True(run.Success, $"stopped at {run.Distance:0} m, falls {run.Falls.Count}, fail panel {run.FailPanel}");
        Assert.Equal(human, run.Falls.Count > 0);
        Assert.Empty(lost);

        // The 8 s from the finish line to the results were watched (30 frames a second).
        Assert.InRange(finishFrames, 235, 245);
    }

    [Fact]
    public void After_the_last_fall_the_chase_camera_stays_up_at_the_track_and_watches_the_car_drop()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.Mode, Modes.Night);
        var host = new HeadlessHost(GameBuild.WithAutoDrive(), store, frameTime: 1f / 30f).Start(SceneNames.Gameplay);
        host.Step();
        var lm = Levelmanager.instance!;
        Assert.True(host.RunUntil(() => lm.controls.ActiveSelf, 20f));
        Assert.True(host.RunFor(1f));

        // Off the side of the deck with no chance left: the car falls for good.
        var car = lm.MainPlayer!;
        car.Position += new Vector3(40f, 0f, 0f);
        Assert.True(host.RunUntil(() => lm.FailPanel.ActiveSelf, 10f));
        Assert.True(host.RunFor(4f));

        var cam = CameraWatch.Active(host.Runtime)!;
        float lowestRoad = LevelCatalog.Line(0).Bounds().Min.Y + lm.Openlevel!.Position.Y;
        Assert.True(car.Position.Y < lowestRoad - 50f, $"car at {car.Position}");
        Assert.True(lm.CarCam == cam.Object, cam.Object.Name);
        Assert.True(cam.Object.Position.Y >= lowestRoad - 1.01f, $"camera at {cam.Object.Position}, road at {lowestRoad}");
        Assert.True(CameraWatch.Sees(cam, car.Position));
    }
}
