/*
 * Takes a shared ghost through its round trip: a recorded run is exported, scanned from an import
 * folder, replayed headlessly and offered as a rival, or refused with a notice and a log line.
 * Driven supplies a run stamped for this build, Scan waits for the check of a folder to end, and
 * Notices drains what the player would be told. Refusals are made by spoiling either the run
 * before it is encoded or the file itself. The last two theories cover how a player name is
 * cleaned and how it is cut down for a file name. Files live under a temporary root that Dispose
 * deletes.
 */
using System.Numerics;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Engine;
using Airtime.Platform.Settings;
using Airtime.Platform.Ui;

namespace Airtime.Game.Tests.Runs;

/// <summary>Shared ghosts: an exported run comes back as it left, and every file that is not an honest run of this
/// build is refused with its reason, on screen and in one log line.</summary>
public sealed class SharedRunsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case a folder of its
    /// own and no case finds another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "airtime-share-" + Guid.NewGuid().ToString("N"));

    public SharedRunsTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>The keyboard player's recorded run of level 1, as this build would have recorded it.</summary>
    private static RunRecording Driven(string name = "Sam")
    {
        // Decode still reads this older recording, but a scan refuses the raw file (the "version
        // 2" case below). The stamps set here, with a fresh Encode later, make it a run that this
        // build accepts.
        var run = RunRecording.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Runs", "Recorded", "m0-l0-car0-keys.run")));
        run.BuildVersion = "1.0.0";
        run.BuildFingerprint = RunBuild.Fingerprint;
        run.PlayerName = name;
        return run;
    }

    private (GhostShare Share, CaptureLogSink Logged) Scan(string folder, string? verdicts = null)
    {
        // Replay is the check that drives the recorded inputs again. With no verdict path, nothing
        // is remembered between scans.
        var share = new GhostShare { ImportFolder = folder, VerdictFile = verdicts, Replay = HeadlessReplay.Check };
        var capture = new CaptureLogSink();
        var log = new Log();
        log.AddSink(capture);
        share.Scan(log);
        // Scan works in a task, so share is read only after that task ends. Wait returns false on
        // a timeout, which turns a hang into a failed test.
        Assert.True(share.Scanning.Wait(TimeSpan.FromMinutes(2)));
        return (share, capture);
    }

    private static List<ImportNotice> Notices(GhostShare share)
    {
        var list = new List<ImportNotice>();
        // Each take removes the notice, which is what ends the loop; a second call would return
        // only what had arrived since.
        while (share.TryTakeNotice(out var n))
        {
            list.Add(n);
        }

        return list;
    }

    [Fact]
    public void An_exported_best_run_imports_back_identically_and_is_replayed_only_once()
    {
        var run = Driven();
        string exported = GhostShare.Export(run, Path.Combine(_root, "documents"));
        // Level 0 is written as L1, and the invariant culture keeps a dot in the time on machines
        // that use a comma.
        Assert.Equal("Airtime-sunny-L1-" + run.RunTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "s-Sam.ghost", Path.GetFileName(exported));

        // A second export of the same run does not write over the first.
        Assert.EndsWith("s-Sam~2.ghost", GhostShare.Export(run, Path.Combine(_root, "documents")), StringComparison.Ordinal);

        string ghosts = Path.Combine(_root, "ghosts");
        Directory.CreateDirectory(ghosts);
        // The copy gets another name, so the File check below proves that the name comes from the
        // folder and not from the run.
        File.Copy(exported, Path.Combine(ghosts, "from-sam.ghost"));
        // The test does not create the runs folder, so keeping the verdict has to work when it is
        // missing; the second scan depends on that.
        string verdicts = Path.Combine(_root, "runs", "shared-checks.txt");
        var (share, logged) = Scan(ghosts, verdicts);

        var ghost = Assert.Single(share.For(0, 0));
        Assert.Equal(("Sam", "from-sam.ghost", run.Vehicle, run.RunTime), (ghost.PlayerName, ghost.File, ghost.Vehicle, ghost.Time));
        Assert.Equal(File.ReadAllBytes(exported), ghost.Run.Encode());
        var sent = RunRecording.Decode(File.ReadAllBytes(exported));
        // These fields and the poses are compared with the decoded file, so whatever Encode does
        // to them is on both sides. The inputs are compared with the run itself.
        Assert.Equal((sent.BuildFingerprint, sent.BuildVersion, sent.FinishStep), (ghost.Run.BuildFingerprint, ghost.Run.BuildVersion, ghost.Run.FinishStep));
        Assert.Equal(run.Inputs, ghost.Run.Inputs);
        Assert.Equal(sent.Poses, ghost.Run.Poses);
        Assert.Empty(share.For(0, 1));
        Assert.Equal(1, share.Replays);
        var notice = Assert.Single(Notices(share));
        Assert.True(notice.Accepted);
        Assert.StartsWith("Ghost imported: Sam's ", notice.Text, StringComparison.Ordinal);
        Assert.Equal(1, logged.Entries.Count(e => e.Message.Contains("from-sam.ghost", StringComparison.Ordinal)));

        // The next launch trusts the verdict kept for those bytes instead of replaying them again.
        var (again, _) = Scan(ghosts, verdicts);
        Assert.Single(again.For(0, 0));
        // This is a new GhostShare, so only the verdict file links the two scans. Without it the
        // count would be 1 again.
        Assert.Equal(0, again.Replays);
    }

    [Fact]
    public async Task A_taken_shared_run_is_a_ghost_choice_of_its_level_naming_its_maker_time_and_car_and_races_under_that_name()
    {
        var run = Driven();
        string ghosts = Path.Combine(_root, "ghosts");
        GhostShare.Export(run, ghosts);

        var store = new Airtime.Platform.Storage.MemoryKeyValueStore();
        // The choice is saved before the host exists, so the level opens with the first shared
        // ghost already selected.
        store.SetInt(Airtime.Game.Data.SaveKeys.Ghost, GhostChoice.FirstSharedSaved);
        var host = new Airtime.Platform.Hosting.HeadlessHost(Airtime.Game.Builders.Scenes.GameBuild.BuildList, store, seed: 5, frameTime: 1f / 60f);
        var archive = RunArchive.Of(host.Runtime);
        // The scan is completed before Gameplay starts, so the run is in the archive by the time
        // the level gathers its rivals.
        archive.Shared.ImportFolder = ghosts;
        archive.Shared.Replay = HeadlessReplay.Check;
        archive.Shared.Scan(host.Runtime.Log);
        await archive.Shared.Scanning.WaitAsync(TimeSpan.FromMinutes(2));
        var taken = Assert.Single(archive.Imported(0, 0));

        host.Start(Airtime.Game.Data.SceneNames.Gameplay);
        host.Step();
        Assert.True(host.Press("ObjectiveOk"));
        host.Step();
        var tape = RunTape.Of(Airtime.Game.Play.Level.Levelmanager.instance)!;
        var (source, raced) = Assert.Single(tape.Rivals, r => r.Source.Id == GhostChoice.SharedId(0));
        // The rival is the archive's own object and not a second decoding of the file.
        Assert.Same(taken.Run, raced);
        Assert.Equal("SAM", source.Tag);
        Assert.Equal(new[] { GhostChoice.SharedId(0) }, tape.Ghosts.Where(g => g.Object.ActiveSelf).Select(g => g.Source.Id).ToArray());

        // On the pause menu it sits after BOTH and before OFF, with who drove it, its time and its car.
        Assert.True(host.Press("PauseButton"));
        var label = host.Find("GhostButton")!.GetComponentInChildren<UiText>()!;
        string time = run.RunTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"GHOST: SAM · {time} s · {taken.CarName.ToUpperInvariant()}", label.Text);
        Assert.True(host.Press("GhostButton"));
        Assert.Equal("GHOST: OFF", label.Text);
        Assert.DoesNotContain(tape.Ghosts, g => g.Object.ActiveSelf);

        // Another level has no shared run: the same saved choice races the best there, as any unknown value does.
        Assert.Equal(GhostChoice.Entries, archive.GhostChoices(0, 1));
    }

    [Fact]
    public void The_level_grid_exports_the_focused_levels_best_run_to_the_chosen_folder_and_says_where()
    {
        var host = Airtime.TestSupport.HeadlessGame.Create();
        var archive = RunArchive.Of(host.Runtime);
        string folder = Path.Combine(_root, "chosen");
        // The test does not create this folder; it has to exist by the time the export writes its
        // file.
        SettingsService.Of(host.Runtime).Change(s => s.GhostFolder = folder);
        host.Start(Airtime.Game.Data.SceneNames.LevelSelection);
        host.Step(2);

        // No best run on the focused level: no button.
        Assert.False(host.Get("ExportGhostButton").ActiveSelf);

        // The best run goes straight into the archive's files, and the scene is then loaded again
        // so that the grid looks for it afresh.
        archive.Files.Write(RunArchive.BestFileName(0, 0), Driven().Encode());
        host.LoadScene(Airtime.Game.Data.SceneNames.LevelSelection);
        host.Step(2);
        Assert.True(host.Press("ExportGhostButton"));

        string file = Assert.Single(Directory.GetFiles(folder));
        // Calling Driven again is enough: the same recording with the same stamps encodes to the
        // same bytes.
        Assert.Equal(Driven().Encode(), File.ReadAllBytes(file));
        var notice = host.Get("SharedRunsText").GetComponent<Airtime.Platform.Ui.UiText>()!;
        Assert.Equal("Saved to " + file, notice.Text);
        // The log counts modes from 0 but levels from 1, so slot (0, 0) reads "mode 0 level 1".
        Assert.True(host.Logged("Exported the best run of mode 0 level 1 to " + file + "."));
    }

    /// <summary>
    /// Each row pairs a fault, built by the switches in the test, with a part of the expected
    /// reason. A name that neither switch knows would write an honest file, and the refusal checks
    /// would then fail.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "inputs", "does not replay to its finish" },
        { "finish", "does not replay to its finish" },
        { "ghost track", "does not replay to its finish" },
        { "truncated", "is damaged (recording cut short)" },
        { "foreign build", "was made by another build" },
        { "version 2", "made by an older version of the game" },
        { "level", "for a level this game does not have" },
        { "mode", "for a level this game does not have" },
        { "too large", "is larger than 16.1 MB" },
        { "folder", "is a folder, not a file" },
        { "link to a folder", "is a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_not_an_honest_run_of_this_build_is_refused_with_its_reason(string fault, string message)
    {
        string folder = Path.Combine(_root, "ghosts");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "bad.ghost");
        var run = Driven();
        // This switch spoils the run in memory. Faults it does not list are made by the second
        // switch, which decides what lands on disk.
        switch (fault)
        {
            case "inputs":
                // Still a well-formed file: the bytes of a stretch of driving changed, the checksum made anew.
                int from = run.DriveStartStep - run.CarStartStep + 400;
                // Inputs are indexed from CarStartStep, so the subtraction finds the first driven
                // step and 400 more lies well into the drive. With starts at 50 and 250, for
                // example, steering is forced at indexes 600 to 699.
                for (int i = from; i < from + 100; i++)
                {
                    run.Inputs[i] = run.Inputs[i] with { Steering = -127 };
                }

                break;
            case "finish":
                // The run claims to finish 100 steps sooner while its inputs stay true, so the
                // replay arrives later than the file says.
                run.FinishStep -= 100;
                break;
            case "ghost track":
                // Inputs and finish step stay true; only the middle pose moves, by 2 along z. The
                // refusal shows that the recorded track is held against the replay too.
                run.Poses[run.Poses.Count / 2] = run.Poses[run.Poses.Count / 2] with { Position = run.Poses[run.Poses.Count / 2].Position + new Vector3(0, 0, 2f) };
                break;
            case "foreign build":
                run.BuildFingerprint = "0123456789abcdef";
                break;
            case "level":
                run.Level = 99;
                break;
            case "mode":
                run.Mode = 7;
                break;
        }

        switch (fault)
        {
            case "truncated":
                File.WriteAllBytes(path, run.Encode()[..^20]);
                break;
            case "version 2":
                // The raw file is copied because encoding the decoded run would write it in the
                // current format.
                File.Copy(Path.Combine(AppContext.BaseDirectory, "Runs", "Recorded", "m0-l0-car0-keys.run"), path);
                break;
            case "too large":
                using (var f = File.Create(path))
                {
                    // One byte over the limit tests the boundary without writing any data. The
                    // using block closes the file before the scan opens it.
                    f.SetLength(RunRecording.MaxFileBytes + 1L);
                }

                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link to a folder":
                Directory.CreateDirectory(Path.Combine(_root, "elsewhere"));
                // On Windows, creating a symbolic link needs a privilege or developer mode, so
                // this case depends on the machine's setup.
                File.CreateSymbolicLink(path, Path.Combine(_root, "elsewhere"));
                break;
            default:
                File.WriteAllBytes(path, run.Encode());
                break;
        }

        var (share, logged) = Scan(folder);

        // For the "level" and "mode" faults this asks for (0, 99) and (7, 0), so an unknown slot
        // must give an empty list and not throw. The next line checks that the run was not filed
        // under the first level instead.
        Assert.Empty(share.For(run.Mode, run.Level));
        Assert.Empty(share.For(0, 0));
        var notice = Assert.Single(Notices(share));
        Assert.False(notice.Accepted);
        Assert.StartsWith("bad.ghost refused: ", notice.Text, StringComparison.Ordinal);
        Assert.Contains(message, notice.Text, StringComparison.Ordinal);
        var line = Assert.Single(logged.Entries, e => e.Message.Contains("bad.ghost", StringComparison.Ordinal));
        Assert.Contains(message, line.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Inner white space shrinks to one space, while control and formatting characters vanish
    /// without leaving one. The cap is 20 characters, not UTF-16 units: 20 cars are kept although
    /// each takes two units. Only the escape character of a terminal sequence goes, so "[31m"
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("  Sam  ", "Sam")]
    [InlineData("Sam\t \nB", "Sam B")]
    [InlineData("\u202Eevil\u200B", "evil")]
    [InlineData("a\u0000b\u0007c\u001B[31m", "abc[31m")]
    [InlineData("Zoë 名前 🚗", "Zoë 名前 🚗")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    [InlineData("🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗", "🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗🚗")]
    [InlineData("\uD800x", "x")]
    [InlineData(null, "")]
    public void The_player_name_keeps_printable_characters_only_up_to_its_cap(string? typed, string kept)
    {
        Assert.Equal(kept, PlayerNames.Clean(typed));

        // A hand-edited settings file is cleaned the same way.
        var text = "{\"player\": {\"name\": " + System.Text.Json.JsonSerializer.Serialize(typed) + "}}";
        // Serialize turns a null name into a JSON null and escapes control characters, so each row
        // reaches the parser as valid JSON.
        Assert.Equal(kept, SettingsFile.Parse(text).PlayerName);
    }

    /// <summary>
    /// Unsafe characters are dropped, not replaced, and at most 16 are kept: "Sam_the-Driver20".
    /// When nothing is left the hyphen goes too, and the name ends in the "s" of the seconds. CON
    /// is harmless as a suffix, since the whole file name is no longer a device name.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd", "-etcpasswd.ghost")]
    [InlineData("a/b\\c:d*?\"<>|e", "-abcde.ghost")]
    [InlineData("名前", "s.ghost")]
    [InlineData("", "s.ghost")]
    [InlineData("..", "s.ghost")]
    [InlineData("CON", "-CON.ghost")]
    [InlineData("Sam_the-Driver 2000 and more", "-Sam_the-Driver20.ghost")]
    public void An_export_file_name_takes_only_safe_characters_of_the_player_name(string name, string ending)
    {
        // Level 11 is written as L12, and 4310 - 100 = 4210 steps at 100 a second give 42.10.
        var run = new RunRecording { Mode = 2, Level = 11, DriveStartStep = 100, FinishStep = 4310, PlayerName = name };

        string file = GhostShare.FileName(run);

        Assert.StartsWith("Airtime-night-L12-42.10", file, StringComparison.Ordinal);
        Assert.EndsWith(ending, file, StringComparison.Ordinal);
        Assert.Equal(file, Path.GetFileName(file));
        Assert.All(file, c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.', file));
    }
}
