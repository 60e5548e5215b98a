/*
 * Measures what a fixed physics step costs with one car on a long ground slab lined with static
 * boxes. Build lays out the scene; Run warms it up, puts the car back at its start, lets it roll
 * for a second and then times 5000 frames. Frame time and step length are both 0.01 s, so frame
 * times can be read as step times. The step count comes from the physics world itself.
 */
using System.Diagnostics;
using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;
using Airtime.Platform.Vehicles;

namespace Airtime.Bench;

/// <summary>One fixed step with one car at full throttle among 300 static boxes: time and allocation per step.</summary>
public sealed class PhysicsBench : IBenchmark
{
    private const int Boxes = 300;

    public string Name => "physics";

    public void Run()
    {
        var host = new HeadlessHost(new[] { new SceneDefinition("Bench", Build) }, frameTime: 0.01f).Start();
        var car = host.Get("Car").GetComponent<VehicleController>()!;
        var world = PhysicsWorld.Of(host.Runtime);

        // Warm up over the route (JIT tiers, Jitter's pools and stacks reach their size), then start it again.
        long warm = Stopwatch.GetTimestamp();
        // Both conditions must be met: at least 5000 frames and at least two real seconds, so a
        // fast machine runs more frames.
        for (int i = 0; i < 5000 || Stopwatch.GetElapsedTime(warm).TotalSeconds < 2.0; i++)
        {
            host.StepFrame(0.01f);
            // Every 5000 frames, or 50 s of game time, the car returns to the start, which keeps a
            // long warm-up on the ground slab.
            if (i % 5000 == 4999)
            {
                car.Object.SetPositionAndRotation(new Vector3(0, 0.7f, 100f), Quaternion.Identity);
                car.Body!.Velocity = Vector3.Zero;
            }
        }

        // The warm-up can stop anywhere along the route, so position, velocity and spin are all
        // reset to give the measured run a fixed start.
        car.Object.SetPositionAndRotation(new Vector3(0, 0.7f, 100f), Quaternion.Identity);
        car.Body!.Velocity = Vector3.Zero;
        car.Body.AngularVelocity = Vector3.Zero;
        // One second of game time passes unmeasured, so the jump back and the first moments after
        // it stay out of the times.
        for (int i = 0; i < 100; i++)
        {
            host.StepFrame(0.01f);
        }

        const int steps = 5000;
        var times = new double[steps];
        long stepsBefore = world.StepCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            // Each frame of 0.01 s is exactly one fixed step (vehicle fixed step, then the world step).
            long t0 = Stopwatch.GetTimestamp();
            host.StepFrame(0.01f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Bytes are divided by the steps the world really ran, not by the number of frames.
        long ran = world.StepCount - stepsBefore;
        Array.Sort(times);
        Console.WriteLine($"static boxes: {Boxes}, cars: 1, fixed steps: {ran}, car at {car.SpeedKmh:0} km/h, wheels down {car.WheelsOnGround}");
        Console.WriteLine($"ms per fixed step (whole frame): median {times[steps / 2]:0.0000}, p99 {times[(int)(steps * 0.99)]:0.0000}, mean {times.Average():0.0000}");
        Console.WriteLine($"bytes allocated per fixed step: {bytes / (double)ran:0.00} ({bytes} bytes in {ran} steps)");
    }

    private static void Build(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        // The slab is 1 thick and centred at -0.5, so its top lies at y 0; along z it reaches from
        // 200 down to -5200.
        ground.Position = new Vector3(0, -0.5f, -2500f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 5400);

        // Boxes line both sides of the car's lane, as buildings would.
        for (int i = 0; i < Boxes; i++)
        {
            var box = scene.CreateObject("Box" + i);
            float side = i % 2 == 0 ? -1f : 1f;
            // Boxes come in pairs sharing a z, one on each side, 18 apart. Box 5 sits at x 24, z
            // -36; the last pair is at z -2682. The nearest centres are 12 from the middle,
            // leaving 10 clear on each side.
            box.Position = new Vector3(side * (12f + (i % 3 * 6f)), 2f, -(i / 2) * 18f);
            box.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        }

        var car = scene.CreateObject("Car");
        car.Position = new Vector3(0, 0.7f, 100f);
        var controller = VehicleBuilder.AddDrivetrain(car, CarTuning.Default, new Material(), new Material());
        controller.ExternalController = true;
        controller.NosEnabled = false;
    }
}
