using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Vehicles;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>The layout editor without a mouse: Tab or the shoulders pick a copy or a button; a picked copy moves while
/// a menu direction (the arrows, the D-pad) or the stick is held; confirm on a copy goes on to SAVE, on a button clicks it.</summary>
internal static class LayoutEditorKeys
{
    /// <summary>One frame of the editor's keys; returns the picked item (the copies first, then the buttons).</summary>
    public static int Step(SettingsMenu menu, DrivingKeys keys, InputState input, int picked)
    {
        var copies = menu.EditorCopies;
        var buttons = menu.EditorButtons;
        int n = copies.Count + buttons.Count;
        if (n == 0)
        {
            return picked;
        }

        if (input.WasKeyPressed(Key.Tab) || input.WasGamepadPressed(GamepadButton.RightShoulder))
        {
            picked = (picked + 1) % n;
        }
        else if (input.WasGamepadPressed(GamepadButton.LeftShoulder))
        {
            picked = (picked + n - 1) % n;
        }

        picked = Math.Clamp(picked, 0, n - 1);
        if (picked < copies.Count)
        {
            var copy = copies[picked];
            var dir = new Vector2(
                (keys.Held(input, ControlAction.MenuRight) ? 1f : 0f) - (keys.Held(input, ControlAction.MenuLeft) ? 1f : 0f),
                (keys.Held(input, ControlAction.MenuUp) ? 1f : 0f) - (keys.Held(input, ControlAction.MenuDown) ? 1f : 0f));
            var stick = new Vector2(input.Axis(GamepadAxis.LeftX), -input.Axis(GamepadAxis.LeftY));
            if (stick.Length() > DrivingKeys.StickDeadZone)
            {
                dir += stick;
            }

            if (dir != Vector2.Zero)
            {
                copy.LocalPosition += new Vector3(dir * menu.NudgeSpeed * menu.Clock.RealDeltaTime, 0f);
                KeepOnScreen.Clamp(menu.Runtime.Ui, copy);
            }

            return keys.Pressed(input, ControlAction.Confirm) ? copies.Count : picked;
        }

        int button = picked - copies.Count + SettingsMenu.Horizontal(keys, input);
        picked = copies.Count + Math.Clamp(button, 0, buttons.Count - 1);
        if (keys.Pressed(input, ControlAction.Confirm))
        {
            buttons[picked - copies.Count].Click();
        }

        return picked;
    }
}
