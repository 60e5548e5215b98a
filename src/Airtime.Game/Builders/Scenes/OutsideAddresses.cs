using Airtime.Platform.Engine;
using Airtime.Platform.Services;

namespace Airtime.Game.Builders.Scenes;

/// <summary>Every outside page the game links to, in one place: the publisher's service settings (services.conf).
/// None is shipped, since the game has no pages of its own, so out of the box there is no link and no button for
/// one; scene builders copy the addresses into the components' fields and leave out the buttons of the pages there
/// are none of.</summary>
public sealed class OutsideAddresses
{
    /// <summary>The game's own store page, for rating it.</summary>
    public const string RateUsName = "rate_page";

    /// <summary>The maker's page of games.</summary>
    public const string MoreGamesName = "more_games_page";

    public const string PrivacyName = "privacy_page";

    /// <summary>A promoted game's page is named "game." and the name its tile shows, in the order of the file.</summary>
    public const string GamePrefix = "game.";

    /// <summary>The promoted games the "more games" panel has room for.</summary>
    public const int MaxPromoted = 9;

    private OutsideAddresses(string rateUs, string moreGames, string privacy, IReadOnlyList<(string Name, string Url)> promoted)
    {
        RateUs = rateUs;
        MoreGames = moreGames;
        Privacy = privacy;
        Promoted = promoted;
    }

    /// <summary>Empty when there is no page.</summary>
    public string RateUs { get; }

    public string MoreGames { get; }

    public string Privacy { get; }

    /// <summary>The promoted games' pages, with the names their tiles show.</summary>
    public IReadOnlyList<(string Name, string Url)> Promoted { get; }

    /// <summary>The launch's addresses, from its service settings.</summary>
    public static OutsideAddresses Of(Runtime runtime) => From(PlatformServices.Of(runtime).Settings.Pages);

    /// <summary>Only web addresses count: anything else (a typo, a file path) is no page, so no button that could only fail.</summary>
    public static OutsideAddresses From(IReadOnlyDictionary<string, string> links)
    {
        string Page(string name) => links.TryGetValue(name, out var url) && DeviceServices.IsWebAddress(url) ? url : "";
        var promoted = links
            .Where(p => p.Key.StartsWith(GamePrefix, StringComparison.OrdinalIgnoreCase) && p.Key.Length > GamePrefix.Length && DeviceServices.IsWebAddress(p.Value))
            .Select(p => (p.Key[GamePrefix.Length..].Trim(), p.Value))
            .Take(MaxPromoted)
            .ToList();
        return new OutsideAddresses(Page(RateUsName), Page(MoreGamesName), Page(PrivacyName), promoted);
    }
}
