using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;
using Airtime.Platform.Vehicles;

namespace Airtime.Platform.Tests.Vehicles;

/// <summary>Test scenes with the default car on a long flat road (along -Z) and whatever else a test adds.</summary>
internal static class CarScene
{
    public static (HeadlessHost Host, VehicleController Car) Start(Action<Scene>? extra = null, Vector3? at = null, Quaternion? facing = null,
        float frameTime = 1f / 60f, CarTuning? tuning = null)
    {
        VehicleController car = null!;
        var host = new HeadlessHost(new[]
        {
            new SceneDefinition("Road", s =>
            {
                var ground = s.CreateObject("Ground");
                ground.Position = new Vector3(0, -0.5f, -4000f);
                ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 8400);
                extra?.Invoke(s);
                var o = s.CreateObject("Car");
                o.Position = at ?? new Vector3(0, 0.6f, 0);
                o.Rotation = facing ?? Quaternion.Identity;
                car = VehicleBuilder.AddDrivetrain(o, tuning ?? CarTuning.Default, new Material(), new Material());

                // Tests drive the pedals themselves; a full NOS tank keeps the auto-throttle out of the way.
                car.ExternalController = true;
                car.throttle = 0f;
            }),
        }, frameTime: frameTime).Start();
        return (host, car);
    }

    /// <summary>A wedge rising towards -Z, its high edge (the lip) at <paramref name="lipZ"/>.</summary>
    public static SceneObject Ramp(Scene s, float lipZ, float degrees, float height, float width = 12f)
    {
        float length = height / MathF.Tan(MathUtil.Rad(degrees));
        var ramp = s.CreateObject("Ramp");
        ramp.Position = new Vector3(0, 0, lipZ + (length / 2f));
        ramp.AddComponent<ConvexCollider>().Points = MeshBuilder.WedgePoints(Vector3.Zero, new Vector3(width, height, length));
        return ramp;
    }
}

/// <summary>Holds a speed and the road's centre line (x = 0, heading -Z) from the fixed step, until switched off.</summary>
internal sealed class Autopilot : Component
{
    public float TargetKmh = 120f;
    public bool Steer = true;

    protected internal override void FixedStep()
    {
        var car = GetComponent<VehicleController>()!;
        car.throttle = car.SpeedKmh < TargetKmh ? 1f : 0f;
        if (Steer)
        {
            var f = Object.Forward;
            float heading = MathF.Atan2(f.X, -f.Z);
            car.steering = Math.Clamp((-Object.Position.X * 0.08f) - (heading * 1.5f), -1f, 1f);
        }
    }
}
