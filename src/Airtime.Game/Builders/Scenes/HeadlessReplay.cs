using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Storage;

namespace Airtime.Game.Builders.Scenes;

/// <summary>Plays a recording back in a headless launch of the game of its own: no window, sound or save of the
/// player's is touched, so it may run on any thread (the game checks shared runs with it off the main thread).</summary>
public static class HeadlessReplay
{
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
        }, maxGameSeconds: RunRecording.MaxRunSeconds, maxFrames: 2_000_000);
        int runSteps = tape.ReplayFinishStep >= 0 && tape.DriveStartStep >= 0 ? tape.ReplayFinishStep - tape.DriveStartStep : -1;
        return new ReplayOutcome(tape.ReplayOver, tape.ReplayFinishStep, runSteps, tape.ReplayFinalPosition, tape.ReplayFinalVelocity,
            tape.Step, tape.CheckpointSteps.Count, lm.ChanceCounter, tape.ReplayPoses.ToArray());
    }

    /// <summary>Null when the run replays to its recorded finish and along its ghost track, else what differs.</summary>
    public static string? Check(RunRecording run) => Play(run).Mismatch(run);
}
