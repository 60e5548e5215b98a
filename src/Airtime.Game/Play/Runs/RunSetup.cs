using Airtime.Game.Data;
using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Runs;

/// <summary>How a launch keeps its recorded runs: the folder beside the save, and the command line's ghost switch.</summary>
public static class RunSetup
{
    /// <summary>The recorded-runs folder that belongs to a save file: "runs" beside it.</summary>
    public static string FolderBeside(string saveFile) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(saveFile)) ?? ".", "runs");

    /// <summary>The folder other players' shared runs are dropped in: "ghosts" beside the save.</summary>
    public static string ImportFolderBeside(string saveFile) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(saveFile)) ?? ".", "ghosts");

    /// <summary>The build list with the launch's best runs kept in <paramref name="folder"/>, shared runs taken from
    /// "ghosts" beside it, the ghost forced on or off and the game's version stamped on the runs it records; set up by
    /// whichever scene comes first.</summary>
    public static IReadOnlyList<SceneDefinition> WithRunFolder(IReadOnlyList<SceneDefinition> buildList, string folder, bool? ghost, string version = RunBuild.DevVersion) =>
        buildList.Select(d => new SceneDefinition(d.Name, scene =>
        {
            // Once per launch: the pause panel's switch may later lift the command line's choice.
            var archive = RunArchive.Of(scene.Runtime);
            if (archive.Files is not FolderRunFiles)
            {
                archive.Files = new FolderRunFiles(folder);
                archive.Shared.ImportFolder ??= Path.Combine(Path.GetDirectoryName(Path.GetFullPath(folder)) ?? ".", "ghosts");
                archive.Shared.VerdictFile ??= Path.Combine(folder, "shared-checks.txt");
                archive.GhostOverride = ghost;
                archive.Shared.Version = version;
                archive.QuantiseFrameTimes = true;
            }

            d.Build(scene);
        })).ToList();
}
