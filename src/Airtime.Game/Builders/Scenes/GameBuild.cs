using Airtime.Game.Data;
using Airtime.Platform.Engine;

namespace Airtime.Game.Builders.Scenes;

/// <summary>The game's build list (start-up scene first) and the launches made from it.</summary>
public static class GameBuild
{
    /// <summary>Scenes the players' flow loads, in build order; the tool scenes (sandbox, world preview) sit after them.</summary>
    public static IReadOnlyList<SceneDefinition> BuildList { get; } = new List<SceneDefinition>
    {
        new(SceneNames.Startup, WithSaveNotice(FrontEndScenes.Startup)),
        new(SceneNames.MainMenu, WithSaveNotice(FrontEndScenes.MainMenu)),
        new(SceneNames.LevelSelection, WithSaveNotice(FrontEndScenes.LevelSelection)),
        new(SceneNames.Gameplay, WithSaveNotice(Scenes.GameplayScene.Build)),
        new(SceneNames.Sandbox, WithSaveNotice(Scenes.SandboxScene.Build)),
        new(SceneNames.WorldPreview, Scenes.WorldPreviewScene.Build),
    };

    // Whichever scene a launch starts in tells the player if the save could not be used, and when a page did not open.
    // Every launch can check a shared run by replaying it in a launch of its own.
    private static Action<Scene> WithSaveNotice(Action<Scene> build) => scene =>
    {
        Play.Runs.RunArchive.Of(scene.Runtime).Shared.Replay ??= HeadlessReplay.Check;
        build(scene);
        FrontEnd.SaveNotice.AddTo(scene);
        Services.LinkNotice.AddTo(scene);
    };

    public static IEnumerable<string> Names => BuildList.Select(s => s.Name);

    /// <summary>The build list with the gameplay scene built by another builder.</summary>
    public static IReadOnlyList<SceneDefinition> WithGameplay(Action<Scene> gameplay) =>
        BuildList.Select(d => d.Name == SceneNames.Gameplay ? new SceneDefinition(d.Name, WithSaveNotice(gameplay)) : d).ToList();

    /// <summary>The build list with the bot driving every level run (the command line's auto-drive).</summary>
    /// <param name="confirmObjective">False leaves the objective's OK to somebody else (a scripted press), so the
    /// objective is read for a while as a player reads it and the level start gets ready meanwhile.</param>
    /// <param name="keyboardPlayer">Drive as a person on the keys (gas held, full-lock taps) rather than as the bot.</param>
    public static IReadOnlyList<SceneDefinition> WithAutoDrive(bool confirmObjective = true, bool keyboardPlayer = false) => WithGameplay(scene =>
    {
        Scenes.GameplayScene.Build(scene);
        var lm = scene.Roots.First(r => r.GetComponent<Play.Level.Levelmanager>() != null);
        var auto = lm.AddComponent<Play.Bots.AutoDrive>();
        auto.ConfirmObjective = confirmObjective;
        auto.Keyboard = keyboardPlayer ? new Play.Bots.KeyboardLike(Seed: 1) : null;
    });
}
