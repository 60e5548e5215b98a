using System.Globalization;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Engine;
using Airtime.Platform.Settings;

namespace Airtime.Game.FrontEnd;

/// <summary>A value on the settings screen that the player steps through.</summary>
public enum SettingId
{
    WindowSize,
    Fullscreen,
    Vsync,
    FrameCap,
    Shadows,
    FpsReadout,
    Ghost,
    MasterVolume,
    MusicVolume,
    EffectsVolume,
    RenderScale,
}

/// <summary>The stepped values of the settings screen: what one step does to each, and how each reads.</summary>
public static class SettingsValues
{
    /// <summary>Steps a value forwards or back (wrapping round a list, volumes by a tenth), applied and kept at once.</summary>
    /// <param name="scene">The scene whose frame readout follows the readout switch.</param>
    public static void Step(Runtime runtime, Scene scene, SettingId id, int step)
    {
        var settings = SettingsService.Of(runtime);
        var now = settings.Current;
        switch (id)
        {
            case SettingId.WindowSize:
                var modes = SizeChoices(settings);
                int at = modes.IndexOf(new DisplayMode(now.Width, now.Height));
                var next = modes[Wrap(at + step, modes.Count)];
                settings.Change(s => (s.Width, s.Height) = (next.Width, next.Height));
                break;
            case SettingId.Fullscreen:
                settings.Change(s => s.Fullscreen = !s.Fullscreen);
                break;
            case SettingId.Vsync:
                settings.Change(s => s.Vsync = !s.Vsync);
                break;
            case SettingId.FrameCap:
                var caps = DeviceSettings.FrameCaps;
                int cap = Array.IndexOf(caps, now.FrameCap);
                int chosen = caps[Wrap(cap + step, caps.Length)];
                settings.Change(s => s.FrameCap = chosen);
                break;
            case SettingId.Shadows:
                var shadow = (ShadowSetting)Wrap((int)now.Shadows + step, 3);
                settings.Change(s => s.Shadows = shadow);
                break;
            case SettingId.RenderScale:
                settings.Change(s => s.RenderScale = StepRenderScale(s.RenderScale, step));
                break;
            case SettingId.FpsReadout:
                settings.Change(s => s.FpsDisplay = !s.FpsDisplay);
                fpsDisplay.Sync(runtime, scene);
                break;
            case SettingId.Ghost:
                // Which ghost races is the player's choice, kept with the save and stepped like the pause panel's.
                var archive = RunArchive.Of(runtime);
                archive.SetGhost(runtime.Store, archive.Ghost(runtime.Store).Next(step));
                break;
            case SettingId.MasterVolume:
                settings.Change(s => s.MasterVolume = StepVolume(s.MasterVolume, step));
                break;
            case SettingId.MusicVolume:
                settings.Change(s => s.MusicVolume = StepVolume(s.MusicVolume, step));
                break;
            case SettingId.EffectsVolume:
                settings.Change(s => s.EffectsVolume = StepVolume(s.EffectsVolume, step));
                break;
        }
    }

    /// <summary>The monitor's sizes, with the window's present size among them.</summary>
    public static List<DisplayMode> SizeChoices(SettingsService settings)
    {
        var list = settings.Display.Modes.ToList();
        var now = new DisplayMode(settings.Current.Width, settings.Current.Height);
        if (!list.Contains(now))
        {
            list.Add(now);
            list.Sort(static (a, b) => ((long)a.Width * a.Height).CompareTo((long)b.Width * b.Height));
        }

        return list;
    }

    public static string ValueText(SettingId id, DeviceSettings s, GhostChoice ghost) => id switch
    {
        SettingId.WindowSize => $"{s.Width} x {s.Height}",
        SettingId.Fullscreen => OnOff(s.Fullscreen),
        SettingId.Vsync => OnOff(s.Vsync),
        SettingId.FrameCap => s.FrameCap == 0 ? "NO CAP" : s.FrameCap.ToString(CultureInfo.InvariantCulture) + " FPS",
        SettingId.Shadows => s.Shadows.ToString().ToUpperInvariant(),
        SettingId.FpsReadout => OnOff(s.FpsDisplay),
        SettingId.RenderScale => s.RenderScale.ToString(CultureInfo.InvariantCulture) + " %",
        SettingId.Ghost => ghost.Label,
        SettingId.MasterVolume => Percent(s.MasterVolume),
        SettingId.MusicVolume => Percent(s.MusicVolume),
        SettingId.EffectsVolume => Percent(s.EffectsVolume),
        _ => "",
    };

    private static float StepVolume(float v, int step) => MathF.Round(Math.Clamp(v + (step * 0.1f), 0f, 1f) * 10f) / 10f;

    /// <summary>A tenth of the window up or down, held between the lowest scale and full size; a hand-set value in
    /// between lands on the next tenth in the step's direction.</summary>
    internal static int StepRenderScale(int scale, int step)
    {
        int tenths = step > 0 ? (scale / 10) + step : ((scale + 9) / 10) + step;
        return Math.Clamp(tenths * 10, DeviceSettings.MinRenderScale, 100);
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
