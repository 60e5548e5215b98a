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
        27.3f, 21.7f, 28.5f, 28.2f, 35.8f, 28.8f, 30.0f, 35.6f, 26.5f, 41.0f, 36.4f, 39.7f, 48.0f, 38.2f, 39.5f, 46.7f, 44.3f,
        54.1f, 49.6f, 47.3f, 37.3f, 49.1f, 43.2f, 56.0f, 55.9f, 62.2f, 54.7f, 63.0f, 53.7f, 59.5f, 64.9f, 66.5f, 77.2f, 75.9f,
        69.2f, 74.3f, 68.0f, 80.1f, 72.2f, 89.1f, 81.0f, 82.1f, 72.6f, 81.8f, 87.3f, 92.8f, 82.5f, 86.6f, 97.8f, 104.6f, 96.3f,
        104.5f, 100.4f, 103.1f, 98.7f, 107.7f, 97.9f, 108.0f, 110.2f, 124.7f, 93.8f, 102.4f, 115.9f, 130.7f, 117.3f,
    };

    public static int Count => Seconds.Length;

    public static float Of(int level) => Seconds[Math.Clamp(level, 0, Seconds.Length - 1)];
}
