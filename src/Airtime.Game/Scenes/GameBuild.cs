using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Storage;

namespace Airtime.Game.Scenes;

/// <summary>The game's build list (start-up scene first) and the launches made from it.</summary>
public static class GameBuild
{
    public const string StartupScene = "Startup";
    public const string MainMenuScene = "MyMainMenu";
    public const string LevelSelectionScene = "LevelSelection";
    public const string GameplayScene = "MainGamePlay";
    public const string SandboxScene = "Sandbox";
    public const string WorldPreviewScene = "WorldPreview";

    /// <summary>Scenes the players' flow loads, in build order; the tool scenes (sandbox, world preview) sit after them.</summary>
    public static IReadOnlyList<SceneDefinition> BuildList { get; } = new List<SceneDefinition>
    {
        new(StartupScene, PlaceholderScenes.Startup),
        new(MainMenuScene, PlaceholderScenes.MainMenu),
        new(LevelSelectionScene, PlaceholderScenes.LevelSelection),
        new(GameplayScene, Scenes.GameplayScene.Build),
        new(SandboxScene, Scenes.SandboxScene.Build),
        new(WorldPreviewScene, Scenes.WorldPreviewScene.Build),
    };

    public static IEnumerable<string> SceneNames => BuildList.Select(s => s.Name);

    /// <summary>A new launch of the game with no window, on the given store (in memory by default).</summary>
    /// <param name="gameplay">Builds the gameplay scene instead of the players' one (tests pass the fixture build).</param>
    public static HeadlessHost CreateHeadless(IKeyValueStore? store = null, int seed = 12345, Action<Scene>? gameplay = null)
    {
        return new HeadlessHost(gameplay == null ? BuildList : WithGameplay(gameplay), store, seed);
    }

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
