using Airtime.Game.Play.Bots;
using System.Numerics;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Storage;

namespace Airtime.TestSupport;

/// <summary>How a recorded run came out when played back headless.</summary>
/// <param name="FinishStep">Step of the finish line, counted from the objective's OK; -1 when it was not reached.</param>
/// <param name="RunSteps">Steps from the driving controls to the finish line.</param>
public sealed record ReplayOutcome(bool Ended, int FinishStep, int RunSteps, Vector3 FinalPosition, Vector3 FinalVelocity, int Steps, int Checkpoints, int ChanceCounter)
{
    /// <summary>The replay met the recording: same finish step and final position within a millimetre.</summary>
    public bool Matches(RunRecording run) =>
        Ended && FinishStep == run.FinishStep && RunSteps == run.RunSteps && Vector3.Distance(FinalPosition, run.FinalPosition) <= 0.001f;
}

/// <summary>Records bot runs and plays recordings back in headless launches of the game.</summary>
public static class RunReplay
{
    /// <summary>A bot run of a library level, recorded; <paramref name="watch"/> may act on the run as it goes.</summary>
    /// <param name="files">Where the launch keeps best runs (to carry them into a later launch).</param>
    /// <param name="keyboard">Drive as the keyboard player instead of the bot.</param>
    /// <param name="setup">Acts on the launch before its gameplay scene starts (its save, its archive).</param>
    public static (BotRunResult Result, RunRecording? Run) RecordBot(int level, int vehicle, int mode, float frameTime = 1f / 30f, Action<HeadlessHost>? watch = null,
        IRunFiles? files = null, KeyboardLike? keyboard = null, Action<HeadlessHost>? setup = null)
    {
        HeadlessHost? seen = null;
        var result = BotRunner.Run(level, vehicle, mode, frameTime, watch: (host, _) =>
        {
            seen = host;
            watch?.Invoke(host);
        }, setup: host =>
        {
            if (files != null)
            {
                RunArchive.Of(host.Runtime).Files = files;
            }

            setup?.Invoke(host);
        }, keyboard: keyboard);
        return (result, seen == null ? null : RunArchive.Of(seen.Runtime).LastFinished);
    }

    /// <summary>Plays a recording back through the players' gameplay scene until it has fed every recorded frame.</summary>
    /// <param name="watch">Called every frame of the replay (to poke at it).</param>
    public static ReplayOutcome Play(RunRecording run, float frameTime = 1f / 60f, IKeyValueStore? store = null, Action<HeadlessHost, RunTape>? watch = null)
    {
        store ??= new MemoryKeyValueStore();
        store.SetInt(SaveKeys.Mode, run.Mode);
        var host = new HeadlessHost(GameBuild.BuildList, store, seed: 7, frameTime: frameTime);
        RunArchive.Of(host.Runtime).PendingReplay = run;
        host.Start(SceneNames.Gameplay);
        host.Step();
        var lm = Levelmanager.instance ?? throw new InvalidOperationException("the gameplay scene has no level manager");
        var tape = RunTape.Of(lm)!;
        host.RunUntil(() =>
        {
            watch?.Invoke(host, tape);
            return tape.ReplayOver;
        }, maxGameSeconds: 3600f, maxFrames: 2_000_000);
        int runSteps = tape.ReplayFinishStep >= 0 && tape.DriveStartStep >= 0 ? tape.ReplayFinishStep - tape.DriveStartStep : -1;
        return new ReplayOutcome(tape.ReplayOver, tape.ReplayFinishStep, runSteps, tape.ReplayFinalPosition, tape.ReplayFinalVelocity,
            tape.Step, tape.CheckpointSteps.Count, lm.ChanceCounter);
    }
}
