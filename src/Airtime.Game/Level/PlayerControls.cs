using Airtime.Platform.Engine;

namespace Airtime.Game.Level;

/// <summary>Feeds the player's pedals, keys and gamepad into the car, while the car takes the player's input.</summary>
/// <remarks>Lives on the on-screen controls object, so nothing reaches the car while the controls are hidden.</remarks>
public sealed class PlayerControls : Component
{
    public PedalButton Left = null!;
    public PedalButton Right = null!;
    public PedalButton Brake = null!;
    public PedalButton Gas = null!;
    public PedalButton Nos = null!;

    // Defaults that several keyboards can hold at once: arrows or WASD, Space, and Shift for NOS.
    public Key[] LeftKeys = { Key.Left, Key.A };
    public Key[] RightKeys = { Key.Right, Key.D };
    public Key[] GasKeys = { Key.Up, Key.W };
    public Key[] BrakeKeys = { Key.Down, Key.S };
    public Key[] HandbrakeKeys = { Key.Space };
    public Key[] NosKeys = { Key.LeftShift, Key.RightShift, Key.N };

    protected override void Frame()
    {
        var input = Input;
        float stickX = input.Axis(GamepadAxis.LeftX);
        if (MathF.Abs(stickX) < 0.15f)
        {
            stickX = 0f;
        }

        // Keys and gamepad hold the on-screen pedals, so their press and release handlers fire the same way.
        Left.SetHeldByOther(Any(input, LeftKeys) || input.IsGamepadDown(GamepadButton.DpadLeft));
        Right.SetHeldByOther(Any(input, RightKeys) || input.IsGamepadDown(GamepadButton.DpadRight));
        Gas.SetHeldByOther(Any(input, GasKeys) || input.Axis(GamepadAxis.RightTrigger) > 0.2f || input.IsGamepadDown(GamepadButton.South));
        Brake.SetHeldByOther(Any(input, BrakeKeys) || input.Axis(GamepadAxis.LeftTrigger) > 0.2f || input.IsGamepadDown(GamepadButton.West));
        Nos.SetHeldByOther(Any(input, NosKeys) || input.IsGamepadDown(GamepadButton.RightShoulder));
        bool handbrake = Any(input, HandbrakeKeys) || input.IsGamepadDown(GamepadButton.East);

        var level = Levelmanager.instance;
        var car = level?.MainPlayer;
        if (car == null)
        {
            return;
        }

        float steer = (Right.IsDown ? 1f : 0f) - (Left.IsDown ? 1f : 0f) + stickX;
        CarParts.FeedPlayerInput(car, Gas.IsDown ? 1f : 0f, Brake.IsDown ? 1f : 0f, Math.Clamp(steer, -1f, 1f), handbrake ? 1f : 0f, Nos.IsDown ? 1f : 0f);

        // An empty tank puts the flame out even while the button is held.
        if (Nos.IsDown && CarParts.NosEmpty(car))
        {
            level!.NosBarFillout();
        }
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
