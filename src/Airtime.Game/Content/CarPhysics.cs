using Airtime.Game.Stunts;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Content;

/// <summary>Gives the fixture car its rigid body, collider, wheels, vehicle controller, grip assist and body.</summary>
internal static class CarPhysics
{
    private static readonly Material Trim = new() { Name = "Trim", Color = Color.FromHex(0x23262E) };

    public static void Attach(SceneObject car, CarSpec tuning, Material paint, Material glass, Material lights, Material tyre, Material rim)
    {
        var controller = VehicleBuilder.AddDrivetrain(car, tuning, tyre, rim);

        // Off until the level spawns it; the player's input comes from the on-screen controls, not the device.
        controller.Enabled = false;
        controller.ReadDeviceInput = false;

        // The grip assist comes on with the driving controls.
        car.AddComponent<HandleTyreGrip>().Enabled = false;
        VehicleBuilder.AddBodyMesh(car, tuning, paint, glass, lights, Trim);
    }
}
