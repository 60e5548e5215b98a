using System.Diagnostics;
using System.Numerics;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Vehicles;
using Airtime.TestSupport;

namespace Airtime.Bench;

/// <summary>Headless driving: game seconds simulated per real second in the sandbox, the car at full throttle.</summary>
/// <remarks>Every 12 s of game time the car goes back to the start, before it can run off the edge of the world.</remarks>
public sealed class DrivingBench : IBenchmark
{
    private const float Lap = 12f;
    private const int Laps = 10;

    public string Name => "driving";

    public void Run()
    {
        var host = HeadlessGame.Create();
        host.Start(SceneNames.Sandbox);
        var car = host.Get("Car").GetComponent<VehicleController>()!;
        host.Hold(Key.Up);

        // Two real seconds of warm-up runs, so the JIT has tiered up the hot paths before the clock starts.
        long warm = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warm).TotalSeconds < 2.0)
        {
            DriveLap(host, car);
        }

        double game = 0;
        float fastest = 0f;
        int airborneFrames = 0;
        long frames = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (int lap = 0; lap < Laps; lap++)
        {
            var (seconds, top, air, count) = DriveLap(host, car);
            game += seconds;
            fastest = MathF.Max(fastest, top);
            airborneFrames += air;
            frames += count;
        }

        double real = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        Console.WriteLine($"sandbox, full throttle, {Laps} runs of {Lap:0} s from the start, frames of 1/60 s");
        Console.WriteLine($"game seconds {game:0.0} in {real:0.000} real seconds: {game / real:0}x real time ({real * 1000.0 / frames:0.0000} ms per frame)");
        Console.WriteLine($"top speed {fastest:0} km/h, frames with all wheels off the ground {airborneFrames}");
    }

    private static (double Seconds, float Top, int Air, int Frames) DriveLap(Airtime.Platform.Hosting.HeadlessHost host, VehicleController car)
    {
        car.Object.SetPositionAndRotation(SandboxScene.StartPosition, Quaternion.Identity);
        car.Body!.Velocity = Vector3.Zero;
        car.Body.AngularVelocity = Vector3.Zero;
        double start = host.Clock.Time;
        float top = 0f;
        int air = 0;
        int frames = 0;
        while (host.Clock.Time - start < Lap)
        {
            host.Step();
            frames++;
            top = MathF.Max(top, car.SpeedKmh);
            air += car.WheelsOnGround == 0 ? 1 : 0;
        }

        return (host.Clock.Time - start, top, air, frames);
    }
}
