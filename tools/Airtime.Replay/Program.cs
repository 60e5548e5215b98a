/*
 * The first argument picks the path: "record" and "author" hand over to RecordedRunSet and
 * AuthorRunSet and return at once, and anything else makes all arguments recording paths. Each
 * path is decoded, played again by RunReplay and compared through the outcome's Matches. The exit
 * code carries the result for scripts: 0 for success or asked-for help, 1 when a recording could
 * not be read or differed, 2 for wrong usage.
 */
using System.Globalization;
using Airtime.Game.Play.Runs;
using Airtime.TestSupport;

// Replays run recordings headless and prints where they end; "record" drives the guarding set of bot runs again,
// "author" the bot's runs the game ships (every level of every mode with the free car).
const string Usage = "usage: Airtime.Replay FILE.run...   (replay and compare with the recording)\n" +
                     "       Airtime.Replay record [FOLDER]   (record the test set again; default: the test project's set)\n" +
                     "       Airtime.Replay author [FOLDER] [--parallel N]   (record the shipped author runs; default: assets/runs)";

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine(Usage);
    return args.Length == 0 ? 2 : 0;
}

if (args[0] == "record")
{
    string folder = args.Length > 1 ? args[1] : RecordedRunSet.SourceFolder(AppContext.BaseDirectory);
    RecordedRunSet.RecordAll(folder, Console.Out);
    return 0;
}

if (args[0] == "author")
{
    string? folder = null;
    // Integer division gives 0 on a single processor, so Max keeps at least one worker; 8
    // processors give 4.
    int parallel = Math.Max(1, Environment.ProcessorCount / 2);
    for (int i = 1; i < args.Length; i++)
    {
        // NumberStyles.None takes digits only, so "+4" or "-1" fails to parse. A missing, zero or
        // malformed number falls through to the error branch, because "--parallel" starts with a
        // dash and cannot become the folder.
        if (args[i] == "--parallel" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
        {
            parallel = n;
            // Skips the number just used, which would otherwise be read as the folder.
            i++;
        }
        else if (folder == null && !args[i].StartsWith('-'))
        {
            folder = args[i];
        }
        else
        {
            Console.Error.WriteLine($"author: unknown argument '{args[i]}'\n{Usage}");
            return 2;
        }
    }

    folder ??= AuthorRunSet.SourceFolder(AppContext.BaseDirectory);
    Console.WriteLine($"Recording the author runs into {folder}, {parallel} at once…");
    var done = AuthorRunSet.RecordAll(folder, Console.Out, parallel);
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} runs written, {1} bytes in all ({2:0.0} MB), in {3:0} s",
        done.Written.Count, done.Bytes, done.Bytes / (1024.0 * 1024.0), done.Took.TotalSeconds));
    // Unfinished runs are only reported; the exit code stays 0. Levels count from 0 here, so level
    // 0 prints as 1, while the replay output below prints run.Level unchanged.
    foreach (var (mode, level) in done.Unfinished)
    {
        Console.WriteLine($"not finished by the bot, left out: mode {mode} level {level + 1}");
    }

    return 0;
}

int failures = 0;
foreach (string path in args)
{
    RunRecording run;
    try
    {
        run = RunRecording.Decode(File.ReadAllBytes(path));
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
    {
        Console.Error.WriteLine($"{path}: cannot be read: {e.Message}");
        failures++;
        continue;
    }

    // The replay counts steps, so the printout multiplies them by StepSeconds to set them beside
    // the recorded seconds.
    var outcome = RunReplay.Play(run);
    bool same = outcome.Matches(run);
    var inv = CultureInfo.InvariantCulture;
    Console.WriteLine(string.Format(inv,
        "{0}: mode {1} level {2} car {3}\n  recorded: finish step {4}, time {5:0.00} s, position ({6:0.000}, {7:0.000}, {8:0.000}), velocity ({9:0.000}, {10:0.000}, {11:0.000})\n" +
        "  replayed: finish step {12}, time {13:0.00} s, position ({14:0.000}, {15:0.000}, {16:0.000}), velocity ({17:0.000}, {18:0.000}, {19:0.000})\n  {20}",
        path, run.Mode, run.Level, run.Vehicle,
        run.FinishStep, run.RunTime, run.FinalPosition.X, run.FinalPosition.Y, run.FinalPosition.Z, run.FinalVelocity.X, run.FinalVelocity.Y, run.FinalVelocity.Z,
        outcome.FinishStep, outcome.RunSteps * RunRecording.StepSeconds, outcome.FinalPosition.X, outcome.FinalPosition.Y, outcome.FinalPosition.Z,
        outcome.FinalVelocity.X, outcome.FinalVelocity.Y, outcome.FinalVelocity.Z,
        same ? "same" : "DIFFERENT"));
    if (!same)
    {
        failures++;
    }
}

return failures == 0 ? 0 : 1;
