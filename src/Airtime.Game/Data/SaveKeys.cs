using System.Globalization;

namespace Airtime.Game.Data;

/// <summary>Every key the game saves under, named once. The names are fixed: existing saves use them as they are.</summary>
public static class SaveKeys
{
    public const string Mode = "MyMode";

    public const string CurrentLevelSunny = "MyCurrentLevel";
    public const string CurrentLevelSnow = "MyCurrentLevelSnow";
    public const string CurrentLevelNight = "MyCurrentLevelNight";
    public const string CurrentLevelDesert = "MyCurrentLevelDesert";

    public const string SunnyLocks = "SunnyLocks";
    public const string SnowLocks = "SnowLocks";
    public const string NightLocks = "NightLocks";
    public const string DesertLocks = "DesertLocks";

    public const string CurrentPlayer = "MyCurrentPlayer";

    /// <summary>Coins. The misspelling is the saved name and must stay.</summary>
    public const string TotalEarnings = "TotalEarnig";

    public const string Gifts = "GiftsCar";
    public const string City = "mycity";
    public const string Track = "mytrack";
    public const string ConsentAd = "ConsentAd";
    public const string GameId = "GameId";
    public const string ControlChanged = "ControlChanged";
    public const string Bike = "Bike";
    public const string GunSelect = "GunSelect";

    /// <summary>The ghost choice: 1 (the default) races the best run, 0 none; 2 the author run, 3 both. 0 and 1 are
    /// what the old on/off switch saved, and mean the same.</summary>
    public const string Ghost = "GhostOn";

    /// <summary>How many vehicles have an owned flag ("Bus1".."Bus15").</summary>
    public const int VehicleCount = 15;

    /// <summary>The owned flag of vehicle <paramref name="vehicle"/> (0-based), saved 1-based.</summary>
    public static string Owned(int vehicle)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vehicle);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(vehicle, VehicleCount);
        return "Bus" + (vehicle + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The level reached in <paramref name="mode"/>, or null for a mode that does not exist.</summary>
    public static string? CurrentLevelKey(int mode) => mode switch
    {
        Modes.Sunny => CurrentLevelSunny,
        Modes.Snow => CurrentLevelSnow,
        Modes.Night => CurrentLevelNight,
        Modes.Desert => CurrentLevelDesert,
        _ => null,
    };

    /// <summary>How many levels are unlocked in <paramref name="mode"/>, or null for a mode that does not exist.</summary>
    public static string? UnlockCountKey(int mode) => mode switch
    {
        Modes.Sunny => SunnyLocks,
        Modes.Snow => SnowLocks,
        Modes.Night => NightLocks,
        Modes.Desert => DesertLocks,
        _ => null,
    };

    /// <summary>
    /// The best finish time (seconds) of <paramref name="level"/> (0-based) in <paramref name="mode"/>, e.g. "BestTimeSnow12";
    /// null for a mode that does not exist or a negative level. Never written until the level is first finished.
    /// </summary>
    public static string? BestTimeKey(int mode, int level)
    {
        if (level < 0)
        {
            return null;
        }

        string? name = mode switch
        {
            Modes.Sunny => "Sunny",
            Modes.Snow => "Snow",
            Modes.Night => "Night",
            Modes.Desert => "Desert",
            _ => null,
        };
        return name == null ? null : "BestTime" + name + level.ToString(CultureInfo.InvariantCulture);
    }

    // Where an on-screen control sits, and where "reset layout" puts it back (two reset layouts).
    public static string ControlX(string name) => name + "X";

    public static string ControlY(string name) => name + "Y";

    public static string ControlResetX(string name) => name + "RX";

    public static string ControlResetY(string name) => name + "RY";

    public static string ControlKtxResetX(string name) => name + "KtxRX";

    public static string ControlKtxResetY(string name) => name + "KtxRY";
}
