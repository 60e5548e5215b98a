using Airtime.Platform.Engine;

namespace Airtime.Game.Scenes;

/// <summary>The game's build list (start-up scene first) and the launches made from it.</summary>
public static class GameBuild
{
    public const string StartupScene = "Startup";
    public const string MainMenuScene = "MyMainMenu";
    public const string LevelSelectionScene = "LevelSelection";
    public const string GameplayScene = "MainGamePlay";
    public const string SandboxScene = "Sandbox";

    /// <summary>Scenes the players' flow loads, in build order; the sandbox sits after them for tools.</summary>
    public static IReadOnlyList<SceneDefinition> BuildList { get; } = new List<SceneDefinition>
    {
        new(StartupScene, FrontEndScenes.Startup),
        new(MainMenuScene, FrontEndScenes.MainMenu),
        new(LevelSelectionScene, FrontEndScenes.LevelSelection),
        new(GameplayScene, Scenes.GameplayScene.Build),
        new(SandboxScene, Scenes.SandboxScene.Build),
    };

    public static IEnumerable<string> SceneNames => BuildList.Select(s => s.Name);

    /// <summary>The build list with the gameplay scene built by another builder.</summary>
    public static IReadOnlyList<SceneDefinition> WithGameplay(Action<Scene> gameplay) =>
        BuildList.Select(d => d.Name == GameplayScene ? new SceneDefinition(d.Name, gameplay) : d).ToList();

    /// <summary>The build list with the bot driving every level run (the command line's auto-drive).</summary>
    public static IReadOnlyList<SceneDefinition> WithAutoDrive() => WithGameplay(scene =>
    {
        Scenes.GameplayScene.Build(scene);
        var lm = scene.Roots.First(r => r.GetComponent<Level.Levelmanager>() != null);
        lm.AddComponent<Level.Bot.AutoDrive>();
    });
}
