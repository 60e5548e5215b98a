using Airtime.Desktop;
using Airtime.Game.Scenes;

if (args.Length == 2 && args[0] == "make-pictures")
{
    return PictureMaker.Run(args[1]);
}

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
return DesktopHost.Run(options, options.AutoDrive ? GameBuild.WithAutoDrive() : GameBuild.BuildList);
