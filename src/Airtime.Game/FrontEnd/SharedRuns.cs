using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Engine;
using Airtime.Platform.Settings;
using Airtime.Platform.Storage;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>Sharing ghosts from the menus and the results card: exporting a level's best run, and telling the
/// player what became of the files in the import folder.</summary>
public static class SharedRuns
{
    /// <summary>Where exported runs go: the folder the settings name, else the documents folder.</summary>
    public static string ExportFolder(Runtime runtime)
    {
        string chosen = SettingsService.Of(runtime).Current.GhostFolder;
        if (chosen.Length > 0)
        {
            return chosen;
        }

        try
        {
            return SavePaths.DocumentsFolder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SavePaths.DocumentsFolder(Environment.GetEnvironmentVariable, static _ => null);
        }
    }

    /// <summary>Writes the best run of a level to the export folder; what to tell the player (and one log line).</summary>
    public static (bool Saved, string Message) ExportBest(Runtime runtime, int mode, int level)
    {
        var log = runtime.Log;
        var best = RunArchive.Of(runtime).Best(mode, level, log);
        if (best == null)
        {
            return (false, $"Level {level + 1} has no best run to export yet.");
        }

        string folder = ExportFolder(runtime);
        try
        {
            string path = GhostShare.Export(best, folder);
            log.Info($"Exported the best run of mode {mode} level {level + 1} to {path}.");
            return (true, "Saved to " + path);
        }
        catch (InvalidOperationException e)
        {
            log.Info($"The best run of mode {mode} level {level + 1} was not exported: {e.Message}.");
            return (false, "Not exported: " + e.Message + ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The best run of mode {mode} level {level + 1} could not be written to {folder}: {e.Message}");
            return (false, $"Could not save to {folder}: {e.Message}");
        }
    }
}

/// <summary>Shows what became of the shared files looked at (one line each, a few seconds apiece) and starts a look at
/// the import folder when its scene starts, and when the import button asks.</summary>
public sealed class SharedRunsNotice : Component
{
    /// <summary>Real seconds a line stays up.</summary>
    public const float ShowFor = 6f;

    public UiText? Text;

    [NotCopied]
    private readonly Queue<ImportNotice> _waiting = new();

    [NotCopied]
    private float _left;

    [NotCopied]
    private bool _asked;

    [NotCopied]
    private bool _heard;

    [NotCopied]
    private readonly List<string> _said = new();

    /// <summary>Everything shown so far in this scene, oldest first.</summary>
    public IReadOnlyList<string> Said => _said;

    protected override void Started()
    {
        RunArchive.Of(Runtime).Shared.Scan(Log);
        Text?.Object.SetActive(false);
    }

    /// <summary>The import button: looks at the folder again now, and says so.</summary>
    public void Import()
    {
        var shared = RunArchive.Of(Runtime).Shared;
        if (shared.ImportFolder == null)
        {
            Say("This launch takes no shared ghosts.");
            return;
        }

        shared.Scan(Log);
        _asked = true;
        _heard = false;
        Say("Looking for .ghost files in " + shared.ImportFolder + " …");
    }

    protected override void Frame()
    {
        var shared = RunArchive.Of(Runtime).Shared;
        while (shared.TryTakeNotice(out var notice))
        {
            _waiting.Enqueue(notice);
            _heard = true;
        }

        if (_asked && shared.Scanning.IsCompleted && _waiting.Count == 0)
        {
            _asked = false;
            if (!_heard)
            {
                Say("No new ghost files in " + shared.ImportFolder + ".");
            }
        }

        _left -= Clock.RealDeltaTime;
        if (_left <= 0f && _waiting.Count > 0)
        {
            var next = _waiting.Dequeue();
            Say(next.Text, next.Accepted ? Tints.Accepted : Tints.Refused);
        }
        else if (_left <= 0f)
        {
            Text?.Object.SetActive(false);
        }
    }

    private void Say(string text, Platform.Rendering.Color? color = null)
    {
        _said.Add(text);
        _left = ShowFor;
        if (Text != null)
        {
            Text.Text = text;
            Text.Color = color ?? Platform.Rendering.Color.White;
            Text.Object.SetActive(true);
        }
    }

    private static class Tints
    {
        public static readonly Platform.Rendering.Color Accepted = Platform.Rendering.Color.FromHex(0x8CF29A);
        public static readonly Platform.Rendering.Color Refused = Platform.Rendering.Color.FromHex(0xFF9A8C);
    }
}

/// <summary>The results card's export button: the level's best run (the one just driven when it is the best) to a
/// file, and a line saying where it went.</summary>
public sealed class ResultsGhostExport : Component
{
    public Levelmanager? Level;
    public UiText? Message;

    public void Export()
    {
        if (Level == null)
        {
            return;
        }

        var (saved, message) = SharedRuns.ExportBest(Runtime, Level.Mode, Level.mylvl - 1);
        if (Message != null)
        {
            Message.Text = message;
            Message.Color = saved ? Platform.Rendering.Color.White : Platform.Rendering.Color.FromHex(0xFF9A8C);
            Message.Object.SetActive(true);
        }
    }
}

/// <summary>The level grid's export button: shown while the focused level (or the current one) has a best run, it
/// writes that run to a file and says where.</summary>
public sealed class LevelGhostExport : Component
{
    public LevelSelection? Grid;
    public SceneObject? Button;
    public UiText? ButtonLabel;
    public UiText? Message;

    [NotCopied]
    private int _level = -2;

    /// <summary>The level the button exports (0-based), or -1.</summary>
    public int Level => _level;

    protected override void LateFrame()
    {
        if (Grid == null || Button == null || !Modes.IsValid(Grid.Mode))
        {
            return;
        }

        int level = Grid.FocusedLevel();
        if (level == _level)
        {
            return;
        }

        // Only whether the level has a best-run file: it is read when the button is pressed, not as the focus moves.
        _level = level;
        bool has = level >= 0 && RunArchive.Of(Runtime).HasBest(Grid.Mode, level);
        Button.SetActive(has);
        if (ButtonLabel != null && has)
        {
            ButtonLabel.Text = "EXPORT GHOST L" + (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void Export()
    {
        if (Grid == null || _level < 0)
        {
            return;
        }

        var (saved, message) = SharedRuns.ExportBest(Runtime, Grid.Mode, _level);
        if (!saved)
        {
            // A file that turned out damaged has been set aside: look again whether the level still has one.
            _level = -2;
        }

        if (Message != null)
        {
            Message.Text = message;
            Message.Color = saved ? Platform.Rendering.Color.White : Platform.Rendering.Color.FromHex(0xFF9A8C);
            Message.Object.SetActive(true);
        }
    }
}
