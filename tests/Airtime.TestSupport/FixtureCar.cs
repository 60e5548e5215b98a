using System.Numerics;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Vehicles;

namespace Airtime.TestSupport;

/// <summary>A small car template for tests, in fifteen paint jobs (one per vehicle number): a plain body on the default tuning.</summary>
/// <remarks>
/// Children by position: 0 and 1 are the stunt camera's chase points, 2 the marker hidden at the finish,
/// 3 the NOS flame, 4 the exhaust puffs; the body comes after. The vehicle controller is off until the spawn.
/// </remarks>
public static class FixtureCar
{
    public const int Count = 15;

    private static readonly uint[] Paints =
    {
        0xE8505B, 0x37C6F4, 0xFFC93C, 0x3DDC84, 0x9B5DE5, 0xFF8A3D, 0xF7F7F7, 0x2B2D42,
        0x00BBF9, 0xF15BB5, 0x8AC926, 0xFF595E, 0x6A4C93, 0x1982C4, 0xFFCA3A,
    };

    private static readonly Material Glass = new() { Name = "Glass", Color = Color.FromHex(0x1C2A3A) };
    private static readonly Material Tyre = new() { Name = "Tyre", Color = Color.FromHex(0x1E1E22) };
    private static readonly Material Rim = new() { Name = "Rim", Color = Color.FromHex(0xD0D4DA) };
    private static readonly Material Light = new() { Name = "Light", Color = Color.FromHex(0xFFF6D0), Emission = Color.FromHex(0xFFF0B0) };
    private static readonly Material Flame = new() { Name = "Flame", Color = Color.FromHex(0x5CE1FF), Emission = Color.FromHex(0x40C8FF), Unlit = true };
    private static readonly Material Smoke = new() { Name = "Smoke", Color = new Color(0.75f, 0.75f, 0.78f, 0.8f), Unlit = true };
    private static readonly Material Trim = new() { Name = "Trim", Color = Color.FromHex(0x23262E) };
    private static readonly Material Marker = new() { Name = "Marker", Color = Color.FromHex(0xFFC93C), Emission = Color.FromHex(0x806010), Unlit = true };

    public static List<SceneObject> BuildAll()
    {
        var list = new List<SceneObject>(Count);
        for (int i = 0; i < Count; i++)
        {
            list.Add(Build(i));
        }

        return list;
    }

    public static SceneObject Build(int vehicle)
    {
        var paint = new Material { Name = "Paint" + vehicle, Color = Color.FromHex(Paints[vehicle % Paints.Length]) };
        var car = new SceneObject("PlayerCar" + vehicle) { Tag = Tags.Player };

        var tuning = CarTuning.Default;
        float tail = tuning.BodySize.Z / 2f;

        // The origin is the centre of mass: the road is about 0.7 m below it.
        var chaseA = car.AddChild("ChasePointFront");
        chaseA.LocalPosition = new Vector3(0f, 0.3f, -1.2f);
        var chaseB = car.AddChild("ChasePointSide");
        chaseB.LocalPosition = new Vector3(0f, 0.4f, 0.5f);
        chaseB.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.7f);

        var marker = car.AddChild("Marker");
        marker.LocalPosition = new Vector3(0, 1.6f, 0);

        // A cone turned tip-down over the roof.
        var arrow = Part(marker, "Arrow", new Vector3(0, 0.7f, 0), new Vector3(0.6f, 0.7f, 0.6f), Marker, Shapes.Cone);
        arrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);

        var nos = car.AddChild("NosFlame");
        for (int side = -1; side <= 1; side += 2)
        {
            var f = Part(nos, "Flame", new Vector3(side * 0.45f, -0.1f, tail - 0.05f), new Vector3(0.32f, 1.3f, 0.32f), Flame, Shapes.Cone);
            f.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        }

        nos.SetActive(false);

        var gas = car.AddChild("GasPuffs");
        for (int i = 0; i < 3; i++)
        {
            Part(gas, "Puff", new Vector3(0.55f + (i * 0.05f), -0.3f + (i * 0.05f), tail + 0.1f + (i * 0.25f)), new Vector3(0.1f + (i * 0.05f)), Smoke, Shapes.Box);
        }

        gas.SetActive(false);

        var controller = VehicleBuilder.AddDrivetrain(car, tuning, Tyre, Rim);

        // Off until the level spawns it; the player's input comes from the on-screen controls, not the device.
        controller.Enabled = false;
        controller.ReadDeviceInput = false;

        // The grip assist comes on with the driving controls.
        car.AddComponent<HandleTyreGrip>().Enabled = false;
        VehicleBuilder.AddBodyMesh(car, tuning, paint, Glass, Light, Trim);
        return car;
    }

    internal static SceneObject Part(SceneObject parent, string name, Vector3 pos, Vector3 size, Material mat, Mesh mesh)
    {
        var o = parent.AddChild(name);
        o.LocalPosition = pos;
        o.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return o;
    }
}
