using Airtime.Platform.Engine;

namespace Airtime.Platform.Vehicles;

/// <summary>Where a player-driven car takes its pedals and steering from in its input step.</summary>
/// <remarks>Replace it (or set it to null) to feed the car from on-screen controls instead.</remarks>
public interface IVehicleInputSource
{
    void Read(VehicleController car, InputState input);
}

/// <summary>Called by a car at the start of each fixed step, before its inputs are used.</summary>
public interface IStepInputTap
{
    void Step(VehicleController car);
}

/// <summary>The driving controls on keyboard and gamepad: the one map every scene that lets the player drive reads.</summary>
public static class DrivingKeys
{
    /// <summary>Stick travel that steers nothing; the rest of the travel is stretched to the full lock.</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>A trigger pulled further than this holds its pedal down (full throttle or brake).</summary>
    public const float TriggerHold = 0.2f;

    // Keys that common keyboards can hold together: arrows or WASD, Space, and Shift (or N) for NOS.
    private static readonly Key[] LeftKeys = { Key.Left, Key.A };
    private static readonly Key[] RightKeys = { Key.Right, Key.D };
    private static readonly Key[] GasKeys = { Key.Up, Key.W };
    private static readonly Key[] BrakeKeys = { Key.Down, Key.S };
    private static readonly Key[] HandbrakeKeys = { Key.Space };
    private static readonly Key[] NosKeys = { Key.LeftShift, Key.RightShift, Key.N };
    private static readonly GamepadButton[] NosPadButtons = { GamepadButton.South, GamepadButton.RightShoulder };

    public static ReadOnlySpan<Key> Left => LeftKeys;
    public static ReadOnlySpan<Key> Right => RightKeys;
    public static ReadOnlySpan<Key> Gas => GasKeys;
    public static ReadOnlySpan<Key> Brake => BrakeKeys;
    public static ReadOnlySpan<Key> Handbrake => HandbrakeKeys;
    public static ReadOnlySpan<Key> Nos => NosKeys;

    public const GamepadAxis SteerAxis = GamepadAxis.LeftX;
    public const GamepadAxis GasAxis = GamepadAxis.RightTrigger;
    public const GamepadAxis BrakeAxis = GamepadAxis.LeftTrigger;
    public const GamepadButton LeftButton = GamepadButton.DpadLeft;
    public const GamepadButton RightButton = GamepadButton.DpadRight;
    public const GamepadButton BrakeButton = GamepadButton.East;
    public const GamepadButton HandbrakeButton = GamepadButton.West;
    public static ReadOnlySpan<GamepadButton> NosButtons => NosPadButtons;

    /// <summary>What the keys, buttons and sticks held this frame ask of the car.</summary>
    public static DriveRequest Read(InputState input)
    {
        float stick = input.Axis(SteerAxis);
        float gas = MathF.Max(0f, input.Axis(GasAxis));
        float brake = MathF.Max(0f, input.Axis(BrakeAxis));
        return new DriveRequest
        {
            Left = Any(input, Left) || input.IsGamepadDown(LeftButton),
            Right = Any(input, Right) || input.IsGamepadDown(RightButton),
            Gas = Any(input, Gas) || gas > TriggerHold,
            Brake = Any(input, Brake) || brake > TriggerHold || input.IsGamepadDown(BrakeButton),
            Handbrake = Any(input, Handbrake) || input.IsGamepadDown(HandbrakeButton),
            Nos = Any(input, Nos) || AnyButton(input, NosButtons),
            Stick = MathF.Abs(stick) > StickDeadZone ? (stick - (MathF.Sign(stick) * StickDeadZone)) / (1f - StickDeadZone) : 0f,
            GasTrigger = gas,
            BrakeTrigger = brake,
        };
    }

    private static bool Any(InputState input, ReadOnlySpan<Key> keys)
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

    private static bool AnyButton(InputState input, ReadOnlySpan<GamepadButton> buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            if (input.IsGamepadDown(buttons[i]))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>One frame of the player's driving controls: what is held, the stick past its dead zone and the triggers.</summary>
public struct DriveRequest
{
    public bool Left;
    public bool Right;
    public bool Gas;
    public bool Brake;
    public bool Handbrake;
    public bool Nos;

    /// <summary>Steering from the stick, -1 to 1, already out of the dead zone.</summary>
    public float Stick;

    /// <summary>How far the triggers are pulled, 0 to 1; below the hold point they work the pedals gently.</summary>
    public float GasTrigger;
    public float BrakeTrigger;

    /// <summary>Writes the request into the car's driver inputs.</summary>
    public readonly void ApplyTo(VehicleController car)
    {
        car.throttle = Gas ? 1f : GasTrigger;
        car.brake = Brake ? 1f : BrakeTrigger;
        car.steering = Math.Clamp((Right ? 1f : 0f) - (Left ? 1f : 0f) + Stick, -1f, 1f);
        car.handbrake = Handbrake ? 1f : 0f;
        car.boost = Nos ? 1f : 0f;
    }
}
