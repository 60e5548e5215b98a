using System.Diagnostics;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Hosting;
using Airtime.Platform.Storage;
using Airtime.TestSupport;

namespace Airtime.Bench;

/// <summary>
/// What the replay viewer's seeks cost on the longest level (the last, with the free car): a seek from the start to
/// the end (the run played on without drawing), a seek back to the middle (the run played again from its start in a
/// fresh scene) and one step back from the end (the dearest step). Each prints the real time until the replay
/// stands on the step and how many pictures were shown on the way (a seek draws one every
/// <see cref="RunTape.SeekBudgetMs"/> ms of catching up).
/// </summary>
public sealed class ReplaySeekBench : IBenchmark
{
    public string Name => "replayseek";

    public void Run()
    {
        const int level = 64;
        var (result, run) = RunReplay.RecordBot(level, 0, Modes.Sunny, frameTime: 1f / 60f);
        if (!result.Success || run == null)
        {
            Console.WriteLine($"  the bot did not finish level {level + 1}; nothing to seek in");
            return;
        }

        Console.WriteLine($"  level {level + 1}, free car: {run.TotalSteps} steps ({run.TotalSteps * RunRecording.StepSeconds:0.0} s), {run.Frames.Count} recorded frames");

        // One unmeasured pass first, so the figures are not the compiler's.
        for (int pass = 0; pass < 2; pass++)
        {
            bool measure = pass == 1;
            var store = new MemoryKeyValueStore();
            store.SetInt(SaveKeys.Mode, run.Mode);
            var host = new HeadlessHost(GameBuild.BuildList, store, seed: 7, frameTime: 1f / 60f) { RecordsSounds = false };
            RunArchive.Of(host.Runtime).PendingReplay = run;
            host.Start(SceneNames.Gameplay);
            host.Step();
            Tape().SetPaused(true);
            host.RunUntil(() => Tape().Step > 0 || host.Clock.FrameHeld, 60f, 10_000);

            Seek(host, "seek from the start to the end", run.TotalSteps, measure, t => t.SeekTo(run.TotalSteps));
            Seek(host, "seek back to the middle", run.TotalSteps / 2, measure, t => t.SeekTo(run.TotalSteps / 2));
            Seek(host, "seek on to the end again", run.TotalSteps, measure, t => t.SeekTo(run.TotalSteps));
            Seek(host, "one step back from the end", run.TotalSteps - 1, measure, t => t.StepBack());
        }
    }

    private static RunTape? TapeOrNull() => RunTape.Of(Levelmanager.instance);

    private static RunTape Tape() => TapeOrNull()!;

    private static void Seek(HeadlessHost host, string what, int step, bool measure, Action<RunTape> seek)
    {
        long frames = 0;
        var clock = Stopwatch.StartNew();
        seek(Tape());
        bool stood = host.RunUntil(() =>
        {
            frames++;
            return TapeOrNull() is { Seeking: false } t && t.Step == step && host.Clock.FrameHeld;
        }, 3600f, 100_000);
        double ms = clock.Elapsed.TotalMilliseconds;
        if (measure)
        {
            Console.WriteLine(stood
                ? $"  {what} (step {step}): {ms:0} ms, {frames - 1} pictures on the way"
                : $"  {what} (step {step}): did not stand on the step (at {TapeOrNull()?.Step})");
        }
    }
}
