using Airtime.Platform.Engine;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Play.Level;

/// <summary>The player's input for the car: the on-screen pedals, held with the mouse, or the driving keys and a gamepad.</summary>
/// <remarks>
/// The car asks for it in its input step only while the player drives it (can-control, no external controller),
/// and it answers only while the controls are on screen, so nothing reaches the car during the start countdown.
/// </remarks>
public sealed class PlayerControls : Component, IVehicleInputSource
{
    public PedalButton Left = null!;
    public PedalButton Right = null!;
    public PedalButton Brake = null!;
    public PedalButton Gas = null!;
    public PedalButton Nos = null!;

    public void Read(VehicleController car, InputState input)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // Keys and the gamepad hold the on-screen pedals too, so the pedals' press and release handlers fire either way;
        // a pedal held with the mouse counts as its key.
        var request = DrivingKeys.Of(Runtime).Read(input);
        request.Left = Hold(Left, request.Left);
        request.Right = Hold(Right, request.Right);
        request.Gas = Hold(Gas, request.Gas);
        request.Brake = Hold(Brake, request.Brake);
        request.Nos = Hold(Nos, request.Nos);
        request.ApplyTo(car);

        // An empty tank puts the flame out even while the button is held.
        if (request.Nos && car.NosAmount <= 0f)
        {
            Levelmanager.instance?.NosBarFillout();
        }
    }

    /// <summary>A driving key is held or the gamepad is being used to drive.</summary>
    public bool KeysOrPadInUse(InputState input)
    {
        var r = DrivingKeys.Of(Runtime).Read(input);
        return r.Left || r.Right || r.Gas || r.Brake || r.Handbrake || r.Nos || r.Stick != 0f || r.GasTrigger > 0f || r.BrakeTrigger > 0f;
    }

    private static bool Hold(PedalButton pedal, bool byDevice)
    {
        pedal.SetHeldByOther(byDevice);
        return pedal.IsDown;
    }
}
