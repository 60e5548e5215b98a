using System.Diagnostics;
using System.Globalization;
using Airtime.Game.Scenes;
using Airtime.Game.State;
using Airtime.Platform.Hosting;
using Airtime.TestSupport;

namespace Airtime.Bench;

/// <summary>One launch playing level after level: memory after every hundred loads must stay flat.</summary>
/// <remarks>
/// Each gameplay load confirms the objective, which builds the level and the run, then plays a second of it; the
/// sandbox is loaded as it is. Memory is read after a full, compacting collection that also returns the collector's
/// spare memory, so what is printed is what the game still holds, not garbage waiting to be swept. The resident size
/// also takes in code the JIT recompiles as methods get hot over the first few hundred loads; run with
/// DOTNET_TieredCompilation=0 to see the game's own share alone.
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
        double firstManaged = 0, firstRss = 0, managed = 0, rss = 0;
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
            using (var self = Process.GetCurrentProcess())
            {
                rss = self.WorkingSet64 / 1048576.0;
            }

            if (i == Every)
            {
                firstManaged = managed;
                firstRss = rss;
            }

            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  load {0,5}: managed {1,8:F1} MB   rss {2,8:F1} MB   ({3:F0} s)", i, managed, rss, clock.Elapsed.TotalSeconds));
        }

        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "  growth from load {0} to {1}: managed {2:+0.0;-0.0} % ({3:+0.00;-0.00} MB), rss {4:+0.0;-0.0} % ({5:+0.00;-0.00} MB); target < 5 %",
            Every, loads, 100 * (managed - firstManaged) / firstManaged, managed - firstManaged, 100 * (rss - firstRss) / firstRss, rss - firstRss));
    }
}
