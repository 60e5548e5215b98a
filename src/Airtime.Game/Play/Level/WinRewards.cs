using Airtime.Game.Data;
using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Level;

/// <summary>What a won level gives: a step towards the next free car (every third win, up to the 39th), the next level
/// unlocked when the won one was the last open one, and the coins.</summary>
public static class WinRewards
{
    /// <summary>What one win gave: the car won as a gift (or null), whether the next level opened, whether the mode was known.</summary>
    public readonly record struct Outcome(int? GiftCar, bool Unlocked, bool ModeKnown);

    public static Outcome Apply(IKeyValueStore store, int mode, int level, int coins)
    {
        GameState.SetGifts(store, GameState.OneMore(GameState.Gifts(store)));
        int g = GameState.Gifts(store);
        int? gift = null;
        if (g % 3 == 0 && g >= 3 && g <= 39)
        {
            int k = g / 3;
            GameState.SetCurrentPlayer(store, k);
            GameState.SetOwned(store, k);
            gift = k;
        }

        bool known = Modes.IsValid(mode);
        bool unlocked = false;
        if (known)
        {
            unlocked = level >= GameState.UnlockCount(store, mode);
            if (unlocked)
            {
                GameState.SetUnlockCount(store, mode, GameState.OneMore(GameState.UnlockCount(store, mode)));
            }
        }

        GameState.AddCoins(store, coins);
        return new Outcome(gift, unlocked, known);
    }
}
