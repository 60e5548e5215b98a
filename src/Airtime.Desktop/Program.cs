using Airtime.Desktop;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Storage;

if (args.Length == 2 && args[0] == "make-pictures")
{
    return PictureMaker.Run(args[1]);
}

if (args.Length == 2 && args[0] == "make-icons")
{
    return PictureMaker.RunIcons(args[1]);
}

var outcome = Arguments.Parse(args, GameBuild.Names.ToList());
if (!outcome.ShouldRun)
{
    // A message with exit code 0 goes to standard output.
    if (outcome.Message != null)
    {
        (outcome.ExitCode == 0 ? Console.Out : Console.Error).WriteLine(outcome.Message);
    }

    return outcome.ExitCode;
}

var options = outcome.Options!;
// A scripted press of the objective's OK leaves that OK to the press, so the bot's run starts as a player's does.
bool objectiveScripted = options.Presses.Any(p => p.Button == "ObjectiveOk");
var build = options.AutoDrive ? GameBuild.WithAutoDrive(confirmObjective: !objectiveScripted, keyboardPlayer: options.KeyboardPlayer) : GameBuild.BuildList;
if (options.Presses.Count > 0)
{
    build = ScriptedPresses.With(build, options.Presses);
}

// Best runs live beside the save, so another save (--save) races its own ghosts; the runs recorded say which
// version made them.
string runs = RunSetup.FolderBeside(options.SavePath ?? SavePaths.DefaultSaveFile());
return DesktopHost.Run(options, RunSetup.WithRunFolder(build, runs, options.Ghost, GameVersion.Text));
