using Airtime.Platform.Engine;

namespace Airtime.Platform.Services;

/// <summary>Addresses the player or publisher may set for the services; all empty by default, and empty means no
/// traffic: the connectivity probe reports "not connected" and analytics stay in the local file.</summary>
/// <remarks>
/// Read from the environment (<c>AIRTIME_PROBE_HOST</c>, <c>AIRTIME_ANALYTICS_UPLOAD</c>), else from
/// <c>$XDG_CONFIG_HOME/airtime/services.conf</c> (<c>probe_host = …</c>, <c>analytics_upload = …</c>); the outside
/// pages from the file only (<c>privacy_page = …</c>, <c>game.Some Name = …</c>: see <see cref="Pages"/>).
/// </remarks>
public sealed record ServiceSettings
{
    public const string ProbeHostVariable = "AIRTIME_PROBE_HOST";
    public const string UploadVariable = "AIRTIME_ANALYTICS_UPLOAD";

    /// <summary>Host (and port) probed over plain HTTP to tell whether the internet is reachable, e.g. "example.org".</summary>
    public string ProbeHost { get; init; } = "";

    /// <summary>Address analytics events are posted to (http or https), or empty.</summary>
    public string AnalyticsUpload { get; init; } = "";

    /// <summary>The outside pages the game links to, by the file's key: every key that ends in "_page" or starts with
    /// "game.", in the file's order. None is shipped; what each is for is the game's business.</summary>
    public IReadOnlyDictionary<string, string> Pages { get; init; } = new Dictionary<string, string>();

    /// <summary>The largest file read: a few addresses and comments fit many times over.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The addresses from the environment, else the file; a file that is not a regular file, is larger than
    /// <see cref="MaxFileBytes"/> or cannot be read is the same as none (with one log line), and is left as it is.</summary>
    public static ServiceSettings Load(Func<string, string?> env, string? configFile, Log? log = null)
    {
        var file = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (configFile != null)
        {
            try
            {
                var bytes = GameFiles.Read(configFile, MaxFileBytes) ?? Array.Empty<byte>();
                using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
                var lines = new List<string>();
                while (lines.Count < 200 && reader.ReadLine() is string l)
                {
                    lines.Add(l);
                }

                foreach (var raw in lines)
                {
                    string line = raw.Trim();
                    int eq = line.IndexOf('=', StringComparison.Ordinal);
                    if (line.Length == 0 || line[0] == '#' || eq <= 0)
                    {
                        continue;
                    }

                    file[line[..eq].Trim()] = line[(eq + 1)..].Trim();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable settings file is the same as none.
                string why = e is UnfitFileException unfit ? unfit.Reason : "cannot be read (" + e.Message.ReplaceLineEndings(" ") + ")";
                log?.Error($"The service settings file {configFile} {why}; it is ignored and no service addresses are set from it.");
            }
        }

        return new ServiceSettings
        {
            ProbeHost = Pick(env(ProbeHostVariable), file.GetValueOrDefault("probe_host")),
            AnalyticsUpload = Pick(env(UploadVariable), file.GetValueOrDefault("analytics_upload")),
            Pages = file.Where(p => p.Key.EndsWith("_page", StringComparison.OrdinalIgnoreCase) || p.Key.StartsWith("game.", StringComparison.OrdinalIgnoreCase))
                .ToDictionary(p => p.Key, p => p.Value, StringComparer.OrdinalIgnoreCase),
        };
    }

    /// <summary>$XDG_CONFIG_HOME/airtime/services.conf, else ~/.config/airtime/services.conf.</summary>
    public static string DefaultFile(Func<string, string?> env)
    {
        string? xdg = env("XDG_CONFIG_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)
            ? xdg
            : Path.Combine(env("HOME") is string h && Path.IsPathFullyQualified(h) ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "airtime", "services.conf");
    }

    private static string Pick(string? a, string? b) => !string.IsNullOrWhiteSpace(a) ? a.Trim() : (b ?? "").Trim();
}
