/*
 * Checks the ghost cars that replay recorded runs beside the player: how they move, which ones
 * race, and the gap and name texts they bring on screen. Most tests first let the bot record a run
 * into an in-memory file store, then start a level on the same store so that this run becomes the
 * rival. The author's run comes from the shipped files instead. RunTape holds the runs and ghost
 * cars of the current level, RunArchive reads the files and the saved choice, and GhostChoice says
 * which sources race. Since a restart replaces the level, the tape has to be fetched again
 * afterwards.
 */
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

    /// <summary>
    /// Opens the level on a fresh store and dismisses the objective card. The files are handed to
    /// the archive before Start, because the scene looks up the best run as it loads. On return the
    /// controls are not on yet, so callers that need a moving run wait for them.
    /// </summary>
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
        // The player tag and physics parts are what triggers and collisions work with, so a ghost
        // without them can drive through pickups and checkpoints unnoticed. A mesh renderer must
        // still be there, or nothing would be seen.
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
        // 60 frames of 1/60 s are one second, or 100 recorded steps of a hundredth. At a time
        // scale of 0.2 the same frames cover 0.2 s and 20 steps. One step of tolerance absorbs the
        // rounding of frame times.
        Assert.Equal(100.0, atFull, 1.0);
        Assert.Equal(20.0, atSlow, 1.0);

        var inside = new HashSet<CheckPointGeter>();
        // The condition is used as a probe on the ghost's position. It returns false every time,
        // so the run goes on to the time limit: the length of the recording plus 2 seconds for the
        // ghost to come to rest.
        host.RunUntil(() =>
        {
            foreach (var c in checkpoints)
            {
                var half = c.Object.GetComponent<BoxCollider>()!.Size / 2f;
                // The ghost's position is taken into the checkpoint's own space, so a turned
                // trigger can be tested against plain half sizes on each axis.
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
        // The player has not moved, so chances, stars, checkpoints and panels must be as at the
        // start. A change in one of them would mean the ghost had set something off.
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
        // The first run is saved as the best, so the second one races against it and the pill
        // shows the gap between the two.
        var files = new MemoryRunFiles();
        var (_, first) = RunReplay.RecordBot(Level, 0, Modes.Sunny, files: files);
        var gaps = new List<string>();
        var (result, second) = RunReplay.RecordBot(Level, 14, Modes.Sunny, files: files, watch: host =>
        {
            var gap = host.Find("GhostGap");
            var text = gap?.FindChild("GapText")?.GetComponent<UiText>()?.Text;
            // The pill keeps its text for many frames, so a text is stored only when it changes.
            // Frames without a pill give null and are passed over.
            if (text != null && (gaps.Count == 0 || gaps[^1] != text))
            {
                gaps.Add(text);
            }
        });
        Assert.True(result.Success);
        // With equal times the last check could not tell whether the faster run was kept.
        Assert.NotEqual(first!.RunSteps, second!.RunSteps);

        // Rebuilds the pill's text from steps: 30 steps behind is 30 * 0.01 s and reads "BEST
        // +0.30", 30 steps ahead reads "BEST -0.30".
        static string Gap(int steps) => "BEST " + (steps > 0 ? "+" : "-") + (Math.Abs(steps) * RunRecording.StepSeconds).ToString("0.00", CultureInfo.InvariantCulture);
        // Each side is first counted from its own drive start, because the two recordings may have
        // turned the controls on at different steps. The finish is added last, as it is the last
        // gap shown.
        var expected = second.Checkpoints.Select((c, i) => Gap((c - second.DriveStartStep) - (first.Checkpoints[i] - first.DriveStartStep))).ToList();
        expected.Add(Gap(second.RunSteps - first.RunSteps));
        Assert.Equal(expected, gaps);

        var log = new Log();
        // A new archive over the same files has nothing in memory, so the best it returns was
        // really stored.
        Assert.Equal(Math.Min(first.RunSteps, second.RunSteps), new RunArchive { Files = files }.Best(Modes.Sunny, Level, log)!.RunSteps);
    }

    [Fact]
    public void The_pause_menu_steps_through_best_author_both_and_off_racing_those_ghosts_and_keeping_the_choice()
    {
        // A best driven with another car than the author's, so the two ghosts are two different runs.
        var files = new MemoryRunFiles();
        RunReplay.RecordBot(Level, 14, Modes.Sunny, files: files);

        var host = StartLevel(files, ghostOn: false);
        host.RunFor(1f);
        Assert.Null(host.FindComponent<GhostCar>());
        var tape = RunTape.Of(Levelmanager.instance)!;
        // Both runs are loaded even with ghosts off, so the pause menu can bring either one in
        // during the run.
        Assert.NotNull(tape.Rival);
        Assert.NotNull(tape.AuthorRun);
        Assert.NotEqual(tape.Rival!.RunSteps, tape.AuthorRun!.RunSteps);

        Assert.True(host.Press("PauseButton"));
        var label = host.Find("GhostButton")!.GetComponentInChildren<UiText>()!;
        Assert.Equal("GHOST: OFF", label.Text);
        // One row for each press of the button: the number saved, the label and the ids that race.
        // The fourth press comes back to off and the fifth starts the round again, which covers
        // the wrap.
        var steps = new (int Saved, string Label, string[] Racing)[]
        {
            (1, "YOUR BEST", new[] { GhostChoice.BestId }),
            (2, "AUTHOR", new[] { GhostChoice.AuthorId }),
            (3, "BOTH", new[] { GhostChoice.AuthorId, GhostChoice.BestId }),
            (0, "OFF", Array.Empty<string>()),
            (1, "YOUR BEST", new[] { GhostChoice.BestId }),
        };
        foreach (var (saved, name, racing) in steps)
        {
            Assert.True(host.Press("GhostButton"));
            host.Step();
            Assert.Equal(saved, host.Store.GetInt(SaveKeys.Ghost));
            Assert.Equal("GHOST: " + name, label.Text);
            // Cars that are not racing stay in the list but inactive, hence the filter. Ids are
            // sorted before comparing, so the order in which cars were made does not matter, and
            // the pair in the table is written in sorted order.
            Assert.Equal(racing, tape.Ghosts.Where(g => g.Object.ActiveSelf).Select(g => g.Source.Id).Order().ToArray());
        }

        // One ghost car per source, each tinted its own way and driving its own run.
        Assert.Equal(2, tape.Ghosts.Count);
        var best = tape.Ghosts.Single(g => g.Source.Id == GhostChoice.BestId);
        var author = tape.Ghosts.Single(g => g.Source.Id == GhostChoice.AuthorId);
        Assert.Same(tape.Rival, best.Run);
        Assert.Same(tape.AuthorRun, author.Run);
        static Color Look(GhostCar g) => g.Object.GetComponentInChildren<MeshRenderer>()!.Material.Color;
        Assert.NotEqual(Look(best), Look(author));

        // A further ghost joins through the same path an imported run will take: offered to the tape, raced when an
        // entry names it, tagged with its own name once it shows.
        var extra = new GhostSource("import:test", "ALEX", new Color(1f, 0.6f, 0.3f, 0.38f));
        // AddRival only makes the run known under the source's id; Race then picks it by that id.
        // The author's run is reused as the data, since only the source has to be new.
        tape.AddRival(extra, tape.AuthorRun);
        tape.Race(new GhostChoice(100, "ALEX", new[] { extra.Id }), Levelmanager.instance!);
        Assert.True(host.Press("ResumeButton"));
        // The tag is checked once driving has resumed, because it appears only when the ghost
        // shows.
        Assert.True(host.RunUntil(() => Levelmanager.instance!.controls.ActiveSelf, 10f));
        host.Step(3);
        // Racing a choice replaces the earlier one, so the best's car must have gone inactive when
        // the extra ghost came in.
        Assert.Equal(new[] { extra.Id }, tape.Ghosts.Where(g => g.Object.ActiveSelf).Select(g => g.Source.Id).ToArray());
        var extraTag = host.Get("GhostTag-" + extra.Id);
        Assert.Equal("ALEX", extraTag.GetComponent<UiText>()!.Text);
        Assert.True(extraTag.ActiveSelf, "the ghost racing alongside has no tag on screen");
        Assert.True(host.Press("PauseButton"));

        // The saved choice holds for the next run.
        Assert.True(host.Press("GhostButton"));
        // The last saved choice was 1, so two presses go through 2 to 3, which is both ghosts.
        Assert.True(host.Press("GhostButton"));
        Assert.Equal(3, host.Store.GetInt(SaveKeys.Ghost));
        Assert.True(host.Press("RestartButton"));
        host.Step(2);
        Assert.True(host.Press("ObjectiveOk"));
        host.Step();
        // The restart loaded the scene again and the old tape went with it. The new one must have
        // built its ghosts from the saved 3 alone.
        var again = RunTape.Of(Levelmanager.instance)!;
        Assert.Equal(new[] { GhostChoice.AuthorId, GhostChoice.BestId }, again.Ghosts.Where(g => g.Object.ActiveSelf).Select(g => g.Source.Id).Order().ToArray());
    }

    [Fact]
    public void A_ghost_in_line_with_the_camera_keeps_its_tag_off_the_players_car_and_one_alongside_keeps_it()
    {
        var files = new MemoryRunFiles();
        RunReplay.RecordBot(Level, 0, Modes.Sunny, files: files);
        var host = StartLevel(files);
        Assert.True(host.RunUntil(() => Levelmanager.instance!.controls.ActiveSelf, 10f));
        host.Step(3);
        var ghost = host.FindComponent<GhostCar>()!;
        var tag = host.Get("GhostTag-" + ghost.Source.Id);

        // Held still where the test puts it, the player's car standing on the start line.
        ghost.Enabled = false;
        var car = Levelmanager.instance!.MainPlayer!.Position;
        // Of the active cameras, the one with the greatest depth is drawn last and is taken as the
        // player's view.
        var eye = host.Runtime.FindAll<Camera>().Where(c => c.IsActiveAndEnabled).MaxBy(c => c.Depth)!.Object;
        // The view direction is flattened to the ground, because a camera looking down would
        // otherwise put the ghost below the road. The cross product with the up axis gives the
        // level direction to the side.
        var ahead = Vector3.Normalize(new Vector3(eye.Forward.X, 0f, eye.Forward.Z));
        var side = Vector3.Normalize(Vector3.Cross(ahead, Vector3.UnitY));
        // The last place is about 15.6 m from the car, farther than the hidden one at 12 m, and is
        // still shown. So it is the line of sight over the player's car that hides a tag, not the
        // distance.
        var places = new (string Where, Vector3 At, bool Shown)[]
        {
            ("alongside, on the start line", car, true),
            ("12 m ahead, in line", car + (ahead * 12f), false),
            ("30 m ahead, in line", car + (ahead * 30f), false),
            ("12 m ahead and 10 m to the side", car + (ahead * 12f) + (side * 10f), true),
        };
        foreach (var (where, at, shown) in places)
        {
            ghost.Object.Position = at;
            // Gives the tag time to follow the new position before it is read.
            host.Step(2);
            Assert.True(tag.ActiveSelf == shown, $"{where}: the tag is {(tag.ActiveSelf ? "shown" : "hidden")}");
        }
    }

    /// <summary>What a saved value and the command line's ghost switch race. 0 and 1 are what the old on/off switch
    /// saved; an unknown value (a ghost this launch does not have) races the best, as the old "on" did.</summary>
    [Theory]
    [InlineData(null, null, "YOUR BEST")]
    [InlineData(0, null, "OFF")]
    [InlineData(1, null, "YOUR BEST")]
    [InlineData(2, null, "AUTHOR")]
    [InlineData(3, null, "BOTH")]
    [InlineData(7, null, "YOUR BEST")]
    [InlineData(3, false, "OFF")]
    [InlineData(0, true, "YOUR BEST")]
    [InlineData(2, true, "AUTHOR")]
    public void A_saved_ghost_choice_and_the_command_line_pick_the_ghosts(int? saved, bool? commandLine, string races)
    {
        var store = new MemoryKeyValueStore();
        // With null the key is not written at all, which covers a player who has never chosen; the
        // best races then.
        if (saved is int v)
        {
            store.SetInt(SaveKeys.Ghost, v);
        }

        var archive = new RunArchive { GhostOverride = commandLine };
        // The command line wins over the saved value but does not flatten it: false turns 3 into
        // off and true turns 0 into the best, while true leaves 2 on the author because a ghost is
        // already chosen.
        Assert.Equal(races, archive.Ghost(store).Label);

        // The player's choice is kept as its own value and lifts the command line's.
        archive.SetGhost(store, GhostChoice.Author);
        Assert.Equal(2, store.GetInt(SaveKeys.Ghost));
        Assert.Null(archive.GhostOverride);
        // The same object, not an equal copy: a saved number is mapped back to the shared entry.
        Assert.Same(GhostChoice.Author, archive.Ghost(store));
    }

    [Fact]
    public void Racing_the_author_the_pill_shows_the_gap_to_it_and_under_it_the_gap_to_the_best()
    {
        var files = new MemoryRunFiles();
        // Saved as the best for the run that follows, which gives the pill a second opponent
        // beside the author.
        var (_, best) = RunReplay.RecordBot(Level, 14, Modes.Sunny, files: files);
        var shown = new List<(string First, string? Second)>();
        var (result, run) = RunReplay.RecordBot(Level, 6, Modes.Sunny, files: files,
            setup: host => GhostChoice.Save(host.Store, GhostChoice.Author),
            watch: host =>
            {
                var gap = host.Find("GhostGap");
                // The pill exists but is inactive between gaps, and its old text must not be
                // recorded then.
                if (gap is not { ActiveSelf: true })
                {
                    return;
                }

                string first = gap.FindChild("GapText")!.GetComponent<UiText>()!.Text;
                var second = gap.FindChild("GapSecond")!;
                // The second text is read only while its line is active; null would show up in the
                // comparison as a missing line.
                var line = (first, second.ActiveSelf ? second.GetComponent<UiText>()!.Text : null);
                // Both texts are compared as a pair, so a change in either line adds an entry.
                if (shown.Count == 0 || shown[^1] != line)
                {
                    shown.Add(line);
                }
            });
        Assert.True(result.Success);
        var author = RunRecording.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", AuthorRuns.FolderName, AuthorRuns.FileName(Modes.Sunny, Level))));
        // Equal times would give both lines the same gap at the finish, and a mix-up of the two
        // opponents could pass there.
        Assert.NotEqual(best!.RunSteps, author.RunSteps);

        // An exact tie gets its own sign: 0 steps read "±0.00", 30 steps behind "+0.30" and 30
        // ahead "-0.30".
        static string Line(string tag, int steps) => tag + " " + (steps > 0 ? "+" : steps < 0 ? "-" : "±") + (Math.Abs(steps) * RunRecording.StepSeconds).ToString("0.00", CultureInfo.InvariantCulture);
        var expected = new List<(string, string?)>();
        for (int i = 0; i < run!.Checkpoints.Count; i++)
        {
            // At gives the steps from the drive start to checkpoint i, so the runs can be
            // subtracted directly: 550 against the author's 520 and a best of 560 reads "AUTHOR
            // +0.30" over "BEST -0.10".
            int mine = RunSplits.At(run, i);
            expected.Add((Line("AUTHOR", mine - RunSplits.At(author, i)), Line("BEST", mine - RunSplits.At(best, i))));
        }

        // The finish comes after the checkpoints and uses whole run lengths, so the list must hold
        // one pair more than there are checkpoints.
        expected.Add((Line("AUTHOR", run.RunSteps - author.RunSteps), Line("BEST", run.RunSteps - best.RunSteps)));
        Assert.Equal(expected, shown);
    }
}
