using System.Globalization;
using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Services;

namespace Airtime.Game.Play.Runs;

/// <summary>Where recorded runs are kept, by file name.</summary>
public interface IRunFiles
{
    /// <summary>The file's bytes, or null when there is none.</summary>
    /// <exception cref="IOException">It cannot be read, is not a regular file or is larger than any recording.</exception>
    byte[]? Read(string name);

    /// <summary>Whether there is a file of that name, without reading it.</summary>
    bool Exists(string name);

    void Write(string name, byte[] data);

    /// <summary>Moves a damaged file out of the way under a new name (never deleting it); returns that name.</summary>
    string SetAside(string name, DateTime now);
}

/// <summary>Recorded runs kept in memory for one launch (tests, and launches with no data folder).</summary>
public sealed class MemoryRunFiles : IRunFiles
{
    private readonly Dictionary<string, byte[]> _files = new();

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    public byte[]? Read(string name) => _files.TryGetValue(name, out var d) ? d : null;

    public bool Exists(string name) => _files.ContainsKey(name);

    public void Write(string name, byte[] data) => _files[name] = data;

    public string SetAside(string name, DateTime now)
    {
        string aside = RunArchive.AsideName(name, now, _files.ContainsKey);
        _files[aside] = _files[name];
        _files.Remove(name);
        return aside;
    }
}

/// <summary>Recorded runs as files in a folder beside the save (created on the first write).</summary>
public sealed class FolderRunFiles : IRunFiles
{
    public FolderRunFiles(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    public byte[]? Read(string name) => GameFiles.Read(Path.Combine(Folder, name), RunRecording.MaxFileBytes);

    public bool Exists(string name) => File.Exists(Path.Combine(Folder, name));

    public string SetAside(string name, DateTime now)
    {
        string aside = RunArchive.AsideName(name, now, n => Path.Exists(Path.Combine(Folder, n)));
        File.Move(Path.Combine(Folder, name), Path.Combine(Folder, aside), overwrite: false);
        return aside;
    }

    public void Write(string name, byte[] data)
    {
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, name);

        // Written beside and moved over, so a crash mid-write never leaves half a best run.
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, data);
        File.Move(temp, path, overwrite: true);
    }
}

/// <summary>The launch's recorded runs: the best run per mode and level, the last finished run, and a replay asked for.</summary>
public sealed class RunArchive
{
    /// <summary>Where best runs are read from and written to; in memory unless the launch gives a folder.</summary>
    public IRunFiles Files { get; set; } = new MemoryRunFiles();

    /// <summary>The run finished last in this launch (what "watch replay" shows).</summary>
    public RunRecording? LastFinished { get; set; }

    /// <summary>A run the next gameplay scene plays back instead of a new run.</summary>
    public RunRecording? PendingReplay { get; set; }

    /// <summary>Where the replay viewer asked the next replay to stand (a seek backwards plays the run again from its start).</summary>
    public ReplayView? PendingView { get; set; }

    /// <summary>Round frame times while recording (a real clock); fixed test frame times pack well as they are.</summary>
    public bool QuantiseFrameTimes { get; set; }

    /// <summary>Ghost on or off for this launch whatever the saved setting says (the command line).</summary>
    public bool? GhostOverride { get; set; }

    /// <summary>Runs shared by other players (the import folder) and the export of this player's.</summary>
    public GhostShare Shared { get; } = new();

    /// <summary>
    /// The shared runs taken for a level, fastest first, each with its run, time, car, player and file: what the
    /// pause menu's ghost choice lists beside the player's best. Grows while the import folder is looked at.
    /// </summary>
    public IReadOnlyList<ImportedGhost> Imported(int mode, int level) => Shared.For(mode, level);

    /// <summary>The clock damaged files are stamped with when they are set aside.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>The author runs shipped with the game; in memory (none) unless the archive came from a launch.</summary>
    public AuthorRuns Author { get; set; } = new(static () => new MemoryRunFiles());

    /// <summary>The launch's archive, its author runs read from the device's asset folder.</summary>
    public static RunArchive Of(Runtime runtime) => runtime.GetService(static r =>
    {
        var archive = new RunArchive
        {
            Author = new AuthorRuns(() => new FolderRunFiles(Path.Combine(r.Device.AssetFolder, AuthorRuns.FolderName))),
        };

        // A replay asked for is always played in the gameplay scene loaded next. When another scene comes instead (a
        // seek backwards and a way out taken in the same frame), the request is dropped, with the picture the seek
        // held: the next race is a race, and the screen shows the scene it is on.
        r.SceneLoaded += scene =>
        {
            if (scene.Name != SceneNames.Gameplay)
            {
                archive.PendingReplay = null;
                archive.PendingView = null;
                WorldPicture.Of(r).Held = false;
            }
        };
        return archive;
    });

    /// <summary>"best-m0-l0.run.damaged-20270102-124500", with "~2" and on when that is taken.</summary>
    public static string AsideName(string name, DateTime now, Func<string, bool> taken)
    {
        string stem = name + ".damaged-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = stem;
        for (int n = 2; taken(aside); n++)
        {
            aside = stem + "~" + n.ToString(CultureInfo.InvariantCulture);
        }

        return aside;
    }

