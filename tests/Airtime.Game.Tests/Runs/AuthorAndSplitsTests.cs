/*
 * Checks the author's time and the split table from the recorded run files up to the texts on
 * screen. Expected values are computed from the same recordings the game reads, either shipped
 * files decoded here or runs driven by the bot, and not written down as fixed times. Most tests
 * fill a key-value store first, start a headless host on it and then read the scene, because mode,
 * level and saved times are taken from that store. The last test swaps the author folder for a
 * temporary one to cover files that cannot be used.
 */
using System.Numerics;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Game.FrontEnd;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Storage;
using Airtime.Platform.Ui;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Runs;

/// <summary>The author time the game ships, where it shows, and the split table against the best.</summary>
public class AuthorAndSplitsTests
{
    /// <summary>
    /// Levels count from zero. The damaged-file test also copies the file of Level + 1, so a
    /// shipped run must exist for both.
    /// </summary>
    private const int Level = 3;

    private static string ShippedFile(int mode, int level) =>
        Path.Combine(AppContext.BaseDirectory, "assets", AuthorRuns.FolderName, AuthorRuns.FileName(mode, level));

    /// <summary>The objective card on show (each level has one of several).</summary>
    private static SceneObject ShownCard() => Levelmanager.instance!.objecText.Single(c => c.ActiveSelf);

    /// <summary>A run recording with just what splits read: the controls' step, the checkpoints and the finish.</summary>
    private static RunRecording Run(int driveStart, int finish, params int[] checkpoints)
    {
        var run = new RunRecording { DriveStartStep = driveStart, FinishStep = finish };
        run.Checkpoints.AddRange(checkpoints);
        return run;
    }

    [Fact]
    public void The_split_table_lines_up_the_checkpoints_both_passed_then_the_finish()
    {
        // Steps are counted from the moment the controls come on. Mine gives 300 - 100 = 200, 650
        // - 100 = 550 and a finish of 1200; the best gives 230, 520 and 1150. My third checkpoint
        // has no partner in the best and gets no row, and the finish carries the index -1.
        var mine = Run(100, 1300, 300, 650, 900);
        var best = Run(40, 1190, 270, 560);

        Assert.Equal(new[] { new Split(0, 200, 230), new Split(1, 550, 520), new Split(-1, 1200, 1150) }, RunSplits.Table(mine, best));
        // The difference is mine minus the best, so a negative number means ahead: 200 - 230 =
        // -30.
        Assert.Equal(new[] { -30, 30, 50 }, RunSplits.Table(mine, best).Select(s => s.Difference));

        // Without a finish on either side the table stops at the checkpoints.
        Assert.Equal(new[] { new Split(0, 200, 230) }, RunSplits.Table(Run(100, -1, 300), best));
        // Without a drive start there is no zero to count from, so even a checkpoint both runs
        // passed gives no row.
        Assert.Empty(RunSplits.Table(Run(-1, -1, 300), best));
    }

    [Fact]
    public void A_finish_against_a_best_fills_the_results_split_table_from_both_recordings()
    {
        var files = new MemoryRunFiles();
        // Both runs share one file store, so this first recording is the best that the second run
        // is measured against.
        var (_, best) = RunReplay.RecordBot(Level, 14, Modes.Sunny, files: files);
        HeadlessHost? seen = null;
        // The watch callback keeps the host of the run, which lets the test go on stepping it and
        // read the results screen after the recording has returned.
        var (result, run) = RunReplay.RecordBot(Level, 0, Modes.Sunny, files: files, watch: host => seen = host);
        Assert.True(result.Success);

        // The results have come up; the table shows with them.
        seen!.Step(3);
        Assert.True(Levelmanager.instance!.Successview.ActiveInHierarchy);
        var shown = seen.FindComponent<SplitTable>()!;
        Assert.True(shown.Object.ActiveInHierarchy);
        // Rows whose first cell is inactive are left out, so the count below compares only the
        // rows the player sees.
        var table = shown.Rows.Where(r => r[0].Object.ActiveSelf).Select(r => r.Select(c => c.Text).ToArray()).ToList();

        var expected = RunSplits.Table(run!, best!);
        // One row for each checkpoint plus the finish. This proves that both recordings hold all
        // the checkpoints; a shorter best would have shortened the table.
        Assert.Equal(run!.Checkpoints.Count + 1, expected.Count);
        Assert.Equal(expected, shown.Showing);
        Assert.Equal(expected.Count, table.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            var s = expected[i];
            // Checkpoints are stored from zero and shown from one, so index 0 reads "1"; the
            // finish reads "FIN".
            Assert.Equal(s.IsFinish ? "FIN" : (s.Checkpoint + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), table[i][0]);
            Assert.Equal(SplitTable.Seconds(s.Steps), table[i][1]);
            Assert.Equal(SplitTable.Seconds(s.OtherSteps), table[i][2]);
            Assert.Equal(GhostPanel.GapColor(s.Difference), shown.Rows[i][3].Color);
        }

        // A step is a hundredth of a second: 2143 steps are 21.43 s. From a minute on, minutes are
        // split off, so 6520 steps, or 65.20 s, read 1:05.20.
        Assert.Equal("21.43", SplitTable.Seconds(2143));
        Assert.Equal("1:05.20", SplitTable.Seconds(6520));
    }

