using Airtime.Game.Data;
using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Runs;

/// <summary>How a launch keeps its recorded runs: the folder beside the save, and the command line's ghost switch.</summary>
public static class RunSetup
{
    /// <summary>The recorded-runs folder that belongs to a save file: "runs" beside it.</summary>
    public static string FolderBeside(string saveFile) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(saveFile)) ?? ".", "runs");

    /// <summary>The build list with the launch's best runs kept in <paramref name="folder"/> and the ghost forced on or off.</summary>
    public static IReadOnlyList<SceneDefinition> WithRunFolder(IReadOnlyList<SceneDefinition> buildList, string folder, bool? ghost) =>
        buildList.Select(d => d.Name != SceneNames.Gameplay ? d : new SceneDefinition(d.Name, scene =>
        {
            // Once per launch: the pause panel's switch may later lift the command line's choice.
            var archive = RunArchive.Of(scene.Runtime);
            if (archive.Files is not FolderRunFiles)
            {
                archive.Files = new FolderRunFiles(folder);
                archive.GhostOverride = ghost;
                archive.QuantiseFrameTimes = true;
            }

            d.Build(scene);
        })).ToList();
}