    public static string BestFileName(int mode, int level) =>
        string.Create(CultureInfo.InvariantCulture, $"best-m{mode}-l{level}.run");

    /// <summary>The ghost choice in force: the saved one, unless the command line turned the ghost off (no ghost) or
    /// on (the saved choice, or the best when that is off).</summary>
    public GhostChoice Ghost(IKeyValueStore store, IReadOnlyList<GhostChoice>? entries = null)
    {
        var saved = GhostChoice.FromSaved(store.GetInt(SaveKeys.Ghost, GhostChoice.YourBest.Saved), entries);
        return GhostOverride switch
        {
            false => GhostChoice.Off,
            true when saved.Ghosts.Count == 0 => GhostChoice.YourBest,
            _ => saved,
        };
    }

    /// <summary>The ghost choice's entries for a level, in the order the pause menu steps through them: the built-in
    /// ones (<see cref="GhostChoice.Entries"/>). This is where a level's further ghosts (imported runs kept with the
    /// archive) are appended, each an entry of its own; the pause menu and the saved value go by this list.</summary>
    public IReadOnlyList<GhostChoice> GhostChoices(int mode, int level)
    {
        var shared = Imported(mode, level);
        if (shared.Count == 0)
        {
            return GhostChoice.Entries;
        }

        // The shared runs go between BOTH and OFF, fastest first. Made again only when the level's list has grown.
        if (_choicesFor == (mode, level, shared.Count) && _choices != null)
        {
            return _choices;
        }

        var list = new List<GhostChoice>(GhostChoice.Entries.Count + shared.Count);
        list.AddRange(GhostChoice.Entries.Where(e => e != GhostChoice.Off));
        for (int i = 0; i < shared.Count && i < GhostChoice.MostShared; i++)
        {
            list.Add(GhostChoice.Shared(i, shared[i].PlayerName, shared[i].Time, shared[i].CarName));
        }

        list.Add(GhostChoice.Off);
        _choicesFor = (mode, level, shared.Count);
        _choices = list;
        return list;
    }

    private (int Mode, int Level, int Count) _choicesFor = (-1, -1, 0);
    private IReadOnlyList<GhostChoice>? _choices;

    /// <summary>Keeps <paramref name="choice"/> with the save; the player's choice lifts the command line's.</summary>
    public void SetGhost(IKeyValueStore store, GhostChoice choice)
    {
        GhostChoice.Save(store, choice);
        GhostOverride = null;
    }

    /// <summary>Some ghost races the run.</summary>
    public bool GhostOn(IKeyValueStore store) => Ghost(store).Ghosts.Count > 0;

    /// <summary>The old switch: on races the best, off none.</summary>
    public static void SetGhostOn(IKeyValueStore store, bool on) => GhostChoice.Save(store, on ? GhostChoice.YourBest : GhostChoice.Off);

    /// <summary>The best finished run of a level, or null. A file that cannot be read (or is not a regular file, or is
    /// larger than any recording) is ignored with one log line; a damaged one is also set aside, so the next best run
    /// does not replace it and it is not reported again.</summary>
    public RunRecording? Best(int mode, int level, Log log)
    {
        string name = BestFileName(mode, level);
        byte[]? data;
        try
        {
            data = Files.Read(name);
        }
        catch (UnfitFileException e)
        {
            log.Warning($"Best run {name} {e.Reason}; it is left as it is and the race has no ghost.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Best run {name} cannot be read ({e.Message}); racing without a ghost.");
            return null;
        }

        if (data == null)
        {
            return null;
        }

        try
        {
            var run = RunRecording.Decode(data);
            if (run.Mode != mode || run.Level != level || !run.Finished)
            {
                throw new InvalidDataException("it is not a finished run of this level");
            }

            return run;
        }
        catch (InvalidDataException e)
        {
            string aside;
            try
            {
                aside = "set aside as " + Files.SetAside(name, Now());
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                aside = "could not be set aside (" + m.Message + ")";
            }

            log.Warning($"Best run {name} is damaged and is ignored ({aside}): {e.Message}");
            return null;
        }
    }

    /// <summary>Whether the level has a best-run file, looked up without reading it (whether it can be used is for
    /// <see cref="Best"/> to say).</summary>
    public bool HasBest(int mode, int level)
    {
        try
        {
            return Files.Exists(BestFileName(mode, level));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Keeps a finished run as the level's best if it is faster than the best so far; true when it was kept.</summary>
    public bool Offer(RunRecording run, Log log)
    {
        if (!run.Finished)
        {
            return false;
        }

        var best = Best(run.Mode, run.Level, log);
        if (best != null && best.RunSteps <= run.RunSteps)
        {
            return false;
        }

        try
        {
            Files.Write(BestFileName(run.Mode, run.Level), run.Encode());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The best run cannot be saved ({e.Message}).");
            return false;
        }
    }
}
