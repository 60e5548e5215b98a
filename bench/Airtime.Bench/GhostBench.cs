using Airtime.Game.Data;
using Airtime.Game.Play.Bots;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Runs;
using Airtime.TestSupport;

namespace Airtime.Bench;

/// <summary>
/// What racing a ghost costs: the gameplay benchmark's headless stretch (the run recorded as always) without and
/// with the best run's ghost, alternated; and how large recordings are per minute of driving.
/// </summary>
public sealed class GhostBench : IBenchmark
{
    public string Name => "ghost";

    public void Run()
    {
        Sizes();

        // A best run of the level to race.
        var files = new MemoryRunFiles();
        RunReplay.RecordBot(0, 0, Modes.Sunny, files: files);

        var host = HeadlessGame.Create();
        host.RecordsSounds = false;
        var archive = RunArchive.Of(host.Runtime);
        archive.Files = files;
        archive.GhostOverride = true;
        host.Start(SceneNames.Gameplay);

        // Two unmeasured runs with the ghost warm everything up, as in the gameplay benchmark.
        for (int run = 0; run < 2; run++)
        {
            GameplayBench.DriveStretch(host, measure: false);
            Levelmanager.instance!.Restart();
            host.Step();
        }

        foreach (bool ghost in new[] { false, true, false, true })
        {
            archive.GhostOverride = ghost;
            Console.WriteLine(ghost ? "-- with the best run's ghost" : "-- without a ghost");
            GameplayBench.DriveStretch(host, measure: true);
            var tape = RunTape.Of(Levelmanager.instance)!;
            int bytes = tape.Run!.Encode().Length;
            float seconds = tape.Step * RunRecording.StepSeconds;
            Console.WriteLine($"  recording so far (keys: gas held, steering taps): {bytes} bytes for {seconds:0.0} s = {bytes / 1024f / (seconds / 60f):0.0} KiB per minute");
            Levelmanager.instance!.Restart();
            host.Step();
        }
    }

    /// <summary>Recording sizes of finished bot runs (the bot steers in fine steps every step, unlike keys).</summary>
    private static void Sizes()
    {
        foreach (var (level, car, mode, keys) in RecordedRunSet.Runs)
        {
            var (_, run) = RunReplay.RecordBot(level, car, mode, keyboard: keys ? new KeyboardLike(Seed: 1) : null);
            if (run != null)
            {
                Print($"{(keys ? "keyboard player" : "bot")}, level {level + 1}, car {car}, mode {mode}", run);
            }
        }

        // The same bot run with the frame times a real clock gives (jittery, rounded as the desktop records them).
        var jitter = new Random(3);
        var (_, real) = RunReplay.RecordBot(2, 0, Modes.Sunny, watch: host =>
        {
            RunTape.Of(Levelmanager.instance)!.QuantiseFrameTimes = true;
            host.FrameTime = (1f / 60f) + (float)((jitter.NextDouble() - 0.5) * 0.002);
        });
        if (real != null)
        {
            Print("bot, level 3, car 0, desktop-like frame times (60 Hz ±1 ms)", real);
        }
    }

    private static void Print(string what, RunRecording run)
    {
        int bytes = run.Encode().Length;
        float minutes = run.TotalSteps * RunRecording.StepSeconds / 60f;
        Console.WriteLine($"recording, {what}: {bytes} bytes for {run.TotalSteps * RunRecording.StepSeconds:0.0} s of game time ({run.Frames.Count} frames) = {bytes / 1024f / minutes:0.0} KiB per minute");
    }
}
