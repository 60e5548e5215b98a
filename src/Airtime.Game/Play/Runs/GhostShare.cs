using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Airtime.Game.Data;
using Airtime.Game.Data.Cars;
using Airtime.Game.Data.Tracks;
using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Runs;

/// <summary>A run another player shared, checked and taken: what the ghost choice lists for its level.</summary>
/// <param name="File">The file's name in the import folder.</param>
public sealed record ImportedGhost(RunRecording Run, float Time, int Vehicle, string CarName, string PlayerName, string File);

/// <summary>What became of one file of the import folder, for the screen (the log has had its line).</summary>
public sealed record ImportNotice(string File, bool Accepted, string Text);

/// <summary>
/// Shared runs: exporting a best run to a file, and taking the files dropped in the import folder. Every file is
/// read as the game reads any file it did not write (a regular file, under the size cap), decoded, checked for its
/// version, mode, level, car and build, and then replayed headless to its stated finish before it is taken: a run
/// that does not drive to the finish step, place and ghost track it claims is refused. Files are judged on a worker
/// thread of low priority, one at a time, so a frame never waits for a replay; a verdict is kept by the file's
/// content hash (in memory and in a file of the runs folder), so a good file is replayed once per build.
/// </summary>
public sealed class GhostShare
{
    /// <summary>The extension of shared run files.</summary>
    public const string Extension = ".ghost";

    /// <summary>The most files of the import folder looked at; the rest wait for a later look.</summary>
    public const int MaxFiles = 200;

    /// <summary>The largest verdict file read; older verdicts drop off past <see cref="MaxVerdicts"/>.</summary>
    public const int MaxVerdictBytes = 256 * 1024;

    public const int MaxVerdicts = 1000;

    private static readonly string[] ModeNames = { "sunny", "snow", "night", "desert" };

    private readonly object _gate = new();
    private readonly Dictionary<(int Mode, int Level), List<ImportedGhost>> _accepted = new();
    private readonly Dictionary<string, (long Length, DateTime Written)> _judged = new(StringComparer.Ordinal);
    private readonly HashSet<string> _acceptedHashes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ImportNotice> _notices = new();
    private Dictionary<string, string>? _verdicts;
    private Task _scan = Task.CompletedTask;
    private bool _rescan;

    /// <summary>The folder shared runs are dropped in; null when this launch takes none.</summary>
    public string? ImportFolder { get; set; }

    /// <summary>Where replay verdicts are kept between launches; null keeps them for this launch only.</summary>
    public string? VerdictFile { get; set; }

    /// <summary>Plays a run back headless: null when it drives to its recorded finish and ghost track, else what
    /// differs. The scene layer gives it; with none, no import is taken (none could be checked).</summary>
    public Func<RunRecording, string?>? Replay { get; set; }

    /// <summary>This build's fingerprint, which a shared run must carry (tests give another).</summary>
    public string Fingerprint { get; set; } = RunBuild.Fingerprint;

    /// <summary>The game's version as the launch names it ("1.0.0 (0123456)"), stamped on the runs it records.</summary>
    public string Version { get; set; } = RunBuild.DevVersion;

    /// <summary>The runs replayed headless in this launch (a verdict from memory or the file counts none).</summary>
    public int Replays => Volatile.Read(ref _replays);

    private int _replays;

    /// <summary>The look at the import folder under way (completed when there is none).</summary>
    public Task Scanning
    {
        get
        {
            lock (_gate)
            {
                return _scan;
            }
        }
    }

    // ---- the ghost choice -----------------------------------------------------------------------------------

    /// <summary>
    /// The shared runs taken for a level, fastest first: for the ghost choice of the pause menu, which lists each with
    /// its time, car and player. The list is a copy; it grows while the import folder is looked at.
    /// </summary>
    public IReadOnlyList<ImportedGhost> For(int mode, int level)
    {
        lock (_gate)
        {
            return _accepted.TryGetValue((mode, level), out var list) ? list.ToArray() : Array.Empty<ImportedGhost>();
        }
    }

    /// <summary>The next thing to tell the player about a file looked at, if any.</summary>
    public bool TryTakeNotice(out ImportNotice notice) => _notices.TryDequeue(out notice!);

    // ---- export -----------------------------------------------------------------------------------------------

