using System.Globalization;
using Airtime.Game.Data.Cars;
using Airtime.Platform.Engine;

namespace Airtime.Game.Builders.Cars;

/// <summary>The 15 car templates for the level manager, in vehicle order.</summary>
public static class CarLibrary
{
    public const int Count = CarCatalog.Count;

    // Car templates hold no references into a scene, so one set serves every load of the gameplay scene.
    private static readonly Lazy<IReadOnlyList<SceneObject>> Built = new(() =>
        CarCatalog.All.Select(Template).ToArray());

    /// <summary>A fresh list of the shared templates (the level manager's list is its own).</summary>
    public static List<SceneObject> Templates() => new(Built.Value);

    public static SceneObject Template(CarInfo car) => CarBuilder.Build(car);

    /// <summary>
    /// The car as it is shown off: its body and wheels, built afresh and kept out of every scene, without what
    /// belongs to a run (the marker over it, the flame, the exhaust and the pooled effects).
    /// </summary>
    public static SceneObject ShowModel(CarInfo car)
    {
        var shown = CarBuilder.Build(car);
        shown.Name = "ShownCar" + car.Number.ToString(CultureInfo.InvariantCulture);
        shown.Tag = "Untagged";
        foreach (var part in RunOnlyParts)
        {
            shown.FindChild(part)?.SetActive(false);
        }

        return shown;
    }

    private static readonly string[] RunOnlyParts = { "Marker", "NosFlame", "Exhaust", "Effects" };
}
