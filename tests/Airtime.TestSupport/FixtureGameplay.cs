using Airtime.Game.Builders.Scenes;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;

namespace Airtime.TestSupport;

/// <summary>The gameplay scene on the two small hand-built tracks and the fixture car: quick to build, every kind of trigger.</summary>
public static class FixtureGameplay
{
    /// <summary>Objective texts of the two fixture tracks.</summary>
    public static readonly string[] Objectives =
    {
        "Reach the finish line. Hit the ramp at full speed, fly the gap and land clean.\nCheckpoints give you an extra chance.",
        "Two jumps this time. Grab the NOS, clear both gaps and bring it home.\nFall off and you restart at the last checkpoint.",
    };

    public static void Build(Scene scene) => GameplayScene.Build(scene, Install);

    private static IReadOnlyList<string> Install(Levelmanager lm, SceneObject startView, SceneObject drivingView)
    {
        lm.MyLevels = FixtureTracks.Build(startView, drivingView);
        lm.MyCars = FixtureCar.BuildAll();
        lm.PlayerPos.Position = FixtureTracks.StartPosition;
        lm.RespawnPoint.Position = FixtureTracks.StartPosition;
        return Objectives;
    }
}
