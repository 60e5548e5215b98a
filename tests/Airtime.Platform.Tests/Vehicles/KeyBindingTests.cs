using Airtime.Platform.Engine;
using Airtime.Platform.Settings;
using Airtime.Platform.Vehicles;

namespace Airtime.Platform.Tests.Vehicles;

public sealed class KeyBindingTests
{
    public static TheoryData<ControlAction, int, Key, BindOutcome, string> Rebinds => new()
    {
        // A free key takes the slot; the key it replaces is simply gone.
        { ControlAction.Left, 0, Key.J, BindOutcome.Bound, "Left=J,A Right=Right,D" },
        // A key of another action trades places with this slot's key.
        { ControlAction.Left, 0, Key.D, BindOutcome.Swapped, "Left=D,A Right=Right,Left" },
        // Into an empty slot, the key would leave its only owner with none: refused, nothing changes.
        { ControlAction.Left, 2, Key.R, BindOutcome.Refused, "Left=Left,A ResetCar=R" },
        // Into an empty slot from an action with a second key: moved.
        { ControlAction.Left, 2, Key.D, BindOutcome.Swapped, "Left=Left,A,D Right=Right" },
        // Keys the window keeps, and Escape, which cancels a rebind.
        { ControlAction.Gas, 0, Key.F11, BindOutcome.Refused, "Gas=Up,W" },
        { ControlAction.Gas, 0, Key.Escape, BindOutcome.Refused, "Gas=Up,W Pause=Escape" },
        // The same key again in its own slot is no change at all.
        { ControlAction.Gas, 1, Key.W, BindOutcome.Bound, "Gas=Up,W" },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void A_key_bound_elsewhere_is_swapped_or_refused_never_doubled(ControlAction action, int slot, Key key, BindOutcome expected, string after)
    {
        var keys = new DrivingKeys();
        Assert.Equal(expected, keys.BindKey(action, slot, key));
        Assert.Equal(after, Describe(keys, after));
        AssertNoKeyTwice(keys);
    }

    [Fact]
    public void A_pause_key_swapped_away_does_not_hand_escape_to_a_driving_action()
    {
        var keys = new DrivingKeys();
        Assert.Equal(BindOutcome.Swapped, keys.BindKey(ControlAction.Pause, 0, Key.A));
        Assert.Equal("Pause=A Left=Left", Describe(keys, "Pause Left"));
        AssertNoKeyTwice(keys);
    }

    [Fact]
    public void Gamepad_buttons_swap_within_driving_or_panels_and_reset_restores_everything()
    {
        var keys = new DrivingKeys();
        Assert.Equal(BindOutcome.Swapped, keys.BindButton(ControlAction.Brake, 0, GamepadButton.West));
        Assert.Equal(GamepadButton.West, keys.ButtonAt(ControlAction.Brake, 0));
        Assert.Equal(GamepadButton.East, keys.ButtonAt(ControlAction.Handbrake, 0));

        // South is NOS while driving and confirm on a panel; binding it to reset-car takes it from confirm only.
        Assert.Equal(BindOutcome.Swapped, keys.BindButton(ControlAction.ResetCar, 0, GamepadButton.South));
        Assert.Equal(GamepadButton.North, keys.ButtonAt(ControlAction.Confirm, 0));
        Assert.Equal(GamepadButton.South, keys.ButtonAt(ControlAction.Nos, 0));

        Assert.Equal(BindOutcome.Refused, keys.ClearKey(ControlAction.Handbrake, 0));
        keys.BindKey(ControlAction.Left, 0, Key.J);
        keys.ResetToDefaults();
        for (var a = (ControlAction)0; a < ControlAction.Count; a++)
        {
            var (k, b) = DrivingKeys.Defaults(a);
            Assert.Equal(k, keys.Keys(a).ToArray().Where(x => x != Key.None));
            Assert.Equal(b, keys.Buttons(a).ToArray().Where(x => x != DrivingKeys.NoButton));
        }
    }

    [Fact]
    public void A_loaded_map_with_a_key_claimed_twice_falls_back_to_the_default_keys()
    {
        var keys = new DrivingKeys();
        Assert.True(keys.Load(new Dictionary<ControlAction, (Key[], GamepadButton[])> { [ControlAction.Left] = ([Key.J], [GamepadButton.DpadLeft]) }));
        Assert.Equal(Key.J, keys.KeyAt(ControlAction.Left, 0));

        Assert.False(keys.Load(new Dictionary<ControlAction, (Key[], GamepadButton[])>
        {
            [ControlAction.Left] = ([Key.J], []),
            [ControlAction.Right] = ([Key.J], []),
            [ControlAction.Gas] = ([Key.F11], []),
        }));
        Assert.Equal(Key.Left, keys.KeyAt(ControlAction.Left, 0));
        Assert.Equal(Key.Right, keys.KeyAt(ControlAction.Right, 0));
        Assert.Equal(Key.Up, keys.KeyAt(ControlAction.Gas, 0));
    }

    [Fact]
    public void A_settings_file_from_before_the_menu_keys_loads_and_they_take_their_defaults_less_what_it_claims()
    {
        // Written when the map had the driving and panel keys only; this player moved confirm to G and pause to P and Back.
        var old = SettingsFile.Parse("""
            { "version": 1,
              "keys": { "Left": ["Left", "A"], "Pause": ["P"], "Confirm": ["G"], "ResetCar": ["R"] },
              "gamepad": { "Left": ["DpadLeft"], "Pause": ["Select"], "Confirm": ["South"], "ResetCar": ["North"] } }
            """);
        var keys = new DrivingKeys();
        Assert.True(keys.Load(old.Bindings));

        Assert.Equal([Key.P], keys.Keys(ControlAction.Pause).ToArray().Where(k => k != Key.None));
        Assert.Equal(Key.G, keys.KeyAt(ControlAction.Confirm, 0));
        // G is confirm's in the menus, so the ghost switch gives it up; P is pause's only while driving, so the
        // replay keeps it; Escape and the arrows are free in the menus; the pad's Back is pause's now.
        Assert.All(keys.Keys(ControlAction.GhostToggle).ToArray(), k => Assert.Equal(Key.None, k));
        Assert.Equal(Key.P, keys.KeyAt(ControlAction.ReplayPause, 0));
        Assert.Equal(Key.Escape, keys.KeyAt(ControlAction.Back, 0));
        Assert.Equal(DrivingKeys.NoButton, keys.ButtonAt(ControlAction.Back, 0));
        Assert.Equal((Key.Up, GamepadButton.DpadUp), (keys.KeyAt(ControlAction.MenuUp, 0), keys.ButtonAt(ControlAction.MenuUp, 0)));
        AssertNoKeyTwice(keys);

        // Saved again, the file names every action and loads as it was, the ghost switch still without a key.
        var s = new DeviceSettings { Bindings = keys.Snapshot() };
        var again = SettingsFile.Parse(SettingsFile.Format(s));
        Assert.Equal((int)ControlAction.Count, again.Bindings.Count);
        var next = new DrivingKeys();
        Assert.True(next.Load(again.Bindings));
        Assert.Equal(SettingsFile.Format(s), SettingsFile.Format(new DeviceSettings { Bindings = next.Snapshot() }));
    }

    [Fact]
    public void A_rebound_key_drives_a_car_that_reads_the_launch_map_and_the_old_key_no_longer_does()
    {
        var (host, car) = CarScene.Start();
        car.ExternalController = false;
        car.CanControl = true;
        DrivingKeys.Of(host.Runtime).BindKey(ControlAction.Left, 0, Key.J);

        host.Hold(Key.Left);
        host.Step();
        Assert.Equal(0f, car.steering);
        host.Release(Key.Left);
        host.Hold(Key.J);
        host.Step();
        Assert.Equal(-1f, car.steering);

        // The launch's settings, made after the rebind (no file to load), keep the map as it is.
        SettingsService.Of(host.Runtime).Change(s => s.MasterVolume = 0.5f);
        Assert.Equal(Key.J, DrivingKeys.Of(host.Runtime).KeyAt(ControlAction.Left, 0));

        // Another launch keeps its own map.
        var (other, otherCar) = CarScene.Start();
        otherCar.ExternalController = false;
        otherCar.CanControl = true;
        other.Hold(Key.Left);
        other.Step();
        Assert.Equal(-1f, otherCar.steering);
    }

    private static string Describe(DrivingKeys keys, string like)
    {
        var names = like.Split(' ').Select(p => p.Split('=')[0]);
        return string.Join(' ', names.Select(n =>
        {
            var a = Enum.Parse<ControlAction>(n);
            return n + "=" + string.Join(',', keys.Keys(a).ToArray().Where(k => k != Key.None));
        }));
    }

    // No key is held by two actions that are read at the same time (the arrows steer and move a menu's focus).
    private static void AssertNoKeyTwice(DrivingKeys keys)
    {
        for (var a = (ControlAction)0; a < ControlAction.Count; a++)
        {
            for (var b = a + 1; b < ControlAction.Count; b++)
            {
                if (DrivingKeys.ShareKeys(a, b))
                {
                    Assert.Empty(keys.Keys(a).ToArray().Where(k => k != Key.None).Intersect(keys.Keys(b).ToArray()));
                }
            }
        }
    }
}
