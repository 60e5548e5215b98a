using Airtime.Platform.Engine;

namespace Airtime.Platform.Vehicles;

/// <summary>Where a player-driven car takes its pedals and steering from in its input step.</summary>
/// <remarks>Replace it (or set it to null) to feed the car from on-screen controls instead.</remarks>
public interface IVehicleInputSource
{
    void Read(VehicleController car, InputState input);
}

/// <summary>Keyboard and gamepad: arrows or WASD, Space handbrake, left Shift NOS; triggers, stick, buttons.</summary>
public sealed class DeviceVehicleInput : IVehicleInputSource
{
    public const float StickDeadZone = 0.15f;

    public void Read(VehicleController car, InputState input)
    {
        float steer = Axis(input, Key.Right, Key.D) - Axis(input, Key.Left, Key.A);
        float stick = input.Axis(GamepadAxis.LeftX);
        if (MathF.Abs(stick) > StickDeadZone)
        {
            steer += (stick - (MathF.Sign(stick) * StickDeadZone)) / (1f - StickDeadZone);
        }

        if (input.IsGamepadDown(GamepadButton.DpadLeft))
        {
            steer -= 1f;
        }

        if (input.IsGamepadDown(GamepadButton.DpadRight))
        {
            steer += 1f;
        }

        car.throttle = MathF.Max(Axis(input, Key.Up, Key.W), input.Axis(GamepadAxis.RightTrigger));
        car.brake = MathF.Max(Axis(input, Key.Down, Key.S), input.Axis(GamepadAxis.LeftTrigger));
        car.steering = Math.Clamp(steer, -1f, 1f);
        car.handbrake = input.IsKeyDown(Key.Space) || input.IsGamepadDown(GamepadButton.West) ? 1f : 0f;
        car.boost = input.IsKeyDown(Key.LeftShift) || input.IsGamepadDown(GamepadButton.South) || input.IsGamepadDown(GamepadButton.RightShoulder) ? 1f : 0f;
    }

    private static float Axis(InputState input, Key a, Key b) => input.IsKeyDown(a) || input.IsKeyDown(b) ? 1f : 0f;
}
