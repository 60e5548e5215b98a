using Airtime.Desktop;
using Airtime.Game.Runs;
using Airtime.Game.Scenes;
using Airtime.Platform.Storage;

var outcome = Arguments.Parse(args, GameBuild.SceneNames.ToList());
if (!outcome.ShouldRun)
{
    if (outcome.Message != null)
    {
        (outcome.ExitCode == 0 ? Console.Out : Console.Error).WriteLine(outcome.Message);
    }

    return outcome.ExitCode;
}

var options = outcome.Options!;
var buildList = options.AutoDrive ? GameBuild.WithAutoDrive() : GameBuild.BuildList;

// Best runs live beside the save, so another save (--save) races its own ghosts.
string runs = RunSetup.FolderBeside(options.SavePath ?? SavePaths.DefaultSaveFile());
return DesktopHost.Run(options, RunSetup.WithRunFolder(buildList, runs, options.Ghost));
