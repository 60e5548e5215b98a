using System.Globalization;

namespace Airtime.Game.Level;

/// <summary>What a finish time earns on a level.</summary>
public enum Medal
{
    None,
    Bronze,
    Silver,
    Gold,
}

/// <summary>The three medal times of a level, set from the bot's own finish time there: gold asks for a little better than the bot.</summary>
public readonly record struct MedalTimes(float Gold, float Silver, float Bronze)
{
    public const float GoldShare = 0.97f;
    public const float SilverShare = 1.12f;
    public const float BronzeShare = 1.35f;

    /// <summary>Medal times from a bot time, each to the tenth of a second (gold rounded down, the others up).</summary>
    public static MedalTimes FromBotTime(float botSeconds) => new(
        MathF.Floor(botSeconds * GoldShare * 10f) / 10f,
        MathF.Ceiling(botSeconds * SilverShare * 10f) / 10f,
        MathF.Ceiling(botSeconds * BronzeShare * 10f) / 10f);

    /// <summary>The medal times of a level (levels past the last use the last one's).</summary>
    public static MedalTimes ForLevel(int level) => FromBotTime(BotTimes.Of(level));

    public Medal For(float seconds) =>
        !(seconds > 0f) ? Medal.None
        : seconds <= Gold ? Medal.Gold
        : seconds <= Silver ? Medal.Silver
        : seconds <= Bronze ? Medal.Bronze
        : Medal.None;

    public float TimeOf(Medal medal) => medal switch
    {
        Medal.Gold => Gold,
        Medal.Silver => Silver,
        Medal.Bronze => Bronze,
        _ => float.PositiveInfinity,
    };
}

/// <summary>How run times and medals read on screen.</summary>
public static class RunClock
{
    // Cached up to ten minutes, so the HUD's clock makes no string while it runs.
    private const int CachedTenths = 6000;
    private static readonly Lazy<string[]> Tenths = new(() =>
    {
        var all = new string[CachedTenths];
        for (int i = 0; i < CachedTenths; i++)
        {
            all[i] = Build(i);
        }

        return all;
    });

    /// <summary>"M:SS.t", e.g. 83.46 s reads "1:23.4".</summary>
    public static string Format(float seconds)
    {
        int tenths = seconds > 0f && float.IsFinite(seconds) ? (int)(seconds * 10f) : 0;
        return tenths < CachedTenths ? Tenths.Value[tenths] : Build(tenths);
    }

    public static string Name(Medal medal) => medal switch
    {
        Medal.Gold => "GOLD",
        Medal.Silver => "SILVER",
        Medal.Bronze => "BRONZE",
        _ => "",
    };

    private static string Build(int tenths) => string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
}

/// <summary>The bot's finish time on each level with the free car (game seconds, from docs/levels.md), which sets the medals.</summary>
public static class BotTimes
{
    private static readonly float[] Seconds =
    {
        27.8f, 22.4f, 29.0f, 28.4f, 37.1f, 29.3f, 30.6f, 36.3f, 27.0f, 42.0f, 37.4f, 40.1f, 48.2f, 38.9f, 40.2f, 47.6f, 45.3f,
        54.7f, 51.4f, 48.3f, 38.3f, 50.0f, 44.5f, 57.9f, 57.1f, 63.2f, 56.2f, 64.9f, 55.8f, 60.8f, 67.1f, 68.2f, 80.5f, 79.3f,
        70.4f, 76.9f, 68.5f, 83.1f, 74.5f, 92.4f, 82.8f, 84.2f, 74.4f, 84.9f, 90.4f, 96.1f, 84.6f, 88.1f, 102.5f, 107.7f, 98.1f,
        107.2f, 105.6f, 104.9f, 102.6f, 111.3f, 101.1f, 111.1f, 113.6f, 129.0f, 95.5f, 106.7f, 118.7f, 135.6f, 122.9f,
    };

    public static int Count => Seconds.Length;

    public static float Of(int level) => Seconds[Math.Clamp(level, 0, Seconds.Length - 1)];
}
