using Airtime.Platform.Engine;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Level;

/// <summary>The player's input for the car: the on-screen pedals, held with the mouse, or by keys and a gamepad.</summary>
/// <remarks>
/// The car asks for it in its input step only while the player drives it (can-control, no external controller),
/// and it answers only while the controls are on screen, so nothing reaches the car during the start countdown.
/// </remarks>
public sealed class PlayerControls : Component, IVehicleInputSource
{
    public const float StickDeadZone = 0.15f;

    public PedalButton Left = null!;
    public PedalButton Right = null!;
    public PedalButton Brake = null!;
    public PedalButton Gas = null!;
    public PedalButton Nos = null!;

    // Defaults that common keyboards can hold together: arrows or WASD, Space, and Shift for NOS.
    public Key[] LeftKeys = { Key.Left, Key.A };
    public Key[] RightKeys = { Key.Right, Key.D };
    public Key[] GasKeys = { Key.Up, Key.W };
    public Key[] BrakeKeys = { Key.Down, Key.S };
    public Key[] HandbrakeKeys = { Key.Space };
    public Key[] NosKeys = { Key.LeftShift, Key.RightShift, Key.N };

    public void Read(VehicleController car, InputState input)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // Keys and the gamepad hold the on-screen pedals, so the pedals' press and release handlers fire either way.
        Left.SetHeldByOther(Any(input, LeftKeys) || input.IsGamepadDown(GamepadButton.DpadLeft));
        Right.SetHeldByOther(Any(input, RightKeys) || input.IsGamepadDown(GamepadButton.DpadRight));
        Gas.SetHeldByOther(Any(input, GasKeys) || input.Axis(GamepadAxis.RightTrigger) > 0.2f);
        Brake.SetHeldByOther(Any(input, BrakeKeys) || input.Axis(GamepadAxis.LeftTrigger) > 0.2f || input.IsGamepadDown(GamepadButton.East));
        Nos.SetHeldByOther(Any(input, NosKeys) || input.IsGamepadDown(GamepadButton.South) || input.IsGamepadDown(GamepadButton.RightShoulder));

        float stick = input.Axis(GamepadAxis.LeftX);
        stick = MathF.Abs(stick) > StickDeadZone ? (stick - (MathF.Sign(stick) * StickDeadZone)) / (1f - StickDeadZone) : 0f;
        float steer = (Right.IsDown ? 1f : 0f) - (Left.IsDown ? 1f : 0f) + stick;

        car.throttle = Gas.IsDown ? 1f : MathF.Max(0f, input.Axis(GamepadAxis.RightTrigger));
        car.brake = Brake.IsDown ? 1f : MathF.Max(0f, input.Axis(GamepadAxis.LeftTrigger));
        car.steering = Math.Clamp(steer, -1f, 1f);
        car.handbrake = Any(input, HandbrakeKeys) || input.IsGamepadDown(GamepadButton.West) ? 1f : 0f;
        car.boost = Nos.IsDown ? 1f : 0f;

        // An empty tank puts the flame out even while the button is held.
        if (Nos.IsDown && car.NosAmount <= 0f)
        {
            Levelmanager.instance?.NosBarFillout();
        }
    }

    /// <summary>A driving key is held or the gamepad is being used to drive.</summary>
    public bool KeysOrPadInUse(InputState input)
    {
        if (Any(input, LeftKeys) || Any(input, RightKeys) || Any(input, GasKeys) || Any(input, BrakeKeys) || Any(input, HandbrakeKeys) || Any(input, NosKeys))
        {
            return true;
        }

        return input.GamepadConnected
            && (MathF.Abs(input.Axis(GamepadAxis.LeftX)) > StickDeadZone || input.Axis(GamepadAxis.RightTrigger) > 0.2f || input.Axis(GamepadAxis.LeftTrigger) > 0.2f
                || input.IsGamepadDown(GamepadButton.DpadLeft) || input.IsGamepadDown(GamepadButton.DpadRight) || input.IsGamepadDown(GamepadButton.South)
                || input.IsGamepadDown(GamepadButton.East) || input.IsGamepadDown(GamepadButton.West) || input.IsGamepadDown(GamepadButton.RightShoulder));
    }

    private static bool Any(InputState input, Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (input.IsKeyDown(keys[i]))
            {
                return true;
            }
        }

        return false;
    }
}
