using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using Airtime.Platform.Settings;

namespace Airtime.Desktop;

/// <summary>What the command line asked of this launch.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public string? SavePath { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public bool Fullscreen { get; init; }

    public string? Scene { get; init; }

    /// <summary>Quit after this many frames; null runs until the player quits.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Quit (taking the screenshot) this many frames after an object of this name is first on show
    /// (--until NAME@FRAMES): the moment a screenshot is for, however fast the frames came.</summary>
    public (string Name, int Frames)? Until { get; init; }

    public int? Seed { get; init; }

    public bool FpsReport { get; init; }

    /// <summary>With <see cref="FpsReport"/>: the first frame the report counts (0: from the end of the warm-up).</summary>
    public int FpsReportFrom { get; init; }

    /// <summary>Count each pass's shaded fragments and triangles with GL queries and print them on exit.</summary>
    public bool PixelCounts { get; init; }

    /// <summary>The first frame whose pixels are counted (the warm-up's end unless given).</summary>
    public int PixelCountsFrom { get; init; }

    public bool NoVsync { get; init; }

    public bool Msaa { get; init; }

    /// <summary>Let the bot drive every level run, so a person can watch it play.</summary>
    public bool AutoDrive { get; init; }

    /// <summary>With <see cref="AutoDrive"/>: drive as the keyboard player (gas held, full-lock taps) instead of the bot.</summary>
    public bool KeyboardPlayer { get; init; }

    /// <summary>How shadows are drawn: a shadow map, soft contact patches, or whichever suits the renderer.</summary>
    public ShadowMode Shadows { get; init; } = ShadowMode.Auto;

    /// <summary>Buttons to press at given frames (--press NAME@FRAME).</summary>
    public IReadOnlyList<Airtime.Game.Builders.Scenes.ScriptedPress> Presses { get; init; } = Array.Empty<Airtime.Game.Builders.Scenes.ScriptedPress>();

    /// <summary>The settings the command line set for this run, over the settings file's (which they never change).</summary>
    public SettingsOverrides Overrides { get; init; } = new();

    /// <summary>Race the best run's ghost (true) or not (false) in this launch; null follows the saved setting.</summary>
    public bool? Ghost { get; init; }
}

/// <summary>The outcome of reading the command line: options to run with, or an exit code and what to print.</summary>
/// <summary>How the world's shadows are drawn.</summary>
public enum ShadowMode
{
    /// <summary>A shadow map on a GPU; contact patches on a software renderer, where a shadow map costs a third of the frame.</summary>
    Auto,

    /// <summary>Real shadows from the sun's depth map.</summary>
    Map,

    /// <summary>Soft patches under the cars only.</summary>
    Contact,
}

public sealed record ParseOutcome(LaunchOptions? Options, int ExitCode, string? Message)
{
    public bool ShouldRun => Options != null;
}

/// <summary>Reads the command line. Every mistake gives one clear message and exit code 2.</summary>
public static class Arguments
{
    public const int UsageError = 2;

    // Room for any real monitor (or two side by side) while an extra digit such as 72000 is refused.
    private const int MinSide = 160;
    private const int MaxSide = 16384;

