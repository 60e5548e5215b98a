/*
 * Checks where the save and the log go for given XDG variables, using an in-memory environment. An
 * absolute path is used, while a null, empty or relative one falls back to a folder under HOME.
 */
using Airtime.Platform.Storage;

namespace Airtime.Platform.Tests.Storage;

public sealed class SavePathsTests
{
    [Theory]
    [InlineData("/data", "/data/airtime/save.db")]
    [InlineData(null, "/home/ann/.local/share/airtime/save.db")]
    [InlineData("", "/home/ann/.local/share/airtime/save.db")]
    [InlineData("relative/data", "/home/ann/.local/share/airtime/save.db")]
    public void Save_file_follows_xdg_data_home(string? xdg, string expected)
    {
        // The other variable points elsewhere, so reading the wrong one gives a wrong path.
        var env = Env(("XDG_DATA_HOME", xdg), ("XDG_STATE_HOME", "/elsewhere"));
        Assert.Equal(expected, SavePaths.DefaultSaveFile(env));
    }

    [Theory]
    [InlineData("/state", "/state/airtime/airtime.log")]
    [InlineData(null, "/home/ann/.local/state/airtime/airtime.log")]
    [InlineData("state", "/home/ann/.local/state/airtime/airtime.log")]
    public void Log_file_follows_xdg_state_home(string? xdg, string expected)
    {
        var env = Env(("XDG_STATE_HOME", xdg), ("XDG_DATA_HOME", "/elsewhere"));
        Assert.Equal(expected, SavePaths.DefaultLogFile(env));
    }

    /// <summary>
    /// HOME is added here, so passing it as well would throw on the duplicate key. Unlisted names
    /// read as null.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string? Value)[] vars)
    {
        var map = vars.Append(("HOME", "/home/ann")).ToDictionary(v => v.Item1, v => v.Item2);
        return name => map.GetValueOrDefault(name);
    }
}
