/*
 * Loads and saves the device settings as JSON so that a missing, damaged or unwritable file does
 * not stop the game. Load hands the file's text to Parse, which starts from a DeviceSettings with
 * its defaults, overwrites what the text names and clamps the result. When reading or parsing
 * fails, SetAside tries to move the file away before the defaults are returned, so that a later
 * Save does not overwrite what the player had. Save writes the text Format builds; Format and
 * Parse must agree on the property names.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Airtime.Platform.Engine;
using Airtime.Platform.Vehicles;

namespace Airtime.Platform.Settings;

/// <summary>Reads and writes the device settings as a small JSON file. Writes go to a temporary file that then
/// replaces the old one, so a crash mid-write never leaves half a file. A file that cannot be read is moved aside
/// under a timestamped name, one line is logged and the defaults are used.</summary>
public sealed class SettingsFile
{
    private const int Version = 1;

    /// <summary>The largest settings file read; the game writes about 2 KB.</summary>
    public const int MaxBytes = 64 * 1024;
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly Log _log;
    private readonly Func<DateTime> _now;

    public SettingsFile(string path, Log log, Func<DateTime>? now = null)
    {
        // Made absolute once, so a later change of the working directory cannot send Save to
        // another file than Load read. The type is spelled in full because the Path property hides
        // it.
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        _now = now ?? (() => DateTime.Now);
    }

    public string Path { get; }

    /// <summary>The settings in the file, or the defaults when there is none or it is damaged.</summary>
    public DeviceSettings Load()
    {
        string text;
        try
        {
            var bytes = GameFiles.Read(Path, MaxBytes);
            // Having no file yet is normal on a first launch, so nothing is logged or moved.
            if (bytes == null)
            {
                return new DeviceSettings();
            }

            // Reads UTF-8 unless a byte order mark says otherwise, so a file an editor stored as
            // UTF-16 with its mark still loads.
            using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (UnfitFileException e) when (e.NotRegular)
        {
            // Not a file of ours to move: leave it and start with the defaults.
            _log.Error($"The settings file {Path} {e.Reason}; it is left as it is and the default settings are used.");
            return new DeviceSettings();
        }
        catch (UnfitFileException e)
        {
            return SetAside("it " + e.Reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SetAside($"it cannot be read ({e.Message})");
        }

        // JsonException means malformed text, InvalidOperationException a value of the wrong kind
        // (a string for a width), FormatException mostly the checks below, and ArgumentException
        // an unknown shadow name. One such entry rejects the whole file, not just itself.
        try
        {
            return Parse(text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            return SetAside($"it is not a settings file ({OneLine(e.Message)})");
        }
    }

    /// <summary>Writes the settings; false (and a log line) when the folder or file cannot be written.</summary>
    public bool Save(DeviceSettings settings)
    {
        // Kept beside the target so that the move stays on one file system, where it is a rename
        // and not a copy.
        string tmp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var writer = new StreamWriter(stream);
                writer.Write(Format(settings));
                // The order matters: the writer's buffer goes to the stream, the stream to the
                // disk, and only then does the move replace the old file. Moving sooner could
                // leave the settings name on missing data after a power cut.
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            File.Move(tmp, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The settings could not be written to {Path}: {OneLine(e.Message)}");
            try
            {
                File.Delete(tmp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the old file is untouched.
            }

            return false;
        }
    }

    /// <summary>
    /// Volumes must be finite, as Clamp leaves them, because JSON has no NaN. They widen to double
    /// before rounding, so 0.7f, which widens to about 0.699999988, is written as 0.7.
    /// </summary>
    public static string Format(DeviceSettings s)
    {
        var keys = new JsonObject();
        var pad = new JsonObject();
        foreach (var (action, (k, b)) in s.Bindings.OrderBy(p => p.Key))
        {
            // Empty slots are left out. An action with no key at all is written as an empty array,
            // which Parse keeps as no keys; omitting its name would bring the default keys back.
            keys[action.ToString()] = new JsonArray(k.Where(x => x != Key.None).Select(x => (JsonNode)x.ToString()).ToArray());
            pad[action.ToString()] = new JsonArray(b.Where(x => x != DrivingKeys.NoButton).Select(x => (JsonNode)x.ToString()).ToArray());
        }

        var root = new JsonObject
        {
            ["version"] = Version,
            ["display"] = new JsonObject
            {
                ["width"] = s.Width,
                ["height"] = s.Height,
                ["fullscreen"] = s.Fullscreen,
                ["vsync"] = s.Vsync,
                ["frameCap"] = s.FrameCap,
                ["shadows"] = s.Shadows.ToString().ToLowerInvariant(),
                ["renderScale"] = s.RenderScale,
                ["fpsDisplay"] = s.FpsDisplay,
            },
            ["sound"] = new JsonObject
            {
                ["master"] = Math.Round(s.MasterVolume, 3),
                ["music"] = Math.Round(s.MusicVolume, 3),
                ["effects"] = Math.Round(s.EffectsVolume, 3),
            },
            ["player"] = new JsonObject
            {
                ["name"] = s.PlayerName,
                ["ghostFolder"] = s.GhostFolder,
            },
            ["keys"] = keys,
            ["gamepad"] = pad,
        };
        return root.ToJsonString(Indented) + "\n";
    }

    /// <summary>Reads a settings text. Missing entries keep their defaults; unknown ones are ignored; a text that is
    /// not a JSON object, or an entry of the wrong kind, throws.</summary>
    public static DeviceSettings Parse(string text)
    {
        // The text "null" and a top-level array are valid JSON and get through JsonNode.Parse, so
        // the cast is what rejects them.
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the top level is not an object");
        var s = new DeviceSettings();
        // A section that is absent, null or not an object is skipped, and its defaults stay.
        if (root["display"] is JsonObject d)
        {
            s.Width = Int(d, "width", s.Width);
            s.Height = Int(d, "height", s.Height);
            s.Fullscreen = Bool(d, "fullscreen", s.Fullscreen);
            s.Vsync = Bool(d, "vsync", s.Vsync);
            s.FrameCap = Int(d, "frameCap", s.FrameCap);
            s.RenderScale = Int(d, "renderScale", s.RenderScale);
            s.FpsDisplay = Bool(d, "fpsDisplay", s.FpsDisplay);
            if (d["shadows"] is JsonNode sh)
            {
                // Format writes the name in lower case, hence ignoreCase. An unknown word throws,
                // but the text of a number outside the enum parses, and Clamp then turns it into
                // Auto.
                s.Shadows = Enum.Parse<ShadowSetting>(sh.GetValue<string>(), ignoreCase: true);
            }
        }

        if (root["sound"] is JsonObject snd)
        {
            s.MasterVolume = Float(snd, "master", s.MasterVolume);
            s.MusicVolume = Float(snd, "music", s.MusicVolume);
            s.EffectsVolume = Float(snd, "effects", s.EffectsVolume);
        }

        if (root["player"] is JsonObject player)
        {
            s.PlayerName = Text(player, "name", s.PlayerName);
            s.GhostFolder = Text(player, "ghostFolder", s.GhostFolder);
        }

        var keys = root["keys"] as JsonObject;
        var pad = root["gamepad"] as JsonObject;
        // Walks the game's own actions, not the file's names, so an unknown action in the file is
        // never looked up.
        for (var a = (ControlAction)0; a < ControlAction.Count; a++)
        {
            string name = a.ToString();
            var k = keys?[name] as JsonArray;
            var b = pad?[name] as JsonArray;
            if (k == null && b == null)
            {
                continue;
            }

            var defaults = DrivingKeys.Defaults(a);
            // Each device falls back on its own: if the file lists an action under "keys" but not
            // under "gamepad", its keys come from the file and its buttons from the defaults.
            s.Bindings[a] = (
                k?.Select(x => Named<Key>(x, name)).ToArray() ?? defaults.Keys,
                b?.Select(x => Named<GamepadButton>(x, name)).ToArray() ?? defaults.Buttons);
        }

        // Numbers out of range are corrected, not rejected: a width of 20 becomes 160 and a frame
        // cap of 5000 becomes 1000.
        s.Clamp();
        return s;
    }

    /// <summary>
    /// The problem text must read on after "because" in the log line, so callers start it with
    /// "it".
    /// </summary>
    private DeviceSettings SetAside(string problem)
    {
        string aside = Path + ".damaged-" + _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            // The move below throws when its target exists, so this looks for a name no file has
            // yet.
            for (int n = 1; File.Exists(aside); n++)
            {
                aside = aside.Split('~')[0] + "~" + n.ToString(CultureInfo.InvariantCulture);
            }

            File.Move(Path, aside);
            _log.Error($"The settings file {Path} was set aside as {aside} because {problem}; using the default settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The settings file {Path} is unusable because {problem} and could not be set aside ({OneLine(e.Message)}); using the default settings.");
        }

        return new DeviceSettings();
    }

    /// <summary>A key or button by its name; a null, a number or a name the game does not know throws.</summary>
    private static T Named<T>(JsonNode? node, string action)
        where T : struct, Enum
    {
        string text = node is JsonValue v && v.TryGetValue(out string? s) ? s : throw new FormatException($"a binding of {action} is not a name");
        // TryParse also accepts digits, even for a value the enum lacks, so IsDefined is needed to
        // refuse those.
        if (!Enum.TryParse(text, ignoreCase: false, out T value) || !Enum.IsDefined(value))
        {
            throw new FormatException($"{action} is bound to an unknown {typeof(T).Name.ToLowerInvariant()} '{text}'");
        }

        return value;
    }

    /// <summary>
    /// The indexer gives null for a missing name and for a JSON null alike, so both keep the
    /// fallback; a fraction such as 1.5 throws. The three readers below follow the same pattern.
    /// </summary>
    private static int Int(JsonObject o, string name, int fallback) => o[name] is JsonNode n ? n.GetValue<int>() : fallback;

    private static float Float(JsonObject o, string name, float fallback) => o[name] is JsonNode n ? (float)n.GetValue<double>() : fallback;

    private static string Text(JsonObject o, string name, string fallback) => o[name] is JsonNode n ? n.GetValue<string>() : fallback;

    private static bool Bool(JsonObject o, string name, bool fallback) => o[name] is JsonNode n ? n.GetValue<bool>() : fallback;

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
