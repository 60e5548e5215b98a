using System.Diagnostics;
using System.Globalization;
using Airtime.Game.Data;
using Airtime.Platform.Hosting;
using Airtime.TestSupport;

namespace Airtime.Bench;

/// <summary>One launch playing level after level: memory after every hundred loads must stay flat.</summary>
/// <remarks>
/// Each gameplay load confirms the objective, which builds the level and the run, then plays a second of it; the
/// sandbox is loaded as it is. Memory is read after a full, compacting collection that also returns the collector's
/// spare memory, so what is printed is what the game still holds, not garbage waiting to be swept.
/// <para>The resident size is printed twice. "rss" is what the system reports at the checkpoint (after the earlier
/// checkpoints' trims). "held" is the same after the C heap has also handed back its free pages (glibc's
/// <c>malloc_trim</c>), read at rest: the lowest of three readings a fifth of a second apart. The difference is memory nobody uses any more: over the first few hundred loads the
/// runtime recompiles methods as they get hot on its background thread, and the C heap of that thread keeps the
/// compiler's freed scratch memory (about 6-9 MB) for reuse, which "rss" shows as growth although nothing is held.
/// The target is judged on "held"; a leak of native memory (meshes, sounds, physics buffers) still shows there,
/// because live memory cannot be handed back.</para>
/// </remarks>
public sealed class SoakBench : IBenchmark
{
    private const int Loads = 1000;
    private const int Every = 100;

    public string Name => "soak";

    public void Run()
    {
        int loads = int.TryParse(Environment.GetEnvironmentVariable("AIRTIME_SOAK_LOADS"), out int n) && n >= 2 * Every ? n : Loads;
        Soak(SceneNames.Gameplay, loads, host =>
        {
            host.Step();
            host.Press("ObjectiveOk");
            host.RunForReal(1f);
        });
        Soak(SceneNames.Sandbox, loads, host => host.Step(30));
    }

    private static void Soak(string scene, int loads, Action<HeadlessHost> play)
    {
        var host = HeadlessGame.Create().Start(scene);
        double firstManaged = 0, firstRss = 0, firstHeld = 0, managed = 0, rss = 0, held = 0;
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"{scene}: {loads} loads");
        for (int i = 1; i <= loads; i++)
        {
            host.LoadScene(scene);
            play(host);
            if (i % Every != 0)
            {
                continue;
            }

            host.Capture.Clear();
            // Aggressive: also hand the collector's spare memory back, so the resident size shows what is held.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            managed = GC.GetTotalMemory(forceFullCollection: false) / 1048576.0;
            rss = ResidentMegabytes();
            held = HeldMegabytes();

            if (i == Every)
            {
                firstManaged = managed;
                firstRss = rss;
                firstHeld = held;
            }

            Console.WriteLine(string.Format(
                CultureInfo.InvariantCulture,
                "  load {0,5}: managed {1,8:F1} MB   rss {2,8:F1} MB   held {3,8:F1} MB   ({4:F0} s)",
                i, managed, rss, held, clock.Elapsed.TotalSeconds));
        }

        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "  growth from load {0} to {1}: managed {2} % ({3} MB), rss {4} % ({5} MB), held {6} % ({7} MB); target < 5 % (managed and held)",
            Every, loads,
            Signed(100 * (managed - firstManaged) / firstManaged, "0.0"), Signed(managed - firstManaged, "0.00"),
            Signed(100 * (rss - firstRss) / firstRss, "0.0"), Signed(rss - firstRss, "0.00"),
            Signed(100 * (held - firstHeld) / firstHeld, "0.0"), Signed(held - firstHeld, "0.00")));
    }

    /// <summary>A figure with its sign, and no "-0.0" for what rounds to zero.</summary>
    private static string Signed(double value, string format)
    {
        string text = Math.Abs(value).ToString(format, CultureInfo.InvariantCulture);
        return (text.Trim('0', '.').Length == 0 || value >= 0 ? "+" : "-") + text;
    }

    private static double ResidentMegabytes()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / 1048576.0;
    }

    /// <summary>The resident size once the C heap has returned its free pages, the lowest of three readings at rest.</summary>
    /// <remarks>Where the C library has no trim call (not glibc) this is the plain resident size.</remarks>
    private static double HeldMegabytes()
    {
        double lowest = double.MaxValue;
        for (int reading = 0; reading < 3; reading++)
        {
            Thread.Sleep(200);
            NativeHeap.ReturnFreePages();
            lowest = Math.Min(lowest, ResidentMegabytes());
        }

        return lowest;
    }

    private static class NativeHeap
    {
        private static bool _missing = !OperatingSystem.IsLinux();

        public static void ReturnFreePages()
        {
            if (_missing)
            {
                return;
            }

            try
            {
                _ = MallocTrim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _missing = true;
            }
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
        private static extern int MallocTrim(nuint pad);
    }
}
