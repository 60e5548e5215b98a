/*
 * Checks what a win pays and saves, and where the player goes from the results. Most tests seed a
 * store through GameplayHost, call Success on the level manager, then read the store back through
 * GameState; those that go on use Next or a results button and let the new scene settle before
 * looking at its manager. Success pays coins, counts the win, may unlock a level and may give a
 * car, while the current level moves only with Next. The last test swaps in a recording store to
 * check how those writes are grouped.
 */
using Airtime.Game.Data;
using Airtime.Game.FrontEnd;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Storage;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Level;

public sealed class LevelRewardTests
{
    [Theory]
    [InlineData(Modes.Sunny, 0, 0, 1)] // fresh install
    [InlineData(Modes.Night, 4, 4, 5)] // newest level
    [InlineData(Modes.Sunny, 2, 6, 6)] // replay below the unlock count
    [InlineData(Modes.Desert, 7, 5, 6)] // past the count (a stale save): still one step
    public void Success_unlocks_only_from_the_newest_level_and_always_pays(int mode, int level, int unlocked, int expectedUnlocked)
    {
        var run = new GameplayHost(s =>
        {
            GameplayHost.Save(s, mode, level, unlocked);
            s.SetInt(SaveKeys.TotalEarnings, 120);
            s.SetInt(SaveKeys.Gifts, 10);
        });

        run.Manager.Success();

        // The count rises by one when the level played is at or past it, and otherwise stays:
        // level 7 with 5 unlocked gives 6, not 8, and level 2 with 6 unlocked leaves 6.
        Assert.Equal(expectedUnlocked, GameState.UnlockCount(run.Store, mode));
        // A win pays 500 on top of the saved 120.
        Assert.Equal(620, GameState.Coins(run.Store));
        // The eleventh win is no multiple of three, so the results show at once with no gift panel
        // before them.
        Assert.Equal(11, GameState.Gifts(run.Store));
        Assert.Equal(level, GameState.CurrentLevel(run.Store, mode));
        Assert.True(run.Manager.victoryPanel.ActiveSelf);
        Assert.True(run.Manager.Successview.ActiveSelf);
        Assert.True(run.Manager.Stars.ActiveSelf);
    }

    /// <summary>
    /// The gifted car is the win number divided by three, so 21 gives 7 and 39 gives 13. The count
    /// of 42 would give 14 but lies past the last gift.
    /// </summary>
    [Theory]
    [InlineData(2, null)]
    [InlineData(3, 1)]
    [InlineData(6, 2)]
    [InlineData(21, 7)]
    [InlineData(39, 13)]
    [InlineData(42, null)]
    [InlineData(45, null)]
    public void Every_third_success_up_to_the_39th_gives_the_next_car(int successNumber, int? giftedVehicle)
    {
        var run = new GameplayHost(s =>
        {
            // One less than the wanted number, because Success adds one before it decides on a
            // gift.
            s.SetInt(SaveKeys.Gifts, successNumber - 1);
            // Car 14 is never among the gifts, so finding it afterwards shows that the choice was
            // left alone.
            s.SetInt(SaveKeys.CurrentPlayer, 14);
        });

        run.Manager.Success();

        Assert.Equal(successNumber, GameState.Gifts(run.Store));
        Assert.Equal(giftedVehicle != null, run.Manager.GiftPanel.ActiveSelf);
        Assert.Equal(giftedVehicle == null, run.Manager.SuccessPanel.ActiveSelf);
        // No box has been pressed yet: Success itself grants and selects the car, and the panel
        // only reveals it.
        Assert.Equal(giftedVehicle ?? 14, GameState.CurrentPlayer(run.Store));
        for (int v = 1; v < SaveKeys.VehicleCount; v++)
        {
            // With no gift the comparison with null is false for every v, so none of these cars
            // may be owned.
            Assert.Equal(v == giftedVehicle, GameState.IsOwned(run.Store, v));
        }
    }

