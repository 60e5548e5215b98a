using Airtime.Game.FrontEnd;

namespace Airtime.Game.Data.Tracks;

/// <summary>Level names as each mode calls them: one layout list, four sets of words, so a snowy level is never "Sunny".</summary>
public static class LevelNames
{
    private static readonly string[] Sunny =
    {
        "Sunny", "Rusty", "Copper", "Windy", "Silver", "Crimson", "Lucky", "Thunder", "Golden", "Misty", "Rocket", "Cobalt", "Wild",
    };

    private static readonly string[] Snow =
    {
        "Frosty", "Icy", "Polar", "Snowy", "Glacier", "Crystal", "Blizzard", "Alpine", "Winter", "Frozen", "Pine", "Arctic", "Hailstone",
    };

    private static readonly string[] Night =
    {
        "Midnight", "Neon", "Starlit", "Moonlit", "Shadow", "Lantern", "Velvet", "Comet", "Eclipse", "Dusk", "Nova", "Owl", "Twilight",
    };

    private static readonly string[] Desert =
    {
        "Dusty", "Sandy", "Mirage", "Cactus", "Scorched", "Amber", "Dune", "Sunbaked", "Saffron", "Ochre", "Scorpion", "Oasis", "Tumbleweed",
    };

    private static readonly string[] Places = { "Hop", "Ridge", "Canyon", "Skyway", "Summit" };

    /// <summary>The name of a level (0-based) in a mode; levels past the last count on with the last set of places.</summary>
    public static string Of(int mode, int level)
    {
        var words = mode switch
        {
            Modes.Snow => Snow,
            Modes.Night => Night,
            Modes.Desert => Desert,
            _ => Sunny,
        };
        int l = Math.Max(0, level);
        return words[l % words.Length] + " " + Places[(l / words.Length) % Places.Length];
    }
}
