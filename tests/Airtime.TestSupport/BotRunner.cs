using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Game.Play.Bots;
using Airtime.Game.Play.Level;
using Airtime.Platform.Hosting;
using Airtime.Platform.Storage;

namespace Airtime.TestSupport;

/// <summary>How one bot run through the gameplay scene went.</summary>
/// <param name="Falls">Where (metres along the road) each fall into the fail zone happened.</param>
/// <param name="FinishTime">Game seconds from the driving controls appearing to the finish line.</param>
public sealed record BotRunResult(
    int Level, int Vehicle, int Mode, bool Success, bool FailPanel, IReadOnlyList<float> Falls, float FinishTime,
    IReadOnlyList<BotLaunch> Launches, float Distance, int Frames);

/// <summary>
/// Plays one level with the bot in a headless launch of the game: the real gameplay scene (objective, fly-over,
/// countdown, zones, finish) with the level library installed and <see cref="AutoDrive"/> at the wheel.
/// </summary>
public static class BotRunner
{
    public static BotRunResult Run(int level, int vehicle, int mode = Modes.Sunny, float frameTime = 1f / 30f, float maxGameSeconds = 600f,
        Action<HeadlessHost, BotDriver>? watch = null, Action<HeadlessHost>? setup = null, HumanLike? human = null,
        KeyboardLike? keyboard = null)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.Mode, mode);
        GameState.SetCurrentLevel(store, mode, level);
        GameState.SetUnlockCount(store, mode, level);
        GameState.SetCurrentPlayer(store, vehicle);
        GameState.SetOwned(store, vehicle);
        var host = new HeadlessHost(GameBuild.WithAutoDrive(), store, seed: 1000 + level, frameTime: frameTime);
        setup?.Invoke(host);
        host.Start(SceneNames.Gameplay);
        host.Step();

        var lm = Levelmanager.instance ?? throw new InvalidOperationException("the gameplay scene has no level manager");
        var auto = lm.Object.GetComponent<AutoDrive>()!;
        auto.Human = human;
        auto.Keyboard = keyboard;
        var falls = new List<float>();
        float lastDistance = 0f;
        bool putBack = false;
        bool failPanel = false;
        double driveStart = double.NaN;
        double finishAt = double.NaN;
        int frames = 0;
        host.RunUntil(() =>
        {
            frames++;
            if (double.IsNaN(driveStart) && lm.controls.ActiveSelf)
            {
                driveStart = host.Clock.Time;
            }

            // The fail zone shows the respawn display each time it puts the car back.
            bool shown = lm.Counerview.ActiveSelf;
            if (shown && !putBack)
            {
                falls.Add(lastDistance);
            }

            putBack = shown;
            failPanel |= lm.FailPanel.ActiveSelf;
            if (double.IsNaN(finishAt) && host.Logged("end"))
            {
                finishAt = host.Clock.Time;
            }

            var bot = auto.Bot;
            if (bot != null)
            {
                lastDistance = bot.Distance;
                watch?.Invoke(host, bot);
            }

            return lm.victoryPanel.ActiveSelf || failPanel;
        }, maxGameSeconds);

        return new BotRunResult(level, vehicle, mode, lm.victoryPanel.ActiveSelf && !failPanel, failPanel, falls,
            (float)(finishAt - driveStart), auto.Bot?.Launches.ToArray() ?? Array.Empty<BotLaunch>(), auto.Bot?.Distance ?? 0f, frames);
    }
}
