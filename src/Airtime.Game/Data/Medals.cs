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
        32.7f, 26.5f, 37.4f, 38.4f, 51.8f, 29.3f, 31.0f, 36.5f, 26.9f, 42.0f, 37.0f, 40.4f, 49.2f, 39.7f, 39.6f, 47.7f,
        46.0f, 55.4f, 50.7f, 47.9f, 38.6f, 49.9f, 43.9f, 57.7f, 57.3f, 63.6f, 56.7f, 65.4f, 55.8f, 61.8f, 66.9f, 69.0f,
        79.4f, 80.0f, 71.9f, 77.7f, 70.1f, 82.1f, 74.9f, 93.5f, 83.8f, 84.0f, 75.3f, 84.6f, 91.3f, 96.6f, 85.6f, 89.2f,
        104.1f, 109.3f, 99.4f, 109.0f, 106.2f, 106.8f, 104.5f, 112.0f, 102.4f, 112.9f, 115.7f, 131.4f, 96.9f, 108.9f,
        119.9f, 136.5f, 127.1f,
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

    /// <summary>The author time's own colour (the bot's run shipped with the game), apart from every medal's.</summary>
    public static readonly Color Author = Color.FromHex(0xC59CFF);

    /// <summary>The mark beside an author time the player's best has beaten.</summary>
    public const string AuthorBeaten = "★";

    /// <summary>A best time beats the author time when it is faster (a tie does not).</summary>
    public static bool BeatsAuthor(float? best, float? author) => best is float b && author is float a && b < a;
}
