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
    public const string WorldPreviewScene = "WorldPreview";

    /// <summary>Scenes the players' flow loads, in build order; the tool scenes (sandbox, world preview) sit after them.</summary>
    public static IReadOnlyList<SceneDefinition> BuildList { get; } = new List<SceneDefinition>
    {
        new(StartupScene, WithSaveNotice(FrontEndScenes.Startup)),
        new(MainMenuScene, WithSaveNotice(FrontEndScenes.MainMenu)),
        new(LevelSelectionScene, WithSaveNotice(FrontEndScenes.LevelSelection)),
        new(GameplayScene, WithSaveNotice(Scenes.GameplayScene.Build)),
        new(SandboxScene, WithSaveNotice(Scenes.SandboxScene.Build)),
        new(WorldPreviewScene, Scenes.WorldPreviewScene.Build),
    };

    // Whichever scene a launch starts in tells the player if the save could not be used.
    private static Action<Scene> WithSaveNotice(Action<Scene> build) => scene =>
    {
        build(scene);
        State.SaveNotice.AddTo(scene);
    };

    public static IEnumerable<string> SceneNames => BuildList.Select(s => s.Name);

    /// <summary>The build list with the gameplay scene built by another builder.</summary>
    public static IReadOnlyList<SceneDefinition> WithGameplay(Action<Scene> gameplay) =>
        BuildList.Select(d => d.Name == GameplayScene ? new SceneDefinition(d.Name, WithSaveNotice(gameplay)) : d).ToList();

    /// <summary>The build list with the bot driving every level run (the command line's auto-drive).</summary>
    public static IReadOnlyList<SceneDefinition> WithAutoDrive() => WithGameplay(scene =>
    {
        Scenes.GameplayScene.Build(scene);
        var lm = scene.Roots.First(r => r.GetComponent<Level.Levelmanager>() != null);
        lm.AddComponent<Level.Bot.AutoDrive>();
    });
}
