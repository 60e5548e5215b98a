using Airtime.Platform.Engine;
using Airtime.Platform.Vehicles;

namespace Airtime.Platform.Settings;

/// <summary>How the world's shadows are drawn.</summary>
public enum ShadowSetting
{
    /// <summary>A shadow map on a GPU; contact patches on a software renderer.</summary>
    Auto,

    /// <summary>Real shadows from the sun's depth map.</summary>
    Map,

    /// <summary>Soft patches under the cars only.</summary>
    Contact,
}

/// <summary>A window size in pixels.</summary>
public readonly record struct DisplayMode(int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>What this machine's player chose for the window, the sound and the controls; kept in the settings file,
/// not in the save (which holds only progress).</summary>
public sealed class DeviceSettings
{
    public const int MinSide = 160;
    public const int MaxSide = 16384;

    /// <summary>The frame-rate caps the settings screen offers; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144, 240];

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public bool Fullscreen { get; set; }

    public bool Vsync { get; set; } = true;

    /// <summary>Frames a second at most; 0 leaves it to vsync.</summary>
    public int FrameCap { get; set; }

    public ShadowSetting Shadows { get; set; } = ShadowSetting.Auto;

    /// <summary>The lowest render scale offered, in percent.</summary>
    public const int MinRenderScale = 50;

    /// <summary>The share of the window's width and height the world is drawn at (percent, 50 to 100), then
    /// stretched to the window; the interface is always drawn at full size. For slow machines.</summary>
    public int RenderScale { get; set; } = 100;

    /// <summary>The frame-time readout in the corner.</summary>
    public bool FpsDisplay { get; set; }

    public float MasterVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 1f;

    public float EffectsVolume { get; set; } = 1f;

    /// <summary>The name shared runs carry ("" for none); always as <see cref="PlayerNames.Clean"/> leaves it.</summary>
    public string PlayerName { get; set; } = "";

    /// <summary>The folder exported runs are written to; "" (or a path that is not absolute) for the documents folder.</summary>
    public string GhostFolder { get; set; } = "";

    /// <summary>Keys and gamepad buttons per action; an action absent here keeps its default.</summary>
    public Dictionary<ControlAction, (Key[] Keys, GamepadButton[] Buttons)> Bindings { get; set; } = new();

    public DeviceSettings Clone()
    {
        var copy = (DeviceSettings)MemberwiseClone();
        copy.Bindings = Bindings.ToDictionary(p => p.Key, p => ((Key[])p.Value.Keys.Clone(), (GamepadButton[])p.Value.Buttons.Clone()));
        return copy;
    }

    /// <summary>Brings every value into its range (a hand-edited file may hold anything).</summary>
    public void Clamp()
    {
        Width = Math.Clamp(Width, MinSide, MaxSide);
        Height = Math.Clamp(Height, MinSide, MaxSide);
        FrameCap = Math.Clamp(FrameCap, 0, 1000);
        RenderScale = Math.Clamp(RenderScale, MinRenderScale, 100);
        if (!Enum.IsDefined(Shadows))
        {
            Shadows = ShadowSetting.Auto;
        }

        PlayerName = PlayerNames.Clean(PlayerName);
        GhostFolder = GhostFolder is { Length: > 0 and <= 4096 } f && Path.IsPathFullyQualified(f) && f.IndexOf('\0') < 0 ? f : "";
        MasterVolume = Volume(MasterVolume);
        MusicVolume = Volume(MusicVolume);
        EffectsVolume = Volume(EffectsVolume);
    }

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}

/// <summary>The player's name as the game keeps it: printable characters only, spaces collapsed, at most
/// <see cref="MaxLength"/> characters.</summary>
public static class PlayerNames
{
    public const int MaxLength = 20;

    /// <summary>The name with control, format and unpaired surrogate characters taken out, runs of white space made
    /// one space, trimmed and cut to <see cref="MaxLength"/> characters (never inside a pair); null reads as "".</summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "";
        }

        var b = new System.Text.StringBuilder(Math.Min(name.Length, MaxLength * 2));
        int kept = 0;
        bool space = false;
        foreach (var rune in name.EnumerateRunes())
        {
            if (kept >= MaxLength)
            {
                break;
            }

            var category = System.Text.Rune.GetUnicodeCategory(rune);
            if (System.Text.Rune.IsWhiteSpace(rune))
            {
                space = b.Length > 0;
                continue;
            }

            if (rune == System.Text.Rune.ReplacementChar || category is System.Globalization.UnicodeCategory.Control
                or System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.Surrogate
                or System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.OtherNotAssigned
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
            {
                continue;
            }

            if (space && kept < MaxLength - 1)
            {
                b.Append(' ');
                kept++;
            }

            space = false;
            b.Append(rune.ToString());
            kept++;
        }

        return b.ToString();
    }
}

/// <summary>What the command line set for one run; each set value wins over the file for that run only.</summary>
public sealed record SettingsOverrides
{
    public DisplayMode? Size { get; init; }

    public bool? Fullscreen { get; init; }

    public bool? Vsync { get; init; }

    public ShadowSetting? Shadows { get; init; }

    public void ApplyTo(DeviceSettings s)
    {
        if (Size is DisplayMode m)
        {
            s.Width = m.Width;
            s.Height = m.Height;
        }

        if (Fullscreen is bool f)
        {
            s.Fullscreen = f;
        }

        if (Vsync is bool v)
        {
            s.Vsync = v;
        }

        if (Shadows is ShadowSetting sh)
        {
            s.Shadows = sh;
        }
    }
}

/// <summary>The window's side of the display settings: the desktop applies them to its window at once; headless
/// launches record them.</summary>
public interface IDisplayControl
{
    /// <summary>The window sizes the monitor offers, smallest first.</summary>
    IReadOnlyList<DisplayMode> Modes { get; }

    /// <summary>Makes the window match the settings now (size, fullscreen, vsync, frame cap, shadows).</summary>
    void Apply(DeviceSettings settings);
}

/// <summary>A display with no window: it offers a few common sizes and keeps what it was last asked for.</summary>
public sealed class RecordingDisplay : IDisplayControl
{
    public IReadOnlyList<DisplayMode> Modes { get; init; } =
        [new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080)];

    /// <summary>The settings of the last apply, copied.</summary>
    public DeviceSettings? Applied { get; private set; }

    public int ApplyCount { get; private set; }

    public void Apply(DeviceSettings settings)
    {
        Applied = settings.Clone();
        ApplyCount++;
    }
}
