/*
 * Turns control actions, keys and gamepad buttons into the short texts that the rebinding messages
 * and slot labels show. Each method is a plain lookup with no state, and each has an answer for
 * values it does not list, so none of them throws. KeyRebinding puts these texts straight into its
 * sentences and labels.
 */
using System.Globalization;
using Airtime.Platform.Engine;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.FrontEnd;

/// <summary>How the screens name the controls: each action, key and gamepad button as the settings and the hints show it.</summary>
public static class ControlNames
{
    /// <summary>
    /// An action without a line here gives an empty text, so a new action needs its own.
    /// ControlAction.Count, which KeyRebinding's owner search returns when it finds no owner, ends
    /// up there too.
    /// </summary>
    public static string ActionName(ControlAction a) => a switch
    {
        ControlAction.Left => "STEER LEFT",
        ControlAction.Right => "STEER RIGHT",
        ControlAction.Gas => "GAS",
        ControlAction.Brake => "BRAKE",
        ControlAction.Handbrake => "HANDBRAKE",
        ControlAction.Nos => "NOS",
        ControlAction.Pause => "PAUSE",
        ControlAction.Confirm => "CONFIRM",
        ControlAction.ResetCar => "RESET CAR",
        ControlAction.Back => "BACK",
        ControlAction.MenuUp => "MENU UP",
        ControlAction.MenuDown => "MENU DOWN",
        ControlAction.MenuLeft => "MENU LEFT",
        ControlAction.MenuRight => "MENU RIGHT",
        ControlAction.GhostToggle => "GHOST ON/OFF",
        ControlAction.WatchReplay => "WATCH REPLAY",
        ControlAction.ReplayPause => "REPLAY PAUSE",
        ControlAction.ReplaySpeed => "REPLAY SPEED",
        ControlAction.ReplayOrbit => "REPLAY CAMERA",
        ControlAction.ReplayStepBack => "REPLAY STEP BACK",
        ControlAction.ReplayStepForward => "REPLAY STEP ON",
        ControlAction.ReplayRewind => "REPLAY REWIND",
        _ => "",
    };

    /// <summary>
    /// Digits are named by their distance from D0, so D7 gives "7" and not "D7"; this relies on D0
    /// to D9 being consecutive. Keys not listed show their enum name in capitals, so Tab becomes
    /// "TAB".
    /// </summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        Key.LeftAlt => "L-ALT",
        Key.RightAlt => "R-ALT",
        Key.Escape => "ESC",
        Key.Backspace => "BKSP",
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// Unlisted values show the same dash as an empty key slot. "BACK" here is the Select button,
    /// not the Back action.
    /// </summary>
    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Start => "START",
        GamepadButton.Select => "BACK",
        GamepadButton.DpadUp => "D-UP",
        GamepadButton.DpadDown => "D-DOWN",
        GamepadButton.DpadLeft => "D-LEFT",
        GamepadButton.DpadRight => "D-RIGHT",
        _ => "—",
    };
}
