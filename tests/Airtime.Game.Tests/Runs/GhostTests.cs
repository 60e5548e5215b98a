using System.Globalization;
using System.Numerics;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;
using Airtime.Platform.Storage;
using Airtime.Platform.Ui;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Runs;

public class GhostTests
{
    private const int Level = 3;

    private static HeadlessHost StartLevel(MemoryRunFiles files, bool ghostOn = true)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.Mode, Modes.Sunny);
        GameState.SetCurrentLevel(store, Modes.Sunny, Level);
        GameState.SetUnlockCount(store, Modes.Sunny, Level);
        RunArchive.SetGhostOn(store, ghostOn);
        var host = new HeadlessHost(GameBuild.BuildList, store, seed: 5, frameTime: 1f / 60f);
        RunArchive.Of(host.Runtime).Files = files;
        host.Start(SceneNames.Gameplay);
        host.Step();
        Assert.True(host.Press("ObjectiveOk"));
        return host;
    }

    [Fact]
    public void The_ghost_drives_the_best_run_through_the_level_without_touching_anything()
    {
        var files = new MemoryRunFiles();
        var (result, best) = RunReplay.RecordBot(Level, 0, Modes.Sunny, files: files);
        Assert.True(result.Success);
        Assert.NotEmpty(best!.Checkpoints);

        // The player stays on the start line while the ghost drives the whole run past checkpoints, pickups and zones.
        var host = StartLevel(files);
        var lm = Levelmanager.instance!;
        var ghost = host.FindComponent<GhostCar>();
        Assert.NotNull(ghost);
        Assert.NotEqual(Tags.Player, ghost!.Object.Tag);
        Assert.Null(ghost.Object.GetComponentInChildren<RigidBody>());
        Assert.Null(ghost.Object.GetComponentInChildren<Collider>());
        Assert.NotNull(ghost.Object.GetComponentInChildren<MeshRenderer>());

        var checkpoints = new List<CheckPointGeter>();
        lm.Openlevel!.GetComponentsInChildren(checkpoints);
        Assert.NotEmpty(checkpoints);
        // It keeps the run's clock: in slow motion it moves at the same share of its pace as everything else.
        host.RunUntil(() => lm.controls.ActiveSelf, 10f);
        double before = ghost.GhostStep;
        host.Step(60);
        double atFull = ghost.GhostStep - before;
        host.Clock.TimeScale = 0.2f;
        before = ghost.GhostStep;
        host.Step(60);
        double atSlow = ghost.GhostStep - before;
        host.Clock.TimeScale = 1f;
        Assert.Equal(100.0, atFull, 1.0);
        Assert.Equal(20.0, atSlow, 1.0);

        var inside = new HashSet<CheckPointGeter>();
        host.RunUntil(() =>
        {
            foreach (var c in checkpoints)
            {
                var half = c.Object.GetComponent<BoxCollider>()!.Size / 2f;
                var p = c.Object.InverseTransformPoint(ghost.Object.Position);
                if (MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z)
                {
                    inside.Add(c);
                }
            }

            return false;
        }, maxGameSeconds: (best.TotalSteps * RunRecording.StepSeconds) + 2f);

        // It went through every checkpoint's trigger and ended where the best run ended, yet nothing counted it.
        Assert.Equal(checkpoints.Count, inside.Count);

        Assert.InRange(Vector3.Distance(ghost.Object.Position, best.Poses[^1].Position), 0f, 0.01f);
        Assert.Equal(GameplayScene.StartingChances, lm.ChanceCounter);
        Assert.All(checkpoints, c => Assert.True(c.Object.ActiveSelf));
        Assert.Equal(0, lm.CounterStar);
        Assert.False(host.Logged("end"));
        Assert.False(lm.victoryPanel.ActiveSelf);
        Assert.False(lm.FailPanel.ActiveSelf);
        Assert.Equal(1f, host.Clock.TimeScale);
    }

    [Fact]
    public void The_gap_to_the_ghost_shows_at_each_checkpoint_and_the_faster_run_stays_best()
    {
        var files = new MemoryRunFiles();
        var (_, first) = RunReplay.RecordBot(Level, 0, Modes.Sunny, files: files);
        var gaps = new List<string>();
        var (result, second) = RunReplay.RecordBot(Level, 14, Modes.Sunny, files: files, watch: host =>
        {
            var gap = host.Find("GhostGap");
            var text = gap?.FindChild("GapText")?.GetComponent<UiText>()?.Text;
            if (text != null && (gaps.Count == 0 || gaps[^1] != text))
            {
                gaps.Add(text);
            }
        });
        Assert.True(result.Success);
        Assert.NotEqual(first!.RunSteps, second!.RunSteps);

        static string Gap(int steps) => "GHOST " + (steps > 0 ? "+" : "-") + (Math.Abs(steps) * RunRecording.StepSeconds).ToString("0.00", CultureInfo.InvariantCulture);
        var expected = second.Checkpoints.Select((c, i) => Gap((c - second.DriveStartStep) - (first.Checkpoints[i] - first.DriveStartStep))).ToList();
        expected.Add(Gap(second.RunSteps - first.RunSteps));
        Assert.Equal(expected, gaps);

        var log = new Log();
        Assert.Equal(Math.Min(first.RunSteps, second.RunSteps), new RunArchive { Files = files }.Best(Modes.Sunny, Level, log)!.RunSteps);
    }

    [Fact]
    public void With_the_ghost_off_there_is_none_and_the_pause_panel_switches_it_on_and_off()
    {
        var files = new MemoryRunFiles();
        RunReplay.RecordBot(Level, 0, Modes.Sunny, files: files);

        var host = StartLevel(files, ghostOn: false);
        host.RunFor(1f);
        Assert.Null(host.FindComponent<GhostCar>());

        Assert.True(host.Press("PauseButton"));
        Assert.True(host.Press("GhostButton"));
        Assert.Equal(1, host.Store.GetInt(SaveKeys.Ghost));
        host.Step();
        var ghost = host.FindComponent<GhostCar>();
        Assert.NotNull(ghost);
        Assert.True(ghost!.Object.ActiveSelf);

        Assert.True(host.Press("GhostButton"));
        host.Step();
        Assert.False(ghost.Object.ActiveSelf);
        Assert.Equal(0, host.Store.GetInt(SaveKeys.Ghost));

        // The saved choice holds for the next run.
        Assert.True(host.Press("GhostButton"));
        Assert.True(host.Press("RestartButton"));
        host.Step(2);
        Assert.True(host.Press("ObjectiveOk"));
        host.Step();
        Assert.True(host.FindComponent<GhostCar>()!.Object.ActiveSelf);
    }
}
