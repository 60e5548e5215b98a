using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Airtime.Platform.Engine;
using Airtime.Platform.Storage;

namespace Airtime.Bench;

/// <summary>
/// Kills a game writing to its save with SIGKILL at random moments, over and over, and checks after each kill that
/// the save opens as it is (never moved aside as damaged) and still holds every write the game saw complete.
/// </summary>
/// <remarks>
/// The child is this program run with <see cref="ChildFlag"/>: it opens the save through the game's own store and
/// writes a counter, a string mirror of it and a float, printing "ok N" once each write of N has returned. The parent
/// kills it a random few milliseconds on (now and then while it is still starting up and opening the file), then
/// opens the save itself. AIRTIME_CRASH_KILLS sets the number of kills (200 by default), AIRTIME_CRASH_SEED the dice.
/// </remarks>
public sealed class StoreCrashBench : IBenchmark
{
    public const string ChildFlag = "--store-crash-child";

    private const int DefaultKills = 200;

    public string Name => "storecrash";

    public void Run()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("AIRTIME_CRASH_KILLS"), out int k) && k > 0 ? k : DefaultKills;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("AIRTIME_CRASH_SEED"), out int s) ? s : Environment.TickCount;
        var dice = new Random(seed);
        string dir = Path.Combine(Path.GetTempPath(), "airtime-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string save = Path.Combine(dir, "save.db");
        Console.WriteLine($"save {save}, {kills} kills, seed {seed}");

        int killed = 0, corrupt = 0, lost = 0, duringStartup = 0;
        long acked = 0, highest = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < kills; i++)
            {
                bool early = dice.Next(10) == 0;
                int delayMs = early ? dice.Next(0, 300) : dice.Next(0, 40);
                var (ack, wasKilled) = RunChildAndKill(save, early, delayMs);
                if (!wasKilled)
                {
                    Console.WriteLine($"  run {i}: the child ended by itself before the kill");
                    continue;
                }

                killed++;
                if (ack < 0)
                {
                    duringStartup++;
                }

                acked = Math.Max(acked, ack);
                var (healthy, counter, problem) = Check(save, acked);
                highest = Math.Max(highest, counter);
                if (!healthy)
                {
                    corrupt++;
                    Console.WriteLine($"  kill {killed}: save not healthy: {problem}");
                }
                else if (problem != null)
                {
                    lost++;
                    Console.WriteLine($"  kill {killed}: {problem}");
                }
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "kills {0} (of them {1} before the first write returned), corrupt {2}, lost {3}; {4:N0} writes in all, {5:F0} s",
            killed, duringStartup, corrupt, lost, highest, clock.Elapsed.TotalSeconds));
    }

    /// <summary>The child: opens the save and writes for ever, acknowledging each write once it has returned.</summary>
    public static int Child(string save)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        using var store = SqliteKeyValueStore.Open(save, log);
        if (!store.KeepsProgress)
        {
            return 3;
        }

        var output = Console.Out;
        for (int n = store.GetInt("Counter") + 1; ; n++)
        {
            store.SetInt("Counter", n);
            store.SetString("Mirror", n.ToString(CultureInfo.InvariantCulture));
            store.SetFloat("Half", n / 2f);
            output.WriteLine("ok " + n.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
    }

    private static (long Ack, bool Killed) RunChildAndKill(string save, bool early, int delayMs)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // Run through the dotnet host, the program is its first argument.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        }

        start.ArgumentList.Add(ChildFlag);
        start.ArgumentList.Add(save);

        long ack = -1;
        var gate = new object();
        var firstAck = new ManualResetEventSlim();
        using var child = Process.Start(start)!;
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.StartsWith("ok ", StringComparison.Ordinal) && long.TryParse(e.Data.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out long n))
            {
                lock (gate)
                {
                    ack = Math.Max(ack, n);
                }

                firstAck.Set();
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                Console.WriteLine("  child: " + e.Data);
            }
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        if (!early)
        {
            // Give it up to a generous start-up, then a random part of its writing.
            firstAck.Wait(TimeSpan.FromSeconds(30));
        }

        Thread.Sleep(delayMs);
        bool killed = !child.HasExited;
        if (killed)
        {
            child.Kill(entireProcessTree: false); // SIGKILL on Linux
        }

        child.WaitForExit();
        lock (gate)
        {
            return (ack, killed);
        }
    }

    /// <summary>Opens the save as the game would and checks it kept every acknowledged write.</summary>
    private static (bool Healthy, long Counter, string? Problem) Check(string save, long acked)
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        string? dir = Path.GetDirectoryName(save);
        using var store = SqliteKeyValueStore.Open(save, log);
        bool movedAside = Directory.GetFiles(dir!, "*.corrupt-*").Length > 0;
        var errors = capture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        if (movedAside || errors.Count > 0 || !store.KeepsProgress)
        {
            return (false, 0, movedAside ? "moved aside: " + string.Join(" | ", errors) : string.Join(" | ", errors));
        }

        long counter = store.GetInt("Counter");
        long mirror = long.TryParse(store.GetString("Mirror"), NumberStyles.None, CultureInfo.InvariantCulture, out long m) ? m : 0;
        float half = store.GetFloat("Half");

        // The three writes of one step are separate commits: a kill may fall between them, never before an ack.
        if (counter < acked || mirror < acked)
        {
            return (true, counter, $"lost: acknowledged {acked}, saved counter {counter}, mirror {mirror}");
        }

        if (mirror != counter && mirror != counter - 1)
        {
            return (true, counter, $"out of order: counter {counter}, mirror {mirror}");
        }

        if (half != mirror / 2f && half != (mirror - 1) / 2f && !(mirror == 0 && half == 0))
        {
            return (true, counter, $"out of order: mirror {mirror}, half {half}");
        }

        return (true, counter, null);
    }
}
