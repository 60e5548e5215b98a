/*
 * Times single integer writes and reads against a store opened in a fresh temp folder. Run warms
 * the store up, records each write and the read after it as separate samples, and passes both
 * arrays to Print for the summary.
 */
using System.Diagnostics;
using Airtime.Platform.Engine;
using Airtime.Platform.Storage;

namespace Airtime.Bench;

/// <summary>Cost of one committed integer write to the save (and one read), on a temp file.</summary>
public sealed class StoreBench : IBenchmark
{
    private const int WarmUp = 200;
    private const int Writes = 2000;

    public string Name => "store";

    public void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "airtime-bench-" + Guid.NewGuid().ToString("N"));
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        try
        {
            using var store = SqliteKeyValueStore.Open(Path.Combine(dir, "save.db"), log);
            Console.WriteLine($"file {store.Path}, journal mode {store.JournalMode}");

            for (int i = 0; i < WarmUp; i++)
            {
                store.SetInt("TotalEarnig", i);
            }

            var write = new double[Writes];
            var read = new double[Writes];
            long sink = 0;
            for (int i = 0; i < Writes; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // Even rounds rewrite one key; odd rounds spread over Bus1 to Bus15, so i = 1
                // writes Bus2 and i = 15 writes Bus1.
                store.SetInt(i % 2 == 0 ? "TotalEarnig" : "Bus" + (i % 15 + 1), i);
                long t1 = Stopwatch.GetTimestamp();
                sink += store.GetInt("TotalEarnig");
                long t2 = Stopwatch.GetTimestamp();
                write[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                read[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            }

            Print("write (committed)", write);
            Print("read", read);
            // Uses the sum of the reads, so their results count as needed.
            GC.KeepAlive(sink);
        }
        finally
        {
            // The store is disposed on leaving the try block, before this runs, so its file is
            // closed by the time the folder goes.
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Print(string what, double[] ms)
    {
        // Sorts a copy. For 2000 samples the median is index 1000 and p99 index 1980.
        var sorted = ms.Order().ToArray();
        Console.WriteLine(
            $"{what}: n={ms.Length} mean {ms.Average():F4} ms, median {sorted[sorted.Length / 2]:F4} ms, " +
            $"p99 {sorted[(int)(sorted.Length * 0.99)]:F4} ms, max {sorted[^1]:F4} ms");
    }
}
