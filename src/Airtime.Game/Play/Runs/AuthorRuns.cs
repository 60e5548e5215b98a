using System.Globalization;
using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Runs;

/// <summary>
/// The runs shipped with the game under <c>assets/runs/</c>: the bot's run with the free car on each level of each
/// mode, made by the replay tool. A run's time is the level's author time, and the run is the bot's ghost.
/// </summary>
/// <remarks>
/// They are read like best runs (a regular file, under the recording cap, a finished run of that mode and level),
/// but never moved: a missing or damaged one only means the level has no author time, said once in the log.
/// </remarks>
public sealed class AuthorRuns
{
    public const string FolderName = "runs";

    private readonly Func<IRunFiles> _open;
    private readonly Dictionary<(int Mode, int Level), float?> _times = new();
    private readonly HashSet<string> _reported = new();
    private readonly Lock _lock = new();
    private IRunFiles? _files;

    public AuthorRuns(Func<IRunFiles> files)
    {
        _open = files;
    }

    /// <summary>Where the author runs are read from (opened on first use).</summary>
    public IRunFiles Files
    {
        get
        {
            lock (_lock)
            {
                return _files ??= _open();
            }
        }

        set
        {
            lock (_lock)
            {
                _files = value;
                _times.Clear();
                _reported.Clear();
            }
        }
    }

    public static string FileName(int mode, int level) =>
        string.Create(CultureInfo.InvariantCulture, $"author-m{mode}-l{level}.run");

    /// <summary>The author time of a level in game seconds, or null when it has no author run. Kept once read, so
    /// the level grid can ask for every level.</summary>
    public float? Time(int mode, int level, Log log)
    {
        lock (_lock)
        {
            if (_times.TryGetValue((mode, level), out var known))
            {
                return known;
            }
        }

        float? time = Run(mode, level, log)?.RunTime;
        lock (_lock)
        {
            _times[(mode, level)] = time;
        }

        return time;
    }

    /// <summary>The author run of a level (what the bot's ghost drives), or null when there is none or it cannot be used.</summary>
    public RunRecording? Run(int mode, int level, Log log)
    {
        string name = FileName(mode, level);
        try
        {
            var data = Files.Read(name);
            if (data == null)
            {
                Report(log, name, "is missing; the level has no author time");
                return null;
            }

            var run = RunRecording.Decode(data);
            if (run.Mode != mode || run.Level != level || !run.Finished)
            {
                throw new InvalidDataException("it is not a finished run of this level");
            }

            return run;
        }
        catch (UnfitFileException e)
        {
            Report(log, name, e.Reason + "; the level has no author time");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(log, name, "cannot be read (" + e.Message + "); the level has no author time");
        }
        catch (InvalidDataException e)
        {
            Report(log, name, "is damaged (" + e.Message + "); the level has no author time");
        }

        return null;
    }

    private void Report(Log log, string name, string what)
    {
        lock (_lock)
        {
            if (!_reported.Add(name))
            {
                return;
            }
        }

        log.Warning($"Author run {name} {what}.");
    }
}
