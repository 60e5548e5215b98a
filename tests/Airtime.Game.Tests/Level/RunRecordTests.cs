/*
 * Checks what a run records and what it tells the player: the clock, best times, unlocks, coins,
 * medals and finish messages. Most tests start a GameplayHost on a prepared save, drive briefly
 * and move the car into FinishZone; Cross returns right at the line, and Finish goes on until the
 * results are up. The medal table is checked against a full bot run, while the medal limits and
 * the clock format are tested as plain calculations.
 */
using System.Numerics;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Level;

/// <summary>The run's clock, best times, medals and the finish messages that have to be true to the run.</summary>
public sealed class RunRecordTests
{
    /// <summary>
    /// Counted from zero: index 1 is the level shown to the player as 2.
    /// </summary>
    private const int Level = 1;

    /// <summary>Drives for a while and crosses the finish line; the results follow 8 s later.</summary>
    private static GameplayHost Cross(Action<GameplayHost>? during = null, int unlocked = 4)
    {
        // The during callback acts after two seconds of driving and before the line, so whatever
        // it does counts as part of the run. The caller gets the run back before the victory panel
        // is awaited.
        var run = new GameplayHost(s => GameplayHost.Save(s, Modes.Snow, Level, unlocked));
        run.StartDriving();
        Assert.True(run.Host.RunFor(2f));
        during?.Invoke(run);
        run.MoveCarInto("FinishZone", frames: 1);
        return run;
    }

    private static GameplayHost Finish(int unlocked)
    {
        var run = Cross(unlocked: unlocked);
        Assert.True(run.Host.RunUntil(() => run.Manager.victoryPanel.ActiveSelf, 10f));
        return run;
    }

    [Theory]
    [InlineData(null, true)] // first finish of the level
    [InlineData(400f, true)] // beats a slow best
    [InlineData(0.5f, false)] // slower than the best: the best stays
    public void A_faster_run_replaces_the_best_and_says_so_a_slower_one_leaves_it(float? saved, bool newBest)
    {
        // Sets up its own run because Cross saves no best time, and the best has to be in the
        // store before the game starts.
        var run = new GameplayHost(s =>
        {
            GameplayHost.Save(s, Modes.Snow, Level, 4);
            if (saved is float t)
            {
                GameState.RecordTime(s, Modes.Snow, Level, t);
            }
        });
        run.StartDriving();
        Assert.True(run.Host.RunFor(2f));
        run.MoveCarInto("FinishZone", frames: 1);
        var lm = run.Manager;
        // Read at the line and compared again once the results are up, which catches a clock that
        // runs on in between.
        float timed = lm.RunTime;

        // Timed from the controls appearing to the line; the clock stops there, not at the results 8 s later.
        Assert.InRange(timed, 1.95f, 2.2f);
        Assert.True(run.Host.RunUntil(() => lm.victoryPanel.ActiveSelf, 10f));
        Assert.Equal(timed, lm.RunTime);

        Assert.Equal(newBest, lm.LastNewBest);
        // The run takes about 2 s, so it beats 400 and loses to 0.5; in the losing case the store
        // must still hold exactly the saved value.
        Assert.Equal(newBest ? timed : saved, GameState.BestTime(run.Store, Modes.Snow, Level));
        Assert.Equal("TIME " + RunClock.Format(timed), lm.ResultTime!.Text);
        Assert.Equal(newBest, lm.ResultNewBest!.ActiveSelf);
        Assert.False(lm.RaceHud!.ActiveSelf);

        // Kept per mode and level: nothing else got a time.
        Assert.Null(GameState.BestTime(run.Store, Modes.Sunny, Level));
        Assert.Null(GameState.BestTime(run.Store, Modes.Snow, Level + 1));
    }

    [Fact]
    public void A_replay_pays_and_unlocks_as_before_and_its_notice_shows_the_time_not_an_unlock()
    {
        // With 4 levels unlocked, index 1 is already behind the player, so the count must stay at
        // 4. With only 1 unlocked, the same finish raises it to 2 and the notice changes.
        var replay = Finish(unlocked: 4);
        Assert.StartsWith("TIME ", replay.Manager.NextNotice!.Text);
        Assert.Equal(4, GameState.UnlockCount(replay.Store, Modes.Snow));
        Assert.Equal(Levelmanager.SuccessCoins, GameState.Coins(replay.Store));
        Assert.False(replay.Manager.LastUnlocked);

        var newest = Finish(unlocked: Level);
        Assert.Equal("Next level unlocking…", newest.Manager.NextNotice!.Text);
        Assert.Equal(Level + 1, GameState.UnlockCount(newest.Store, Modes.Snow));
        Assert.True(newest.Manager.LastUnlocked);
    }

    public static TheoryData<string, bool> Mishaps() => new()
    {
        { "none", true },
        { "fall", false },
        { "revive", false },
        { "reset", false },
    };