    [Theory]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)] // counters at the top stay there
    [InlineData(-8, -5, -2, 1, 1, 1)] // negative saves read as zero, so a win counts from there
    public void Counters_that_add_one_hold_at_the_top_and_read_negatives_as_zero(
        int level, int unlocked, int gifts, int expectedLevel, int expectedUnlocked, int expectedGifts)
    {
        var run = new GameplayHost(s =>
        {
            GameplayHost.Save(s, Modes.Sunny, level, unlocked);
            s.SetInt(SaveKeys.Gifts, gifts);
        });
        run.StartDriving();
        // The label shows the level index plus one, held at the top value instead of overflowing;
        // a saved -8 reads as 0 and shows 1.
        Assert.Equal(Math.Max(level, 0) == int.MaxValue ? int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture) : "1", run.Manager.LevelNumber.Text);

        run.Manager.Success();
        Assert.Equal(expectedUnlocked, GameState.UnlockCount(run.Store, Modes.Sunny));
        Assert.Equal(expectedGifts, GameState.Gifts(run.Store));

        run.Manager.Next();
        run.Settle();
        Assert.Equal(expectedLevel, GameState.CurrentLevel(run.Store, Modes.Sunny));
        run.AssertNoErrors();
    }

    [Fact]
    public void A_gifted_car_is_the_one_the_next_run_spawns()
    {
        // Five saved wins make this one the sixth, which gives car 2.
        var run = new GameplayHost(s => s.SetInt(SaveKeys.Gifts, 5));
        run.StartDriving();
        run.Manager.Success();
        Assert.True(run.Host.Press("GiftBox0"));
        Assert.True(run.Host.Press("GiftClose"));
        Assert.True(run.Host.Press("NextButton"));
        // StartDriving settles first, so it waits for the reloaded scene's manager before
        // confirming the objective.
        run.StartDriving();
        Assert.Equal("PlayerCar2", run.Manager.MainPlayer!.Name);
    }

    [Fact]
    public void An_unknown_mode_pays_and_counts_but_unlocks_and_advances_nothing()
    {
        var run = new GameplayHost(s =>
        {
            // Mode 7 is not a valid mode. The Sunny values of 3 are there to show that the win
            // does not spill over into another mode's progress.
            s.SetInt(SaveKeys.Mode, 7);
            s.SetInt(SaveKeys.SunnyLocks, 3);
            s.SetInt(SaveKeys.CurrentLevelSunny, 3);
        });
        var log = run.Host.Capture;
        Assert.Equal(1, log.Count(Levelmanager.NotInMode));
        Assert.All(run.Manager.objecText, o => Assert.False(o.ActiveSelf));

        run.Manager.Obj_Ok();
        // Each step that needs a mode logs NotInMode once, so the count climbs by one at the
        // start, Obj_Ok, Success and Next.
        Assert.Equal(2, log.Count(Levelmanager.NotInMode));
        Assert.Null(run.Manager.Openlevel);
        // The car still spawns although no level was built.
        Assert.True(run.Host.RunUntil(() => run.Manager.MainPlayer != null, 1f));

        run.Manager.Success();
        Assert.Equal(3, log.Count(Levelmanager.NotInMode));
        Assert.Equal(500, GameState.Coins(run.Store));
        Assert.Equal(1, GameState.Gifts(run.Store));
        Assert.Equal(3, run.Store.GetInt(SaveKeys.SunnyLocks));

        run.Manager.Next();
        Assert.Equal(4, log.Count(Levelmanager.NotInMode));
        run.Host.Step();
        Assert.Equal(SceneNames.Gameplay, run.Host.Scene.Name);
        Assert.Equal(3, run.Store.GetInt(SaveKeys.CurrentLevelSunny));
        run.AssertNoErrors();
    }

    [Fact]
    public void Next_plays_the_following_level_and_past_the_last_template_replays_the_last()
    {
        // Past the gift successes, so every success shows the next-level control.
        var run = new GameplayHost(s =>
        {
            GameplayHost.Save(s, Modes.Snow, 0, 0);
            s.SetInt(SaveKeys.Gifts, 40);
        });
        int templates = run.Manager.MyLevels.Count;
        // Runs two levels past the last template. With 3 templates the levels built would be 1, 2,
        // 3, 3, 3 while the label goes on counting to 5.
        for (int level = 0; level <= templates + 1; level++)
        {
            run.StartDriving();
            var lm = run.Manager;
            Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), lm.LevelNumber.Text);
            string expected = "FixtureLevel" + Math.Min(level + 1, templates);
            Assert.Equal(expected, lm.Openlevel!.Name);
            lm.Success();
            Assert.True(run.Host.Press("NextButton"));
            run.Settle();
            Assert.Equal(level + 1, GameState.CurrentLevel(run.Store, Modes.Snow));
            // Each load brings a new manager, so lm must be fetched again in every round.
            Assert.NotSame(lm, run.Manager);
        }

        run.AssertNoErrors();
    }

    [Fact]
    public void Ways_out_load_their_scene_at_normal_speed()
    {
        var run = new GameplayHost();
        run.Host.Press("PauseButton");
        Assert.Equal(0f, run.Clock.TimeScale);
        Assert.True(run.Host.Press("RestartButton"));
        // The load asked for by the button takes effect in the next step, not during the press.
        run.Host.Step();
        Assert.Equal(SceneNames.Gameplay, run.Host.Scene.Name);
        Assert.Equal(1f, run.Clock.TimeScale);

        run.StartDriving();
        run.Manager.Success();
        Assert.True(run.Host.Press("HomeButton"));
        run.Host.Step();
        Assert.Equal(SceneNames.MainMenu, run.Host.Scene.Name);
        Assert.True(VehicleSelection.nexttoselection);
    }

    [Fact]
    public void A_win_with_a_gift_an_unlock_and_a_best_time_is_one_batch_of_the_save()
    {
        var store = new BatchWatch();
        // Seeding goes through Inner so that it is not recorded as a write of the game.
        GameplayHost.Save(store.Inner, Modes.Sunny, 4, 4);
        store.Inner.SetInt(SaveKeys.Gifts, 2);
        var host = HeadlessGame.Create(store, 12345, FixtureGameplay.Build).Start(SceneNames.Gameplay);
        host.Step();
        store.Outside.Clear();
        int batches = store.Batches; // the control layout is saved as one while the scene starts

        Levelmanager.instance!.RunTime = 42.5f;
        // The third win at the newest level with a run time set triggers a gift of car 1, an
        // unlock and a best time together.
        Levelmanager.instance.Success();

        Assert.Empty(store.Outside);
        Assert.Equal(batches + 1, store.Batches);
        var inside = store.Inside.ToHashSet();
        // Superset asks only that these keys are present; Inside may hold others, such as those
        // batched while the scene started.
        Assert.Superset(new HashSet<string> { SaveKeys.Gifts, SaveKeys.CurrentPlayer, SaveKeys.Owned(1), SaveKeys.TotalEarnings, SaveKeys.UnlockCountKey(Modes.Sunny)!, SaveKeys.BestTimeKey(Modes.Sunny, 4)! }, inside);
    }

    /// <summary>A store that tells which writes were made inside a batch and which on their own.</summary>
    private sealed class BatchWatch : IKeyValueStore
    {
        /// <summary>
        /// Number of Batch calls now running; above zero, a write counts as inside.
        /// </summary>
        private int _depth;

        public MemoryKeyValueStore Inner { get; } = new();

        public List<string> Inside { get; } = new();

        public List<string> Outside { get; } = new();

        public int Batches { get; private set; }

        public int GetInt(string key) => Inner.GetInt(key);

        public int GetInt(string key, int defaultValue) => Inner.GetInt(key, defaultValue);

        public void SetInt(string key, int value) => Write(key, () => Inner.SetInt(key, value));

        public float GetFloat(string key) => Inner.GetFloat(key);

        public void SetFloat(string key, float value) => Write(key, () => Inner.SetFloat(key, value));

        public string GetString(string key) => Inner.GetString(key);

        public void SetString(string key, string value) => Write(key, () => Inner.SetString(key, value));

        public void Batch(Action writes)
        {
            // Only the outermost call counts, so a batch nested in another still adds one to
            // Batches.
            if (_depth++ == 0)
            {
                Batches++;
            }

            try
            {
                // The callback writes through this wrapper, so its keys come back to Write while
                // the depth is above zero.
                Inner.Batch(writes);
            }
            finally
            {
                // Runs even when a write throws; otherwise later single writes would be recorded
                // as batched.
                _depth--;
            }
        }

        private void Write(string key, Action write)
        {
            (_depth > 0 ? Inside : Outside).Add(key);
            write();
        }
    }
}