    public static ParseOutcome Parse(string[] args, IReadOnlyCollection<string> sceneNames)
    {
        var save = new Option<string>("--save") { Description = "Save file to use instead of the default one", HelpName = "PATH" };
        var size = new Option<string>("--size") { Description = "Window size in pixels (default 1280x720)", HelpName = "WxH" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 toggles)" };
        var scene = new Option<string>("--scene") { Description = "Start in this scene: " + string.Join(", ", sceneNames), HelpName = "NAME" };
        var frames = new Option<string>("--frames") { Description = "Quit after N frames", HelpName = "N" };
        var screenshot = new Option<string>("--screenshot") { Description = "Save a PNG of the last frame", HelpName = "PATH" };
        var seed = new Option<string>("--seed") { Description = "Seed for the game's random numbers", HelpName = "N" };
        var fpsReport = new Option<string>("--fps-report")
        {
            Description = "Print median and 1%-low frame times on exit, of the frames from frame N on if given",
            HelpName = "N",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var pixelCounts = new Option<string>("--pixel-counts")
        {
            Description = "Print the fragments shaded (overdraw), triangles sent and vertices shaded per pass on exit, from frame N on if given (GL queries; off in normal play)",
            HelpName = "N",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var noVsync = new Option<bool>("--no-vsync") { Description = "Do not wait for the display's refresh" };
        var msaa = new Option<bool>("--msaa") { Description = "Smooth polygon edges (4x multisampling; doubles the frame time on software GL)" };
        var autoDrive = new Option<bool>("--autodrive") { Description = "Let the bot drive the levels" };
        var keyboardPlayer = new Option<bool>("--keyboard-player") { Description = "With --autodrive: drive as a person on the keys (gas held, full-lock taps)" };
        var shadows = new Option<string>("--shadows") { Description = "auto (the default), map (real shadows) or contact (soft patches under cars, fastest)", HelpName = "MODE" };
        var ghost = new Option<string>("--ghost") { Description = "on or off: race the saved ghost choice (your best when it is off), or none (default: the saved setting)", HelpName = "on|off" };

        var until = new Option<string>("--until") { Description = "Quit FRAMES frames (default 1) after an object of this name is shown, e.g. GhostGap@5", HelpName = "NAME[@FRAMES]" };
        var press = new Option<string[]>("--press") { Description = "Press the button of this name at this frame (repeatable), e.g. PlayButton@120", HelpName = "NAME@FRAME" };
        var root = new RootCommand("Airtime: a car stunt driving game.")
        {
            save, size, fullscreen, scene, frames, screenshot, seed, fpsReport, pixelCounts, noVsync, msaa, autoDrive, keyboardPlayer, shadows, press, ghost, until,
        };

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            return Fail(result.Errors[0].Message);
        }

        if (result.GetResult(root.Options.OfType<VersionOption>().First()) != null)
        {
            return new ParseOutcome(null, 0, "airtime " + GameVersion.Text);
        }

        bool fpsReportGiven = result.GetResult(fpsReport) is { Implicit: false };
        int fpsReportFrom = 0;
        if (result.GetValue(fpsReport) is string fpsFromText
            && (!int.TryParse(fpsFromText, NumberStyles.None, CultureInfo.InvariantCulture, out fpsReportFrom) || fpsReportFrom < 1))
        {
            return Fail($"--fps-report expects a frame number above 0 or nothing; got '{fpsFromText}'.");
        }

        bool pixelCountsGiven = result.GetResult(pixelCounts) is { Implicit: false };
        int pixelCountsFrom = 0;
        if (result.GetValue(pixelCounts) is string fromText
            && (!int.TryParse(fromText, NumberStyles.None, CultureInfo.InvariantCulture, out pixelCountsFrom) || pixelCountsFrom < 1))
        {
            return Fail($"--pixel-counts expects a frame number above 0 or nothing; got '{fromText}'.");
        }

        if (result.Action is HelpAction)
        {
            var text = new StringWriter();
            result.InvocationConfiguration.Output = text;
            result.Invoke();
            return new ParseOutcome(null, 0, text.ToString().TrimEnd());
        }

        int width = LaunchOptions.DefaultWidth, height = LaunchOptions.DefaultHeight;
        string? sizeText = result.GetValue(size);
        if (sizeText != null && !TryParseSize(sizeText, out width, out height))
        {
            return Fail($"--size expects WIDTHxHEIGHT with each side from {MinSide} to {MaxSide}, e.g. 1280x720; got '{sizeText}'.");
        }

        int? frameCount = null;
        string? framesText = result.GetValue(frames);
        if (framesText != null)
        {
            if (!int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            {
                return Fail($"--frames expects a whole number above 0; got '{framesText}'.");
            }

            frameCount = n;
        }

        int? seedValue = null;
        string? seedText = result.GetValue(seed);
        if (seedText != null)
        {
            if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
            {
                return Fail($"--seed expects a whole number; got '{seedText}'.");
            }

            seedValue = s;
        }

        string? sceneName = result.GetValue(scene);
        if (sceneName != null && !sceneNames.Contains(sceneName))
        {
            return Fail($"There is no scene named '{sceneName}'. Scenes: {string.Join(", ", sceneNames)}.");
        }

        string? savePath = result.GetValue(save);
        if (savePath != null && savePath.Trim().Length == 0)
        {
            return Fail("--save expects a file path.");
        }

        string? shotPath = result.GetValue(screenshot);
        if (shotPath != null && shotPath.Trim().Length == 0)
        {
            return Fail("--screenshot expects a file path.");
        }

        if (shotPath != null && ScreenshotProblem(shotPath) is string shotProblem)
        {
            return Fail($"--screenshot cannot write '{shotPath}': {shotProblem}.");
        }

        var shadowMode = ShadowMode.Auto;
        string? shadowText = result.GetValue(shadows);
        if (shadowText != null)
        {
            ShadowMode? mode = shadowText.Trim().ToLowerInvariant() switch
            {
                "auto" => ShadowMode.Auto,
                "map" => ShadowMode.Map,
                "contact" => ShadowMode.Contact,
                _ => null,
            };
            if (mode == null)
            {
                return Fail($"--shadows expects auto, map or contact; got '{shadowText}'.");
            }

            shadowMode = mode.Value;
        }

        var presses = new List<Airtime.Game.Builders.Scenes.ScriptedPress>();
        foreach (var text in result.GetValue(press) ?? Array.Empty<string>())
        {
            int at = text.LastIndexOf('@');
            if (at <= 0 || !long.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame <= 0)
            {
                return Fail($"--press expects NAME@FRAME with a frame above 0, e.g. PlayButton@120; got '{text}'.");
            }

            presses.Add(new Airtime.Game.Builders.Scenes.ScriptedPress(text[..at], frame));
        }

        (string, int)? untilShown = null;
        if (result.GetValue(until) is string untilText)
        {
            int at = untilText.LastIndexOf('@');
            string name = at < 0 ? untilText : untilText[..at];
            int after = 1;
            if (name.Length == 0 || (at >= 0 && (!int.TryParse(untilText.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out after) || after <= 0)))
            {
                return Fail($"--until expects NAME or NAME@FRAMES with frames above 0, e.g. GhostGap@5; got '{untilText}'.");
            }

            untilShown = (name, after);
        }

        bool? ghostOn = null;
        string? ghostText = result.GetValue(ghost);
        if (ghostText != null)
        {
            ghostOn = ghostText.Trim().ToLowerInvariant() switch
            {
                "on" => true,
                "off" => false,
                _ => null,
            };
            if (ghostOn == null)
            {
                return Fail($"--ghost expects on or off; got '{ghostText}'.");
            }
        }

        var options = new LaunchOptions
        {
            Presses = presses,
            SavePath = savePath,
            Width = width,
            Height = height,
            Fullscreen = result.GetValue(fullscreen),
            Scene = sceneName,
            Frames = frameCount,
            ScreenshotPath = shotPath,
            Until = untilShown,
            Seed = seedValue,
            FpsReport = fpsReportGiven,
            FpsReportFrom = fpsReportFrom,
            PixelCounts = pixelCountsGiven,
            PixelCountsFrom = pixelCountsFrom,
            NoVsync = result.GetValue(noVsync),
            Msaa = result.GetValue(msaa),
            AutoDrive = result.GetValue(autoDrive),
            KeyboardPlayer = result.GetValue(keyboardPlayer),
            Shadows = shadowMode,
            Overrides = new SettingsOverrides
            {
                Size = sizeText != null ? new DisplayMode(width, height) : null,
                Fullscreen = result.GetValue(fullscreen) ? true : null,
                Vsync = result.GetValue(noVsync) ? false : null,
                Shadows = shadowText != null ? (ShadowSetting)(int)shadowMode : null,
            },
            Ghost = ghostOn,
        };
        return new ParseOutcome(options, 0, null);
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinSide and <= MaxSide
            && height is >= MinSide and <= MaxSide;
    }

    /// <summary>Why a screenshot could never be written at <paramref name="path"/>, or null if it may be.</summary>
    /// <remarks>Checked before the window opens, so a run of many frames does not end in a failure it could have foretold.</remarks>
    public static string? ScreenshotProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "it is not a usable path";
        }

        if (Directory.Exists(full))
        {
            return "it is a folder";
        }

        // The folders still to be made must sit under a folder, not under a file.
        for (string? dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir))
            {
                return null;
            }

            if (File.Exists(dir))
            {
                return $"'{dir}' is a file, so no folder can be made in it";
            }
        }

        return null;
    }

    private static ParseOutcome Fail(string message) =>
        new(null, UsageError, $"airtime: {message} (see --help)");
}
