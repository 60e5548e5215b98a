using System.Diagnostics;
using System.Globalization;
using Airtime.Game.Builders.Tracks;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Platform.Storage;
using Airtime.TestSupport;

namespace Airtime.Bench;

/// <summary>
/// The frames of a level start headless (game and physics; nothing is drawn): from the objective's OK until the
/// controls are handed over, the slowest frame, for the first start of a fresh process and for later starts.
/// </summary>
/// <remarks>
/// Each level runs in a child process (this program with <see cref="ChildFlag"/>), so its first start meets a runtime
/// that has compiled nothing of the level start yet, as a player's first level does. The objective is read for two
/// seconds of real time, and until the work it starts on workers is done.
/// </remarks>
public sealed class LevelStartBench : IBenchmark
{
    public const string ChildFlag = "--level-start-child";

    private const int Starts = 4;

    private const double ReadSeconds = 2.0;

    // The first level, two in the middle and the one with the most collision triangles.
    private static readonly int[] Levels = { 0, 20, 40, 63 };

    public string Name => "levelstart";

    public void Run()
    {
        string self = Environment.ProcessPath ?? "dotnet";
        string dll = typeof(LevelStartBench).Assembly.Location;
        foreach (int level in Levels)
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            {
                psi.ArgumentList.Add(dll);
            }

            psi.ArgumentList.Add(ChildFlag);
            psi.ArgumentList.Add(level.ToString(CultureInfo.InvariantCulture));
            using var child = Process.Start(psi)!;
            var err = child.StandardError.ReadToEndAsync();
            Console.Write(child.StandardOutput.ReadToEnd());
            child.WaitForExit();
            if (child.ExitCode != 0)
            {
                Console.WriteLine($"level {level + 1}: the child failed ({child.ExitCode}): {err.Result.Trim()}");
            }
        }
    }

    public static int Child(string levelText)
    {
        int level = int.Parse(levelText, CultureInfo.InvariantCulture);
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.Mode, Modes.Sunny);
        GameState.SetCurrentLevel(store, Modes.Sunny, level);
        var host = HeadlessGame.Create(store);
        host.RecordsSounds = false;
        host.Start(SceneNames.Gameplay);
        for (int start = 1; start <= Starts; start++)
        {
            // Two seconds on the objective at about 60 frames a second of real time, as a quick reader takes.
            var reading = Stopwatch.StartNew();
            while (reading.Elapsed.TotalSeconds < ReadSeconds)
            {
                host.Step();
                Thread.Sleep(15);
            }

            var lm = Levelmanager.instance!;
            foreach (var entry in lm.MyLevels)
            {
                entry.GetComponent<LevelContent>()?.Prepared?.Wait();
            }

            LevelWarmUp.Start(Modes.Sunny).Wait();

            // The press runs the OK at once; the frame it belongs to is the step after it.
            int gen1 = GC.CollectionCount(1);
            int gen2 = GC.CollectionCount(2);
            long t0 = Stopwatch.GetTimestamp();
            host.Press("ObjectiveOk");
            double press = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double worst = 0;
            int worstAt = 0;
            int frames = 0;
            string collections = "";
            while (!lm.controls.ActiveSelf && frames < 1200)
            {
                long f0 = Stopwatch.GetTimestamp();
                host.Step();
                double ms = Stopwatch.GetElapsedTime(f0).TotalMilliseconds + (frames == 0 ? press : 0);
                frames++;
                if (ms > worst)
                {
                    worst = ms;
                    worstAt = frames;
                }

                if (frames == 1)
                {
                    collections = string.Create(CultureInfo.InvariantCulture, $"{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}");
                }
            }

            Console.WriteLine(string.Format(
                CultureInfo.InvariantCulture,
                "level {0} start {1}{2}: worst frame {3:F2} ms (frame {4} of {5}; the OK press itself {6:F2} ms, gen1/gen2 collections in the first frame {7})",
                level + 1, start, start == 1 ? " (first in this process)" : " (later)", worst, worstAt, frames, press, collections));
            lm.Restart();
            host.Step();
        }

        return 0;
    }
}
