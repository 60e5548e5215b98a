/*
 * Times whole engine frames over a scene of 10,000 root objects, each moved by its own Spinner.
 * Run builds the scene, steps it unmeasured to warm up, then records time per frame and the bytes
 * allocated over all measured frames. Only allocations on the calling thread are counted.
 */
using System.Diagnostics;
using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;

namespace Airtime.Bench;

/// <summary>One engine frame with 10,000 objects, each with one per-frame component.</summary>
public sealed class EngineBench : IBenchmark
{
    public string Name => "engine";

    public void Run()
    {
        var host = new HeadlessHost(new[]
        {
            new SceneDefinition("Bench", scene =>
            {
                for (int i = 0; i < 10_000; i++)
                {
                    scene.CreateObject("o" + i).AddComponent<Spinner>();
                }
            }),
        }).Start();

        for (int i = 0; i < 300; i++)
        {
            host.StepFrame(1f / 60f);
        }

        const int frames = 2000;
        // Allocated before the byte counter is read, so the array stays out of the figure.
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.StepFrame(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The percentiles index into sorted times: entry 1000 is the median, entry 1980 the p99.
        Array.Sort(times);
        Console.WriteLine($"objects: 10000, frames: {frames}");
        Console.WriteLine($"ms per frame: median {times[frames / 2]:0.000}, p99 {times[(int)(frames * 0.99)]:0.000}, mean {times.Average():0.000}");
        Console.WriteLine($"bytes allocated per frame: {bytes / (double)frames:0.0}");
    }

    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void Frame()
        {
            // A 1/60 s step adds 1.5, which MathF.Sin reads as radians, so x changes from frame to
            // frame within -1 to 1.
            _angle += Clock.DeltaTime * 90f;
            Object.LocalPosition = new Vector3(MathF.Sin(_angle), 0, 0);
        }
    }
}
