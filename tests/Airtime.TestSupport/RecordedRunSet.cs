using System.Globalization;
using Airtime.Game.Data;
using Airtime.Game.Play.Bots;

namespace Airtime.TestSupport;

/// <summary>
/// The recorded bot runs that guard the physics: different levels, cars and modes, and one run of the keyboard
/// player, whose steering keys the car paces itself. Replaying each must give its
/// recorded finish step and final position; a change that alters the driving fails them until they are recorded
/// again on purpose (<c>dotnet run --project tools/Airtime.Replay -- record</c>).
/// </summary>
public static class RecordedRunSet
{
    public static readonly IReadOnlyList<(int Level, int Vehicle, int Mode, bool Keys)> Runs = new[]
    {
        (2, 0, Modes.Sunny, false),
        (11, 6, Modes.Snow, false),
        (27, 14, Modes.Night, false),
        (40, 3, Modes.Desert, false),
        (0, 0, Modes.Sunny, true),
    };

    /// <summary>The folder of the set in the source tree, found upwards from <paramref name="start"/>.</summary>
    public static string SourceFolder(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Airtime.slnx")))
            {
                return Path.Combine(dir.FullName, "tests", "Airtime.Game.Tests", "Runs", "Recorded");
            }
        }

        throw new DirectoryNotFoundException("Airtime.slnx not found above " + start);
    }

    public static string FileName((int Level, int Vehicle, int Mode, bool Keys) run) =>
        string.Create(CultureInfo.InvariantCulture, $"m{run.Mode}-l{run.Level}-car{run.Vehicle}{(run.Keys ? "-keys" : "")}.run");

    /// <summary>Drives every run of the set with the bot and writes its recording; returns the files written.</summary>
    public static IReadOnlyList<string> RecordAll(string folder, TextWriter log)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var r in Runs)
        {
            var (result, run) = RunReplay.RecordBot(r.Level, r.Vehicle, r.Mode, keyboard: r.Keys ? new KeyboardLike(Seed: 1) : null);
            if (!result.Success || run == null)
            {
                throw new InvalidOperationException($"the bot did not finish level {r.Level} (mode {r.Mode}, car {r.Vehicle})");
            }

            string path = Path.Combine(folder, FileName(r));
            File.WriteAllBytes(path, run.Encode());
            log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}: {run.RunTime:0.00} s, finish step {run.FinishStep}, {new FileInfo(path).Length} bytes"));
            written.Add(path);
        }

        return written;
    }
}