    [Fact]
    public void The_author_time_is_the_shipped_run_s_time_and_shows_on_the_objective_then_starred_once_beaten()
    {
        var shipped = RunRecording.Decode(File.ReadAllBytes(ShippedFile(Modes.Snow, Level)));
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.Mode, Modes.Snow);
        // The current level and the unlock count are both set to the level under test before the
        // host starts, so the gameplay scene opens on it.
        GameState.SetCurrentLevel(store, Modes.Snow, Level);
        GameState.SetUnlockCount(store, Modes.Snow, Level);
        var host = new HeadlessHost(GameBuild.BuildList, store, seed: 5, frameTime: 1f / 60f);
        host.Start(SceneNames.Gameplay);
        host.Step();

        Assert.Equal(shipped.RunTime, RunArchive.Of(host.Runtime).Author.Time(Modes.Snow, Level, host.Runtime.Log));
        var line = ShownCard().FindInTree("AuthorTime")!;
        Assert.True(line.ActiveInHierarchy);
        Assert.Equal("AUTHOR " + RunClock.Format(shipped.RunTime), line.GetComponent<UiText>()!.Text);
        Assert.Equal(MedalColors.Author, line.GetComponent<UiText>()!.Color);

        // A saved best under the author time: the same line, marked.
        GameState.RecordTime(store, Modes.Snow, Level, shipped.RunTime - 1f);
        // The scene is loaded again after the new best is saved, and the card is looked up afresh
        // because the earlier one belonged to the previous load.
        host.Runtime.LoadScene(SceneNames.Gameplay);
        host.Step(2);
        Assert.StartsWith(MedalColors.AuthorBeaten + " AUTHOR " + RunClock.Format(shipped.RunTime), ShownCard().FindInTree("AuthorTime")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_level_grid_shows_each_open_level_s_author_time_and_stars_the_ones_whose_best_beats_it()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.Mode, Modes.Sunny);
        // An unlock count of 2 opens levels 0, 1 and 2, which is why level 2 has a mark below and
        // level 3 has none.
        GameState.SetUnlockCount(store, Modes.Sunny, 2);
        float author0 = RunRecording.Decode(File.ReadAllBytes(ShippedFile(Modes.Sunny, 0))).RunTime;
        float author1 = RunRecording.Decode(File.ReadAllBytes(ShippedFile(Modes.Sunny, 1))).RunTime;
        // Half a second on either side of the author's time: level 0 is beaten and level 1 is
        // still to beat. Level 2 has no saved time but shows its author time as well.
        GameState.RecordTime(store, Modes.Sunny, 0, author0 - 0.5f);
        GameState.RecordTime(store, Modes.Sunny, 1, author1 + 0.5f);
        var host = new HeadlessHost(GameBuild.BuildList, store, seed: 5, frameTime: 1f / 60f);
        host.Start(SceneNames.LevelSelection);
        host.Step(2);

