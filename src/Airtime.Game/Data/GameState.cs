using Airtime.Platform.Engine;

namespace Airtime.Game.Data;

/// <summary>
/// Typed reads and writes of the saved game. Each call goes to the store right then, so what a screen shows
/// is always what is saved, even if something else wrote in between.
/// </summary>
public static class GameState
{
    public static int Mode(IKeyValueStore store) => store.GetInt(SaveKeys.Mode);

    /// <summary>The level a mode plays next; a negative saved value reads as the first level.</summary>
    public static int CurrentLevel(IKeyValueStore store, int mode) => Math.Max(0, store.GetInt(LevelKey(mode)));

    public static void SetCurrentLevel(IKeyValueStore store, int mode, int level) => store.SetInt(LevelKey(mode), level);

    /// <summary>How many levels of a mode are won; a negative saved value reads as none.</summary>
    public static int UnlockCount(IKeyValueStore store, int mode) => Math.Max(0, store.GetInt(UnlockKey(mode)));

    public static void SetUnlockCount(IKeyValueStore store, int mode, int count) => store.SetInt(UnlockKey(mode), count);

    public static bool IsOwned(IKeyValueStore store, int vehicle) => store.GetInt(SaveKeys.Owned(vehicle)) != 0;

    public static void SetOwned(IKeyValueStore store, int vehicle) => store.SetInt(SaveKeys.Owned(vehicle), 1);

    public static int CurrentPlayer(IKeyValueStore store) => store.GetInt(SaveKeys.CurrentPlayer);

    public static void SetCurrentPlayer(IKeyValueStore store, int vehicle) => store.SetInt(SaveKeys.CurrentPlayer, vehicle);

    public static int Coins(IKeyValueStore store) => store.GetInt(SaveKeys.TotalEarnings);

    /// <summary>Adds (or with a negative delta, spends) coins and returns the new total, held within int range.</summary>
    public static int AddCoins(IKeyValueStore store, int delta)
    {
        int total = (int)Math.Clamp((long)Coins(store) + delta, int.MinValue, int.MaxValue);
        store.SetInt(SaveKeys.TotalEarnings, total);
        return total;
    }

    /// <summary>Wins counted towards free cars; a negative saved value reads as none.</summary>
    public static int Gifts(IKeyValueStore store) => Math.Max(0, store.GetInt(SaveKeys.Gifts));

    public static void SetGifts(IKeyValueStore store, int gifts) => store.SetInt(SaveKeys.Gifts, gifts);

    /// <summary>One more than a counter, holding at the top instead of wrapping to a negative.</summary>
    public static int OneMore(int value) => value == int.MaxValue ? value : value + 1;

    /// <summary>The best time of a level in a mode, or null while it has none.</summary>
    public static float? BestTime(IKeyValueStore store, int mode, int level)
    {
        var key = SaveKeys.BestTimeKey(mode, level);
        float t = key == null ? 0f : store.GetFloat(key);
        return t > 0f && float.IsFinite(t) ? t : null;
    }

    /// <summary>
    /// Keeps <paramref name="time"/> as the level's best if it beats the saved one (or there is none); returns whether it did.
    /// A time that is not a positive number is never kept.
    /// </summary>
    public static bool RecordTime(IKeyValueStore store, int mode, int level, float time)
    {
        var key = SaveKeys.BestTimeKey(mode, level);
        if (key == null || !(time > 0f) || !float.IsFinite(time))
        {
            return false;
        }

        if (BestTime(store, mode, level) is float best && best <= time)
        {
            return false;
        }

        store.SetFloat(key, time);
        return true;
    }

    // Callers check Modes.IsValid first and log "Not In Mode"; reaching here with a bad mode is a bug.
    private static string LevelKey(int mode) =>
        SaveKeys.CurrentLevelKey(mode) ?? throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not In Mode");

    private static string UnlockKey(int mode) =>
        SaveKeys.UnlockCountKey(mode) ?? throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not In Mode");
}
