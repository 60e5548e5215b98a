using Airtime.Platform.Engine;

namespace Airtime.Platform.Storage;

/// <summary>Where the save and the log live by default, following the XDG base-directory rules.</summary>
public static class SavePaths
{
    private const string AppFolder = "airtime";

    public static string DefaultSaveFile() => DefaultSaveFile(Environment.GetEnvironmentVariable);

    /// <summary>$XDG_DATA_HOME/airtime/save.db, else ~/.local/share/airtime/save.db.</summary>
    public static string DefaultSaveFile(Func<string, string?> env) =>
        Path.Combine(BaseDir(env, "XDG_DATA_HOME", ".local", "share"), AppFolder, "save.db");

    public static string DefaultLogFile() => DefaultLogFile(Environment.GetEnvironmentVariable);

    /// <summary>$XDG_STATE_HOME/airtime/airtime.log, else ~/.local/state/airtime/airtime.log.</summary>
    public static string DefaultLogFile(Func<string, string?> env) =>
        Path.Combine(BaseDir(env, "XDG_STATE_HOME", ".local", "state"), AppFolder, "airtime.log");

    public static string DefaultSettingsFile() => DefaultSettingsFile(Environment.GetEnvironmentVariable);

    /// <summary>$XDG_CONFIG_HOME/airtime/settings.json, else ~/.config/airtime/settings.json.</summary>
    public static string DefaultSettingsFile(Func<string, string?> env) =>
        Path.Combine(BaseDir(env, "XDG_CONFIG_HOME", ".config", ""), AppFolder, "settings.json");

    public static string DocumentsFolder() => DocumentsFolder(Environment.GetEnvironmentVariable,
        static p => GameFiles.Read(p, 64 * 1024) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null);

    /// <summary>The user's documents folder. On Linux and the BSDs the XDG user directory: $XDG_DOCUMENTS_DIR, else
    /// the XDG_DOCUMENTS_DIR line of $XDG_CONFIG_HOME/user-dirs.dirs (~/.config/user-dirs.dirs), else ~/Documents.
    /// Elsewhere the system's own documents folder, else ~/Documents.</summary>
    /// <param name="readFile">Reads user-dirs.dirs; null when there is none (it may throw when it cannot be read).</param>
    public static string DocumentsFolder(Func<string, string?> env, Func<string, string?> readFile)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        string home = Home(env);
        string fallback = Path.Combine(home, "Documents");
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            string mine = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
            return Path.IsPathFullyQualified(mine) ? mine : fallback;
        }

        string? named = env("XDG_DOCUMENTS_DIR");
        if (string.IsNullOrEmpty(named))
        {
            string? text;
            try
            {
                text = readFile(Path.Combine(BaseDir(env, "XDG_CONFIG_HOME", ".config", ""), "user-dirs.dirs"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                text = null;
            }

            named = text?.Split('\n').Select(static l => l.Trim()).Where(static l => l.StartsWith("XDG_DOCUMENTS_DIR=", StringComparison.Ordinal))
                .Select(static l => l["XDG_DOCUMENTS_DIR=".Length..].Trim('"')).LastOrDefault();
        }

        if (string.IsNullOrEmpty(named))
        {
            return fallback;
        }

        named = named.StartsWith("$HOME", StringComparison.Ordinal) ? home + named["$HOME".Length..] : named;

        // The rules say a documents folder set to the home folder itself means there is none.
        return Path.IsPathFullyQualified(named) && Path.TrimEndingDirectorySeparator(named) != Path.TrimEndingDirectorySeparator(home) ? named : fallback;
    }

    private static string BaseDir(Func<string, string?> env, string variable, string hidden, string sub)
    {
        ArgumentNullException.ThrowIfNull(env);

        // Relative values are invalid under the XDG rules and must be ignored, not resolved against the cwd.
        string? xdg = env(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return xdg;
        }

        return Path.Combine(Home(env), hidden, sub);
    }

    private static string Home(Func<string, string?> env)
    {
        string? home = env("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home))
        {
            return home;
        }

        return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }
}
