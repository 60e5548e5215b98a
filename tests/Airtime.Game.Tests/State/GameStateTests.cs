/*
 * Checks that GameState reads and writes straight through to a key-value store, under fixed key
 * names. Its static methods take the store as an argument, so each test can look from the other
 * side: written through GameState and read back raw, or written raw and read through GameState.
 * The remaining cases cover the limits: a coin total near the top of int, modes that do not exist,
 * and times that cannot be a best.
 */
using Airtime.Game.Data;
using Airtime.Platform.Storage;

namespace Airtime.Game.Tests.State;

public sealed class GameStateTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, theory rows included, so this
    /// store starts empty every time.
    /// </summary>
    private readonly MemoryKeyValueStore _store = new();

    [Fact]
    public void Values_land_under_their_saved_keys()
    {
        GameState.SetCurrentLevel(_store, Modes.Night, 6);
        GameState.SetUnlockCount(_store, Modes.Sunny, 9);
        // Vehicle indexes count from zero and the saved names from one, so index 14 lands under
        // "Bus15".
        GameState.SetOwned(_store, 14);
        GameState.SetCurrentPlayer(_store, 3);
        GameState.SetGifts(_store, 2);
        GameState.AddCoins(_store, 250);

        Assert.Equal(6, _store.GetInt("MyCurrentLevelNight"));
        // Sunny's level key has no mode suffix. It must still read 0, since only Night's level was
        // written.
        Assert.Equal(0, _store.GetInt("MyCurrentLevel"));
        Assert.Equal(9, _store.GetInt("SunnyLocks"));
        Assert.Equal(1, _store.GetInt("Bus15"));
        Assert.Equal(3, _store.GetInt("MyCurrentPlayer"));
        Assert.Equal(2, _store.GetInt("GiftsCar"));
        Assert.Equal(250, _store.GetInt("TotalEarnig"));
    }

    [Fact]
    public void Reads_see_what_is_in_the_store_now()
    {
        Assert.Equal(0, GameState.Coins(_store));
        Assert.False(GameState.IsOwned(_store, 4));

        _store.SetInt(SaveKeys.Mode, Modes.Desert);
        _store.SetInt(SaveKeys.TotalEarnings, 40);
        _store.SetInt(SaveKeys.Owned(4), 2); // any non-zero flag counts as owned
        _store.SetInt(SaveKeys.CurrentLevelDesert, 11);

        Assert.Equal(Modes.Desert, GameState.Mode(_store));
        Assert.Equal(40, GameState.Coins(_store));
        Assert.True(GameState.IsOwned(_store, 4));
        Assert.Equal(11, GameState.CurrentLevel(_store, GameState.Mode(_store)));
    }

    /// <summary>
    /// In the last row plain int addition would wrap to a negative total; the sum stops at
    /// int.MaxValue instead.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 150)]
    [InlineData(100, -30, 70)]
    [InlineData(int.MaxValue - 1, 10, int.MaxValue)]
    public void AddCoins_adds_to_the_saved_total_and_returns_it(int start, int delta, int expected)
    {
        _store.SetInt(SaveKeys.TotalEarnings, start);

        Assert.Equal(expected, GameState.AddCoins(_store, delta));
        Assert.Equal(expected, GameState.Coins(_store));
    }

    [Fact]
    public void A_mode_that_does_not_exist_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GameState.CurrentLevel(_store, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameState.SetUnlockCount(_store, -1, 1));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(-4f)]
    [InlineData(float.PositiveInfinity)]
    public void A_time_that_is_not_a_positive_number_is_never_kept_as_a_best(float time)
    {
        Assert.False(GameState.RecordTime(_store, Modes.Night, 3, time));
        Assert.Null(GameState.BestTime(_store, Modes.Night, 3));

        // A bad value in the store reads as no time, and the next real time replaces it.
        _store.SetFloat("BestTimeNight3", time);
        Assert.Null(GameState.BestTime(_store, Modes.Night, 3));
        // 42.5 is not below NaN, 0 or -4, so a stored value has to be judged as no time before the
        // two are compared.
        Assert.True(GameState.RecordTime(_store, Modes.Night, 3, 42.5f));
        Assert.Equal(42.5f, GameState.BestTime(_store, Modes.Night, 3));
    }
}