        var grid = host.FindComponent<LevelSelection>()!;
        // Gives the mark's text, or null when the mark is absent or inactive, so a locked level
        // can be checked in the same way as an open one.
        string? Mark(int level) => grid.SunnyLevels[level].FindChild(LevelMedals.AuthorName) is { ActiveSelf: true } m ? m.GetComponentInChildren<UiText>()!.Text : null;
        Assert.Equal(MedalColors.AuthorBeaten + " " + RunClock.Format(author0), Mark(0));
        Assert.Equal(LevelMedals.AuthorToBeat + " " + RunClock.Format(author1), Mark(1));
        Assert.NotNull(Mark(2));
        Assert.Null(Mark(3)); // locked
    }

    /// <summary>
    /// Pairs the way the file is spoiled with the words the log line must contain. The first value
    /// is also the key of the switch in the test, so the two have to stay in step.
    /// </summary>
    public static TheoryData<string, string> UnusableFiles() => new()
    {
        { "garbage", "is damaged" },
        { "cut short", "is damaged" },
        { "another level", "is damaged" },
        { "a folder", "is a folder" },
        { "missing", "is missing" },
    };

    /// <summary>A shipped author file that is missing, damaged, of another level or not a file at all: the level has
    /// no author time, one log line says why (however often it is asked), the run starts as ever and the author's
    /// ghost simply does not race.</summary>
    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_author_file_means_no_author_time_one_log_line_and_a_normal_run(string what, string said)
    {
        // A new name for each case keeps cases apart, and the finally block removes the folder
        // even when a check fails.
        string folder = Path.Combine(Path.GetTempPath(), "airtime-author-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string name = AuthorRuns.FileName(Modes.Sunny, Level);
            var good = File.ReadAllBytes(ShippedFile(Modes.Sunny, Level));
            // "missing" has no branch: the folder stays empty and the file is simply not there.
            switch (what)
            {
                case "garbage":
                    File.WriteAllBytes(Path.Combine(folder, name), "ATRN not a run at all"u8.ToArray());
                    break;
                case "cut short":
                    File.WriteAllBytes(Path.Combine(folder, name), good[..(good.Length / 2)]);
                    break;
                case "another level":
                    // A sound recording under the wrong name. It decodes, so it can only be turned
                    // down by comparing the level stored inside with the one asked for.
                    File.Copy(ShippedFile(Modes.Sunny, Level + 1), Path.Combine(folder, name));
                    break;
                case "a folder":
                    Directory.CreateDirectory(Path.Combine(folder, name));
                    break;
            }

            var store = new MemoryKeyValueStore();
            store.SetInt(SaveKeys.Mode, Modes.Sunny);
            GameState.SetCurrentLevel(store, Modes.Sunny, Level);
            GameState.SetUnlockCount(store, Modes.Sunny, Level);
            // Both ghosts are asked for, so the empty ghost list further down comes from the
            // unusable file and the lack of a saved best, not from the player's choice.
            GhostChoice.Save(store, GhostChoice.Both);
            var host = new HeadlessHost(GameBuild.BuildList, store, seed: 5, frameTime: 1f / 60f);
            // Must come before Start, since the gameplay scene asks for the author's run while it
            // loads.
            RunArchive.Of(host.Runtime).Author.Files = new FolderRunFiles(folder);
            host.Start(SceneNames.Gameplay);
            host.Step();
            Assert.False(ShownCard().FindInTree("AuthorTime")!.ActiveInHierarchy);
            Assert.True(host.Press("ObjectiveOk"));
            var lm = Levelmanager.instance!;
            Assert.True(host.RunUntil(() => lm.controls.ActiveSelf, 10f));
            host.Step(30);

            var tape = RunTape.Of(lm)!;
            Assert.Null(tape.AuthorRun);
            Assert.Empty(tape.Ghosts);
            // Asks once more after the scene has already asked. The single log line checked next
            // shows that the failure is remembered and not reported again.
            Assert.Null(RunArchive.Of(host.Runtime).Author.Time(Modes.Sunny, Level, host.Runtime.Log));
            // Picks out log lines by the file's name, so unrelated messages do not disturb the
            // count.
            var lines = host.Capture.Entries.Where(e => e.Message.Contains(name, StringComparison.Ordinal)).ToList();
            var only = Assert.Single(lines);
            Assert.Equal(LogLevel.Warning, only.Level);
            Assert.Contains(said, only.Message, StringComparison.Ordinal);
            Assert.Contains("no author time", only.Message, StringComparison.Ordinal);

            // Left where it is: it is the game's own file, not the player's.
            Assert.Equal(what != "missing", Path.Exists(Path.Combine(folder, name)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
