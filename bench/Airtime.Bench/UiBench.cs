/*
 * Times how long it takes to invoke a bound control's handler and how many bytes each call
 * allocates. Run starts a headless host whose one scene creates a Target component, binds two of
 * its methods, and hands each binding to Measure. Measure warms the call up, then times rounds of
 * many calls and prints the median and best. The handlers do one small field update each, so the
 * figure is mostly the cost of going through the binding.
 */
using System.Diagnostics;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Ui;

namespace Airtime.Bench;

/// <summary>What one click on a bound control costs: its handler called with no argument and with a level number.</summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";

    public void Run()
    {
        // Filled in by the scene's setup callback while the host starts. The bindings below
        // capture its value, so they must be made after Start.
        Target target = null!;
        var host = new HeadlessHost(new[] { new SceneDefinition("Bench", s => target = s.CreateObject("Menu").AddComponent<Target>()) }).Start();
        var plain = Binding.Of(target, static t => t.Play());
        // The 12 is stored with the binding and handed to the handler at each call; the static
        // lambdas capture nothing.
        var withLevel = Binding.Of(target, static (t, level) => t.SelectLevel(level), 12);
        Measure(host.Runtime, "no argument", plain);
        Measure(host.Runtime, "int argument", withLevel);
    }

    private static void Measure(Runtime runtime, string what, Binding binding)
    {
        const int clicks = 200_000;
        const int rounds = 7;
        // Untimed calls first, so that JIT work falls outside the measured rounds.
        for (int i = 0; i < 20_000; i++)
        {
            binding.Invoke(runtime);
        }

        var perClick = new double[rounds];
        long bytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < clicks; i++)
            {
                binding.Invoke(runtime);
            }

            // One call is too short to time alone, so a whole round is timed and divided: 4 ms for
            // 200,000 clicks is 20 ns per click.
            perClick[r] = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / clicks;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Array.Sort(perClick);
        Console.WriteLine($"{what}: ns per click median {perClick[rounds / 2]:0.0} (best {perClick[0]:0.0}), bytes per click {bytes / (double)(clicks * rounds):0.0}");
    }

    private sealed class Target : Component
    {
        public int Count;
        public int Level;

        public void Play() => Count++;

        public void SelectLevel(int level) => Level = level;
    }
}
