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
    public static ReplayOutcome Play(RunRecording run, float frameTime = 1f / 60f, IKeyValueStore? store = null, Action<HeadlessHost, RunTape>? watch = null) =>
        HeadlessReplay.Play(run, frameTime, store, watch);
}
