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