    /// <summary>
    /// Each mishap happens before the finish, and the message is read right after crossing. Exactly
    /// one child of Goodjobmsg may be active; a spoiled run may show any of them except "Perfect".
    /// </summary>
    [Theory]
    [MemberData(nameof(Mishaps))]
    public void Only_a_run_without_a_fall_a_revive_or_a_reset_is_called_perfect(string mishap, bool perfect)
    {
        var run = Cross(during: r =>
        {
            var lm = r.Manager;
            switch (mishap)
            {
                case "fall":
                    // One chance is left so that the fall is followed by a return to the road, not
                    // by the end of the run.
                    lm.ChanceCounter = 1;
                    r.MoveCar(new Vector3(3f, FixtureTracks.FailHeight - 5f, -150f));
                    Assert.True(r.Host.RunFor(3.2f));
                    break;
                case "revive":
                    lm.PlayAfterReviveVideo();
                    Assert.True(r.Host.RunFor(3.2f));
                    break;
                case "reset":
                    Assert.True(r.Host.Press("RespawnButton"));
                    break;
            }
        });

        var shown = run.Manager.Goodjobmsg.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToList();
        Assert.Single(shown);
        Assert.Equal(perfect, shown[0] == "Perfect");
    }

    [Fact]
    public void From_the_first_frame_the_level_shows_its_number_and_the_objective_its_name_medals_and_best()
    {
        var run = new GameplayHost(s =>
        {
            GameplayHost.Save(s, Modes.Night, Level, 4);
            GameState.RecordTime(s, Modes.Night, Level, 25f);
        });
        var lm = run.Manager;
        Assert.Equal("2", lm.LevelNumber.Text);
        var card = lm.objecText[Level];
        Assert.True(card.ActiveSelf);
        // Looks only inside this level's objective card, so a text of the same name elsewhere
        // cannot satisfy the checks.
        string Text(string name) => card.FindInTree(name)!.GetComponent<Airtime.Platform.Ui.UiText>()!.Text;

        var medals = MedalTimes.ForLevel(Level);
        Assert.Equal("LEVEL 2  ·  " + Airtime.Game.Data.Tracks.LevelNames.Of(Modes.Night, Level).ToUpperInvariant(), Text("Title"));
        Assert.Contains("GOLD " + RunClock.Format(medals.Gold), Text("MedalTimes"));
        Assert.Contains("BRONZE " + RunClock.Format(medals.Bronze), Text("MedalTimes"));
        Assert.Equal("YOUR BEST 0:25.0  " + RunClock.Name(medals.For(25f)), Text("BestTime"));
    }

    /// <summary>
    /// The limits are 0.97, 1.12 and 1.35 of the bot's time, in tenths. For 27.3 the products are
    /// 26.481, 30.576 and 36.855: gold goes down to 26.4, the others up to 30.6 and 36.9.
    /// </summary>
    [Theory]
    [InlineData(40f, 38.8f, 44.8f, 54f)]
    [InlineData(27.3f, 26.4f, 30.6f, 36.9f)]
    public void Medal_times_come_from_the_bot_time_with_gold_a_little_faster(float bot, float gold, float silver, float bronze)
    {
        var m = MedalTimes.FromBotTime(bot);
        Assert.Equal(gold, m.Gold, 3);
        Assert.Equal(silver, m.Silver, 3);
        Assert.Equal(bronze, m.Bronze, 3);
        Assert.True(m.Gold < bot);

        // A limit belongs to its own medal, and a hundredth more drops to the next one. The bot's
        // own time earns silver, as gold is set faster than it. Zero and NaN are no valid times
        // and earn nothing.
        Assert.Equal(Medal.Gold, m.For(gold));
        Assert.Equal(Medal.Silver, m.For(gold + 0.01f));
        Assert.Equal(Medal.Silver, m.For(bot));
        Assert.Equal(Medal.Bronze, m.For(silver + 0.01f));
        Assert.Equal(Medal.None, m.For(bronze + 0.01f));
        Assert.Equal(Medal.None, m.For(0f));
        Assert.Equal(Medal.None, m.For(float.NaN));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void The_medal_table_holds_the_bots_own_time_on_the_level(int level)
    {
        var run = BotRunner.Run(level, 0);
        Assert.True(run.Success);
        // A change that makes the bot finish more than 0.15 s earlier or later on these levels
        // fails here until the table holds the new time.
        Assert.InRange(BotTimes.Of(level), run.FinishTime - 0.15f, run.FinishTime + 0.15f);
    }

    /// <summary>
    /// Tenths are cut off, not rounded: 83.46 reads 1:23.4, and 599.99 stays at 9:59.9 where
    /// rounding would give ten minutes. Minutes are not padded, and a negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.0")]
    [InlineData(83.46f, "1:23.4")]
    [InlineData(599.99f, "9:59.9")]
    [InlineData(754.2f, "12:34.2")]
    [InlineData(-3f, "0:00.0")]
    public void Times_read_minutes_seconds_and_tenths(float seconds, string shown) =>
        Assert.Equal(shown, RunClock.Format(seconds));
}
