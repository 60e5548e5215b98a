using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Airtime.Game.Data;
using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Runs;

namespace Airtime.TestSupport;

/// <summary>
/// The author runs the game ships: the bot with the free car (car 0) on every level of every mode, one recording
/// each under <c>assets/runs/</c>. A run's time is the level's author time, and the run is the bot's ghost.
/// </summary>
public static class AuthorRunSet
{
    public const int Vehicle = 0;

    /// <summary>Where the game's shipped runs sit in the source tree, found upwards from <paramref name="start"/>.</summary>
    public static string SourceFolder(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Airtime.slnx")))
            {
                return Path.Combine(dir.FullName, "assets", AuthorRuns.FolderName);
            }
        }

        throw new DirectoryNotFoundException("Airtime.slnx not found above " + start);
    }

    /// <summary>Every (mode, level) an author run is made for.</summary>
    public static IEnumerable<(int Mode, int Level)> All()
    {
        for (int mode = Modes.Sunny; mode <= Modes.Desert; mode++)
        {
            for (int level = 0; level < LevelCatalog.Count; level++)
            {
                yield return (mode, level);
            }
        }
    }

    /// <summary>How recording the set went: the files written and the runs the bot did not finish.</summary>
    public sealed record Outcome(IReadOnlyList<string> Written, IReadOnlyList<(int Mode, int Level)> Unfinished, long Bytes, TimeSpan Took);

    /// <summary>
    /// Drives the bot on every level of every mode (each launch on a thread of its own, <paramref name="parallel"/> at
    /// once) and writes each finished run to <paramref name="folder"/>. A run the bot does not finish is named in the
    /// log and left out, and any author file of it already in the folder is removed, so it is not shipped stale.
    /// </summary>
    public static Outcome RecordAll(string folder, TextWriter log, int parallel, IEnumerable<(int Mode, int Level)>? only = null)
    {
        Directory.CreateDirectory(folder);
        var clock = Stopwatch.StartNew();
        var todo = (only ?? All()).ToList();
        var written = new ConcurrentBag<string>();
        var unfinished = new ConcurrentBag<(int Mode, int Level)>();
        var inv = CultureInfo.InvariantCulture;
        Parallel.ForEach(todo, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel) }, item =>
        {
            string path = Path.Combine(folder, AuthorRuns.FileName(item.Mode, item.Level));
            var (result, run) = RunReplay.RecordBot(item.Level, Vehicle, item.Mode);
            if (!result.Success || run == null || !run.Finished)
            {
                unfinished.Add(item);
                File.Delete(path);
                lock (log)
                {
                    log.WriteLine(string.Format(inv, "mode {0} level {1}: the bot did not finish ({2}); left out", item.Mode, item.Level + 1,
                        result.FailPanel ? "failed" : "ran out of time"));
                }

                return;
            }

            var bytes = run.Encode();
            File.WriteAllBytes(path, bytes);
            written.Add(path);
            lock (log)
            {
                log.WriteLine(string.Format(inv, "{0}: {1:0.00} s, {2} bytes", Path.GetFileName(path), run.RunTime, bytes.Length));
            }
        });

        var files = written.OrderBy(p => p, StringComparer.Ordinal).ToList();
        long total = files.Sum(p => new FileInfo(p).Length);
        return new Outcome(files, unfinished.OrderBy(u => u).ToList(), total, clock.Elapsed);
    }
}