    /// <summary>"Airtime-sunny-L3-42.10s-Sam.ghost": the mode, the level as the grid numbers it, the time, and the
    /// player's name with everything but ASCII letters, digits, '-' and '_' left out (at most 16 of them).</summary>
    public static string FileName(RunRecording run)
    {
        string mode = Modes.IsValid(run.Mode) ? ModeNames[run.Mode] : "mode" + run.Mode.ToString(CultureInfo.InvariantCulture);
        var name = new StringBuilder();
        foreach (char c in run.PlayerName)
        {
            if (name.Length < 16 && (char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            {
                name.Append(c);
            }
        }

        string who = name.Length > 0 ? "-" + name : "";
        return string.Create(CultureInfo.InvariantCulture, $"Airtime-{mode}-L{run.Level + 1}-{run.RunTime:0.00}s{who}{Extension}");
    }

    /// <summary>Writes a finished run to <paramref name="folder"/> (made when missing) under <see cref="FileName"/>,
    /// "~2" and on added when that is taken; returns the path written.</summary>
    /// <exception cref="InvalidOperationException">The run cannot be shared: not finished, or from before runs carried their build.</exception>
    /// <exception cref="IOException">The folder or file cannot be written.</exception>
    public static string Export(RunRecording run, string folder)
    {
        if (!run.Finished)
        {
            throw new InvalidOperationException("the run did not reach the finish");
        }

        if (run.BuildFingerprint.Length == 0)
        {
            throw new InvalidOperationException("this best run was recorded before runs could be shared; drive it again to share it");
        }

        Directory.CreateDirectory(folder);
        string name = FileName(run);
        string stem = name[..^Extension.Length];
        string path = Path.Combine(folder, name);
        for (int n = 2; Path.Exists(path); n++)
        {
            path = Path.Combine(folder, stem + "~" + n.ToString(CultureInfo.InvariantCulture) + Extension);
        }

        var data = run.Encode();

        // Never over a file that appeared meanwhile.
        using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(data);
        }

        return path;
    }

    // ---- import -----------------------------------------------------------------------------------------------

    /// <summary>Looks at the import folder on a worker: files not judged yet (or changed since) are checked and the
    /// good ones taken. A look asked for while one runs happens after it.</summary>
    public void Scan(Log log)
    {
        if (ImportFolder == null)
        {
            return;
        }

        lock (_gate)
        {
            if (!_scan.IsCompleted)
            {
                _rescan = true;
                return;
            }

            var done = new TaskCompletionSource();
            _scan = done.Task;
            var worker = new Thread(() =>
            {
                try
                {
                    do
                    {
                        lock (_gate)
                        {
                            _rescan = false;
                        }

                        ScanNow(log);
                    }
                    while (Volatile.Read(ref _rescan));
                }
                catch (Exception e)
                {
                    log.Error($"Looking at the shared runs in {ImportFolder} failed: {e.Message}");
                }
                finally
                {
                    done.SetResult();
                }
            })
            {
                IsBackground = true,
                Name = "Shared runs",
                Priority = ThreadPriority.BelowNormal,
            };
            worker.Start();
        }
    }

    private void ScanNow(Log log)
    {
        string folder = ImportFolder!;
        IEnumerable<string> entries;
        try
        {
            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
                return;
            }

            entries = Directory.EnumerateFileSystemEntries(folder, "*" + Extension).Order(StringComparer.Ordinal).Take(MaxFiles).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The shared-runs folder {folder} cannot be read ({e.Message}).");
            return;
        }

        foreach (string path in entries)
        {
            string file = Path.GetFileName(path);
            (long, DateTime) stamp;
            try
            {
                var info = new FileInfo(path);
                stamp = (info.Exists ? info.Length : -1, info.LastWriteTimeUtc);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stamp = (-1, DateTime.MinValue);
            }

            lock (_gate)
            {
                if (_judged.TryGetValue(file, out var seen) && seen == stamp)
                {
                    continue;
                }

                _judged[file] = stamp;
            }

            var (ghost, refusal) = Check(path);
            if (ghost == null && refusal == null)
            {
                // The same run as one taken already under another name.
                continue;
            }

            if (ghost == null)
            {
                log.Warning($"Shared run {file} refused: {refusal}.");
                _notices.Enqueue(new ImportNotice(file, false, $"{file} refused: {refusal}"));
                continue;
            }

            lock (_gate)
            {
                var key = (ghost.Run.Mode, ghost.Run.Level);
                if (!_accepted.TryGetValue(key, out var list))
                {
                    _accepted[key] = list = new List<ImportedGhost>();
                }

                list.Add(ghost);
                list.Sort(static (a, b) => a.Run.RunSteps.CompareTo(b.Run.RunSteps));
            }

            string who = ghost.PlayerName.Length > 0 ? ghost.PlayerName : "someone";
            string what = $"{who}'s {RunClock.Format(ghost.Time)} on {ModeNames[ghost.Run.Mode]} level {ghost.Run.Level + 1} ({ghost.CarName})";
            log.Info($"Shared run {file} taken: {what}.");
            _notices.Enqueue(new ImportNotice(file, true, "Ghost imported: " + what));
        }
    }

