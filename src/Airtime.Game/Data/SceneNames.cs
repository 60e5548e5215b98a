
namespace Airtime.Game.Data;

/// <summary>The names of the game's scenes, as the build list and every scene load use them.</summary>
public static class SceneNames
{
    public const string Startup = "Startup";
    public const string MainMenu = "MyMainMenu";
    public const string LevelSelection = "LevelSelection";
    public const string Gameplay = "MainGamePlay";
    public const string Sandbox = "Sandbox";
    public const string WorldPreview = "WorldPreview";
}
