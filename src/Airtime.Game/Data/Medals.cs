using System.Globalization;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Data;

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
        28.1f, 22.4f, 29.0f, 28.7f, 37.0f, 29.3f, 30.8f, 36.4f, 27.0f, 41.5f, 37.4f, 40.3f, 48.3f, 39.1f, 40.2f, 47.6f,
        45.4f, 55.5f, 51.1f, 48.2f, 38.4f, 50.0f, 44.5f, 57.9f, 56.6f, 63.5f, 56.3f, 65.1f, 55.4f, 60.9f, 66.7f, 68.1f,
        80.3f, 79.5f, 70.8f, 77.1f, 69.8f, 82.0f, 74.5f, 92.2f, 83.3f, 84.3f, 74.4f, 85.0f, 89.6f, 95.3f, 84.1f, 88.5f,
        103.0f, 107.3f, 98.6f, 107.4f, 105.7f, 105.0f, 102.9f, 111.0f, 101.4f, 111.3f, 113.4f, 128.0f, 95.2f, 106.4f,
        117.8f, 135.3f, 122.8f,
    };

    public static int Count => Seconds.Length;

    public static float Of(int level) => Seconds[Math.Clamp(level, 0, Seconds.Length - 1)];
}

/// <summary>The colour each medal is shown in.</summary>
public static class MedalColors
{
    public static Color Of(Medal medal) => medal switch
    {
        Medal.Gold => Color.FromHex(0xFFC93C),
        Medal.Silver => Color.FromHex(0xC9D3DE),
        Medal.Bronze => Color.FromHex(0xD08A4E),
        _ => new Color(1f, 1f, 1f, 0.25f),
    };
}
