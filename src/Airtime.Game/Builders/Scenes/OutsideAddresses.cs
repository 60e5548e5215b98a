namespace Airtime.Game.Builders.Scenes;

/// <summary>Every outside page the game links to, in one place; scene builders copy them into the components' fields.</summary>
public static class OutsideAddresses
{
    public const string RateUs = "https://airtime.example/store/airtime";
    public const string MoreGames = "https://airtime.example/store/studio";
    public const string Privacy = "https://airtime.example/privacy";

    /// <summary>The store pages of the nine games on the "more games" panel, with the names their tiles show.</summary>
    public static readonly IReadOnlyList<(string Name, string Url)> Promoted = new[]
    {
        ("Hill Climber", "https://airtime.example/store/hill-climber"),
        ("Drift Rush", "https://airtime.example/store/drift-rush"),
        ("Truck Haul", "https://airtime.example/store/truck-haul"),
        ("Sky Jumper", "https://airtime.example/store/sky-jumper"),
        ("Bike Trials", "https://airtime.example/store/bike-trials"),
        ("Snow Rally", "https://airtime.example/store/snow-rally"),
        ("City Taxi", "https://airtime.example/store/city-taxi"),
        ("Dune Buggy", "https://airtime.example/store/dune-buggy"),
        ("Ramp Kings", "https://airtime.example/store/ramp-kings"),
    };
}
