/*
 * Checks how device settings reach the disk and come back, and what happens to damaged,
 * out-of-range or older files. Tests of the file itself work in a temporary folder of their own,
 * while rules about the text alone go straight through Parse. The override test runs the whole
 * chain: a settings service on a headless host, between a settings file and a display that records
 * what it was given. Whole settings are compared through their Format text.
 */
using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Settings;
using Airtime.Platform.Storage;
using Airtime.Platform.Tests.Storage;
using Airtime.Platform.Vehicles;

namespace Airtime.Platform.Tests.Settings;

public sealed class SettingsFileTests
{
    [Fact]
    public void Settings_survive_a_write_and_a_read_and_leave_no_temporary_file()
    {
        using var dir = new TempFolder();
        var (log, _) = StoreTestSupport.NewLog();
        // The "nested" folder does not exist yet, so Save has to create it.
        var file = new SettingsFile(Path.Combine(dir.Path, "nested", "settings.json"), log);
        var s = new DeviceSettings
        {
            Width = 1600,
            Height = 900,
            Fullscreen = true,
            Vsync = false,
            FrameCap = 144,
            Shadows = ShadowSetting.Contact,
            RenderScale = 70,
            FpsDisplay = true,
            MasterVolume = 0.3f,
            MusicVolume = 0f,
            EffectsVolume = 0.7f,
        };
        // Two keys, not in alphabetical order, show that the order of the slots is kept as well.
        s.Bindings[ControlAction.Left] = ([Key.J, Key.A], [GamepadButton.West]);

        Assert.True(file.Save(s));
        var back = file.Load();

        // Equal text covers all that Format writes, but a value it left out would go unnoticed.
        // The checks on the loaded object itself close that gap for the scale and the keys.
        Assert.Equal(SettingsFile.Format(s), SettingsFile.Format(back));
        Assert.Equal(70, back.RenderScale);
        Assert.Equal([Key.J, Key.A], back.Bindings[ControlAction.Left].Keys);
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(file.Path)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"display\": { \"width\": 1280")] // cut short
    [InlineData("[1, 2, 3]")] // not an object
    [InlineData("{ \"display\": { \"shadows\": \"sometimes\" } }")] // a value of no known kind
    [InlineData("{ \"keys\": { \"Left\": [\"NotAKey\"] } }")]
    [InlineData("{ \"keys\": { \"Gas\": [null] } }")] // once stopped the game at every launch
    [InlineData("{ \"gamepad\": { \"Gas\": [null] } }")]
    [InlineData("{ \"keys\": { \"Gas\": [7] } }")]
    [InlineData("{ \"keys\": { \"Gas\": [\"99999\"] } }")] // a number the key list does not have
    [InlineData("{ \"gamepad\": { \"Gas\": [[\"South\"]] } }")]
    public void A_damaged_file_is_set_aside_with_one_line_and_the_defaults_are_used(string text)
    {
        using var dir = new TempFolder();
        var (log, capture) = StoreTestSupport.NewLog();
        string path = dir.File("settings.json");
        File.WriteAllText(path, text);
        // The fixed clock makes the set-aside name predictable: the date, a dash and the time of
        // day, so 16:05:09 ends it as 160509.
        var file = new SettingsFile(path, log, () => new DateTime(2026, 12, 24, 16, 5, 9));

        var s = file.Load();

        // One bad entry costs the whole file: the result must equal fresh defaults, not a mixture.
        Assert.Equal(SettingsFile.Format(new DeviceSettings()), SettingsFile.Format(s));
        Assert.False(File.Exists(path));
        // The damaged text is moved, not deleted, and must still be there unchanged under the new
        // name.
        Assert.Equal(text, File.ReadAllText(path + ".damaged-20261224-160509"));
        Assert.Single(capture.Errors());
    }

    [Fact]
    public void Out_of_range_values_are_brought_into_range()
    {
        // Unlike a value of the wrong kind, a number out of range does not make the file damaged;
        // it goes to the nearest limit. A master volume of 7 becomes 1, a music volume of -1
        // becomes 0, a frame cap of -3 becomes 0.
        var s = SettingsFile.Parse("{ \"display\": { \"width\": 5, \"frameCap\": -3, \"renderScale\": 20 }, \"sound\": { \"master\": 7, \"music\": -1 } }");
        Assert.Equal((DeviceSettings.MinSide, 0, 1f, 0f, DeviceSettings.MinRenderScale), (s.Width, s.FrameCap, s.MasterVolume, s.MusicVolume, s.RenderScale));
        Assert.Equal(100, SettingsFile.Parse("{ \"display\": { \"renderScale\": 400 } }").RenderScale);
    }

    [Fact]
    public void A_file_from_before_the_render_scale_draws_the_world_at_full_size()
    {
        // The missing scale reads as 100, while the values that are present are kept.
        var s = SettingsFile.Parse("{ \"version\": 1, \"display\": { \"width\": 1600, \"height\": 900, \"shadows\": \"map\" } }");
        Assert.Equal((1600, 100), (s.Width, s.RenderScale));
    }

    [Fact]
    public void A_command_line_override_applies_to_the_run_but_never_reaches_the_file()
    {
        using var dir = new TempFolder();
        var (log, _) = StoreTestSupport.NewLog();
        var file = new SettingsFile(dir.File("settings.json"), log);
        // These differ from the overrides below in both size and vsync, so a leak into the file
        // would show.
        file.Save(new DeviceSettings { Width = 1600, Height = 900, Vsync = true });
        var host = new HeadlessHost(new[] { new SceneDefinition("Empty", _ => { }) });
        var display = new RecordingDisplay();

        var settings = SettingsService.Install(host.Runtime, file, display, new SettingsOverrides { Size = new DisplayMode(800, 600), Vsync = false });
        // The display gets the overridden values, not the 1600 x 900 with vsync from the file.
        Assert.Equal((800, 600, false), (display.Applied!.Width, display.Applied.Height, display.Applied.Vsync));

        // A change the player makes is saved; the overridden size and vsync stay as the file had them.
        settings.Change(s => s.MasterVolume = 0.4f);
        // The change takes effect in the running game as well as in the file.
        Assert.Equal(0.4f, host.Runtime.Audio.MasterVolume);
        var saved = file.Load();
        // Saving writes all the settings, so it must start from the file's own values: writing
        // what the display uses would store 800 x 600 here.
        Assert.Equal((1600, 900, true, 0.4f), (saved.Width, saved.Height, saved.Vsync, saved.MasterVolume));

        // Choosing a size in the game ends the override: that one is the player's and is kept.
        settings.Change(s => (s.Width, s.Height) = (1920, 1080));
        Assert.Equal((1920, 1080), (file.Load().Width, file.Load().Height));
        // The chosen size must also replace the override on the display, in the same run.
        Assert.Equal(1920, display.Applied.Width);

        // A rebind reaches the file too.
        settings.Keys.BindKey(ControlAction.Right, 0, Key.L);
        Assert.Equal(Key.L, file.Load().Bindings[ControlAction.Right].Keys[0]);
    }

    [Fact]
    public void The_file_lives_in_the_config_folder()
    {
        // This lookup answers "/home/p" for any other variable, so the result shows that
        // XDG_CONFIG_HOME is preferred over HOME.
        Assert.Equal("/cfg/airtime/settings.json", SavePaths.DefaultSettingsFile(v => v == "XDG_CONFIG_HOME" ? "/cfg" : "/home/p"));
        // With only HOME set, the path falls back to .config beneath it.
        Assert.Equal("/home/p/.config/airtime/settings.json", SavePaths.DefaultSettingsFile(v => v == "HOME" ? "/home/p" : null));
    }
}
