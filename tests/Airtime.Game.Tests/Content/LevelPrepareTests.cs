using Airtime.Game.Builders.Tracks;
using Airtime.Game.Data;
using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;
using Airtime.Platform.Storage;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Content;

/// <summary>The level is built on a worker while the objective shows, and is the same level either way.</summary>
public class LevelPrepareTests
{
    [Theory]
    [InlineData(7, Modes.Snow)]
    [InlineData(63, Modes.Night)]
    public async Task A_level_built_ahead_on_a_worker_is_the_level_built_on_the_spot_down_to_its_physics(int level, int mode)
    {
        var ahead = LevelLibrary.Templates(null, null)[level];
        var content = ahead.GetComponent<LevelContent>()!;
        content.Prepare(mode);
        var template = await content.Prepared!;

        // All four sets are there so the look can switch; only the mode's own set has anything in it.
        var look = template.GetComponent<TrackLook>()!;
        Assert.Equal(4, look.Scenery.Count);
        for (int m = 0; m < 4; m++)
        {
            Assert.Equal(m == mode, look.Scenery[m].ChildCount > 0);
        }

        // Each copied into a launch of its own: one takes the worker's build, the other builds on the spot.
        var (fromWorker, workerBodies) = CopyIn(ahead, mode);
        var (onTheSpot, spotBodies) = CopyIn(LevelLibrary.Templates(null, null)[level], mode);
        Assert.Same(template, fromWorker);
        Assert.Equal(TemplateSignature.Of(onTheSpot), TemplateSignature.Of(fromWorker));
        Assert.Contains(spotBodies, b => b.Contains("TriangleShape", StringComparison.Ordinal));
        Assert.Equal(spotBodies, workerBodies);
    }

    private static (SceneObject Level, List<string> Bodies) CopyIn(SceneObject entry, int mode)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.Mode, mode);
        var host = new HeadlessHost(new[] { new SceneDefinition("Empty", _ => { }) }, store).Start();
        var copy = host.Runtime.Instantiate(entry);
        host.Step(3);
        return (copy.GetComponent<LevelContent>()!.Built!, PhysicsWorld.Of(host.Runtime).Layout());
    }

    [Fact]
    public async Task The_objective_panel_starts_the_build_hands_it_to_the_window_and_the_run_takes_it_in()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.Mode, Modes.Desert);
        var host = HeadlessGame.Create(store).Start(SceneNames.Gameplay);
        host.Step();
        var lm = Levelmanager.instance!;
        var content = lm.MyLevels[0].GetComponent<LevelContent>()!;
        Assert.NotNull(content.Prepared);
        Assert.Equal(Modes.Desert, content.PreparedMode);
        var prepared = await content.Prepared!;

        // Ready: listed for uploading ahead while the objective still shows (after the car to come, whose hidden
        // parts go up too), already in the desert look.
        host.Step();
        Assert.Equal(new[] { lm.MyCars[lm.SpawnVehicle()], prepared }, host.Scene.UploadAhead);
        Assert.Same(TrackPalette.For(Modes.Desert).Road, prepared.GetComponent<TrackLook>()!.Road[0].Material);

        Assert.True(host.Press("ObjectiveOk"));
        host.Step();
        var spans = FrameSpans.Of(host.Runtime);
        Assert.Equal(Levelmanager.LevelStartSpan, spans.Open);
        Assert.Empty(host.Scene.UploadAhead);
        var built = lm.Openlevel!.GetComponent<LevelContent>()!.Built!;
        Assert.Same(prepared, built);
        Assert.True(built.GetComponent<TrackLook>()!.Scenery[Modes.Desert].ActiveSelf);

        // The span of the level start closes as the controls are handed over.
        Assert.True(host.RunUntil(() => lm.controls.ActiveSelf, 10f));
        Assert.Null(spans.Open);
        Assert.Equal(1, spans.Count);
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level == LogLevel.Error);
    }
}