    /// <summary>Checks one shared file: the ghost it gives, or why it is refused ("it is damaged (…)"). A run taken
    /// already (the same bytes under another name) gives neither, to be passed over quietly.</summary>
    public (ImportedGhost? Ghost, string? Refusal) Check(string path)
    {
        byte[]? data;
        try
        {
            data = GameFiles.Read(path, RunRecording.MaxFileBytes);
        }
        catch (UnfitFileException e)
        {
            return (null, e.Reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"it cannot be read ({e.Message})");
        }

        if (data == null)
        {
            return (null, "it is gone");
        }

        RunRecording run;
        try
        {
            run = RunRecording.Decode(data);
        }
        catch (InvalidDataException e)
        {
            return (null, data.Length >= 5 && data[4] > RunRecording.FormatVersion && data.AsSpan(0, 4).SequenceEqual("ATRN"u8)
                ? "it was made by a newer version of the game" : $"it is damaged ({e.Message})");
        }

        if (run.FileVersion < 3)
        {
            return (null, "it was made by an older version of the game that did not mark its build");
        }

        if (!Modes.IsValid(run.Mode) || run.Level < 0 || run.Level >= LevelCatalog.Count)
        {
            return (null, $"it is for a level this game does not have (mode {run.Mode}, level {run.Level + 1})");
        }

        if (run.Vehicle < 0 || run.Vehicle >= CarCatalog.Count)
        {
            return (null, $"it is driven in a car this game does not have ({run.Vehicle})");
        }

        if (!run.Finished || run.FinishStep > run.TotalSteps)
        {
            return (null, "it is not a finished run");
        }

        if (run.BuildFingerprint != Fingerprint)
        {
            string version = run.BuildVersion.Length > 0 ? run.BuildVersion : "unknown";
            return (null, $"it was made by another build (version {version}, build {run.BuildFingerprint}; this is {Version}, build {Fingerprint}), which drives differently");
        }

        string hash = Convert.ToHexStringLower(SHA256.HashData(data));
        lock (_gate)
        {
            if (_acceptedHashes.Contains(hash))
            {
                return (null, null);
            }
        }

        string? verdict = Verdict(hash);
        if (verdict == null)
        {
            if (Replay == null)
            {
                return (null, "this launch cannot replay it to check it");
            }

            string? mismatch;
            try
            {
                Interlocked.Increment(ref _replays);
                mismatch = Replay(run);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                mismatch = "the replay failed (" + e.Message + ")";
            }

            verdict = mismatch == null ? "ok" : "no " + mismatch.ReplaceLineEndings(" ");
            KeepVerdict(hash, verdict);
        }

        if (verdict != "ok")
        {
            return (null, "it does not replay to its finish (" + verdict[3..] + ")");
        }

        lock (_gate)
        {
            _acceptedHashes.Add(hash);
        }

        return (new ImportedGhost(run, run.RunTime, run.Vehicle, CarCatalog.Get(run.Vehicle).Name, run.PlayerName, Path.GetFileName(path)), null);
    }

    // ---- verdicts ---------------------------------------------------------------------------------------------
    // One line a file: its content's SHA-256, the build that judged it, then "ok" or "no <what differs>".

    private string? Verdict(string hash)
    {
        lock (_gate)
        {
            _verdicts ??= ReadVerdicts();
            return _verdicts.TryGetValue(hash, out var v) ? v : null;
        }
    }

    private Dictionary<string, string> ReadVerdicts()
    {
        var verdicts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (VerdictFile == null)
        {
            return verdicts;
        }

        try
        {
            var bytes = GameFiles.Read(VerdictFile, MaxVerdictBytes);
            foreach (string line in bytes == null ? Array.Empty<string>() : Encoding.UTF8.GetString(bytes).Split('\n'))
            {
                var parts = line.Split(' ', 3);
                if (parts.Length == 3 && parts[0].Length == 64 && parts[1] == Fingerprint && (parts[2] == "ok" || parts[2].StartsWith("no ", StringComparison.Ordinal)))
                {
                    verdicts[parts[0]] = parts[2];
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: the files are replayed again, and the file rewritten.
        }

        return verdicts;
    }

    private void KeepVerdict(string hash, string verdict)
    {
        lock (_gate)
        {
            _verdicts ??= ReadVerdicts();
            _verdicts[hash] = verdict;
            if (VerdictFile == null)
            {
                return;
            }

            var lines = _verdicts.Skip(Math.Max(0, _verdicts.Count - MaxVerdicts)).Select(p => $"{p.Key} {Fingerprint} {p.Value}");
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(VerdictFile)!);
                string temp = VerdictFile + ".tmp";
                File.WriteAllText(temp, string.Join('\n', lines) + "\n");
                File.Move(temp, VerdictFile, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept in memory for this launch; the file is a saving, not a need.
            }
        }
    }
}
