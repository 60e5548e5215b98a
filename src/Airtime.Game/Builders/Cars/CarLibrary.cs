using Airtime.Platform.Engine;
using Airtime.Game.Data.Cars;
using Airtime.Game.Data.Art;
using Airtime.Game.Data.Sounds;
using Airtime.Game.Builders.Scenes;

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
}
