/*
 * Drives levels 0 and 1 from end to end with key input alone: Enter confirms the objective, a
 * TrackBot steers to the finish, and Enter on the results loads the next level. The polled
 * condition does double duty, steering the bot and noting what happens on the way, and the checks
 * after it read those notes and the store.
 */
using Airtime.Game.Data;
using Airtime.Game.Play.Stunts;
using Airtime.Platform.Engine;

namespace Airtime.Game.Tests.Level;

/// <summary>The whole road of one level, driven by a bot through the keyboard.</summary>
public sealed class LevelRoadTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_bot_drives_a_level_from_the_objective_to_the_next_level(int level)
    {
        var run = new GameplayHost(s => GameplayHost.Save(s, Modes.Sunny, level, level));
        var lm = run.Manager;
        var bot = new TrackBot(run.Host);
        Assert.True(lm.objecText[level].ActiveSelf);

        // Objective, confirmed with Enter: the level is built and the countdown runs.
        run.Host.TapKey(Key.Enter);
        Assert.NotNull(lm.Openlevel);
        Assert.True(run.Host.RunUntil(() => lm.controls.ActiveSelf, 7f));

        bool checkpoint = false, slowMotion = false;
        double finishedAt = -1;
        Assert.True(run.Host.RunUntil(() =>
        {
            // These states can pass before the run ends, so they are latched with |= at each poll.
            checkpoint |= lm.ChanceCounter > 0;
            slowMotion |= run.Clock.TimeScale == CameraPosition.StuntTimeScale;
            // Keeps the time of the first "end" entry only; -1 means not seen yet.
            if (finishedAt < 0 && run.Host.Logged("end"))
            {
                finishedAt = run.Clock.Time;
            }

            if (lm.controls.ActiveSelf)
            {
                bot.Drive(lm.MainPlayer!);
            }
            else
            {
                bot.Stop();
            }

            return lm.victoryPanel.ActiveSelf;
        }, 90f), $"car at {lm.MainPlayer!.Position}, chances {lm.ChanceCounter}, failed {lm.FailPanel.ActiveSelf}");

        Assert.True(checkpoint);
        Assert.True(slowMotion);
        Assert.False(lm.FailPanel.ActiveSelf);
        // The victory panel follows the finish by about 8 seconds of game time.
        Assert.InRange(run.Clock.Time - finishedAt, 7.98, 8.05);
        Assert.Equal(500, GameState.Coins(run.Store));
        Assert.Equal(1, GameState.Gifts(run.Store));
        Assert.Equal(level + 1, GameState.UnlockCount(run.Store, Modes.Sunny));

        // Enter takes the next-level control: the following level of the same mode.
        run.Host.TapKey(Key.Enter);
        run.Settle();
        Assert.Equal(SceneNames.Gameplay, run.Host.Scene.Name);
        Assert.Equal(level + 1, GameState.CurrentLevel(run.Store, Modes.Sunny));
        Assert.Contains(run.Manager.objecText, o => o.ActiveSelf);
        run.AssertNoErrors();
    }
}
