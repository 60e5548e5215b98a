/*
 * Checks how a command line becomes either options to run with or a message and an exit code.
 * Almost every test passes an argument array and the same scene list to Arguments.Parse, then
 * inspects the result: ShouldRun tells whether to go on, Options holds the parsed values, and
 * Message with ExitCode covers refusals, help and version. The screenshot test also needs real
 * files on disk, and the last test calls GameVersion.Describe directly.
 */
using Airtime.Platform.Settings;

namespace Airtime.Desktop.Tests;

public class ArgumentsTests
{
    /// <summary>
    /// Parse is handed the valid scene names, so these tests do not depend on the scenes the game
    /// really has. Names used with --scene below must be in this list to be accepted.
    /// </summary>
    private static readonly string[] Scenes = { "Startup", "MyMainMenu", "LevelSelection", "MainGamePlay" };

    [Fact]
    public void NoArgumentsRunsWithTheDefaults()
    {
        var o = Arguments.Parse(Array.Empty<string>(), Scenes);

        Assert.True(o.ShouldRun);
        Assert.Equal((1280, 720), (o.Options!.Width, o.Options.Height));
        Assert.Null(o.Options.Scene);
        Assert.Null(o.Options.Frames);
        Assert.False(o.Options.Fullscreen);
        Assert.Equal(ShadowMode.Auto, o.Options.Shadows);

        // Nothing given on the command line: the settings file decides everything.
        Assert.Equal(new SettingsOverrides(), o.Options.Overrides);
        // Ghost has three states: null when the option is absent, true for "on" and false for
        // "Off". A plain bool would lose the "not given" case.
        Assert.Null(o.Options.Ghost);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // The values also pin parsing details: "-7" is taken as the seed although it starts with a
        // dash, and --press may be repeated, with the presses kept in order.
        var o = Arguments.Parse(
            new[] { "--save", "/tmp/a.db", "--size", "1920x1080", "--fullscreen", "--scene", "MainGamePlay", "--frames", "600", "--screenshot", "/tmp/s.png", "--seed", "-7", "--fps-report", "--no-vsync", "--msaa", "--shadows", "Contact", "--press", "PlayButton@120", "--press", "Mode@2@300", "--ghost", "Off", "--until", "SplitTable@40" },
            Scenes).Options!;

        Assert.Equal("/tmp/a.db", o.SavePath);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.True(o.Fullscreen);
        Assert.Equal("MainGamePlay", o.Scene);
        Assert.Equal(600, o.Frames);
        Assert.Equal("/tmp/s.png", o.ScreenshotPath);
        Assert.Equal(-7, o.Seed);
        Assert.True(o.FpsReport);
        Assert.True(o.NoVsync);
        Assert.True(o.Msaa);
        Assert.Equal(ShadowMode.Contact, o.Shadows);
        // The frame is what follows the last @, so "Mode@2@300" is the name "Mode@2" pressed at
        // frame 300. Splitting at the first @ would break names that contain one.
        Assert.Equal(new[] { new Airtime.Game.Builders.Scenes.ScriptedPress("PlayButton", 120), new Airtime.Game.Builders.Scenes.ScriptedPress("Mode@2", 300) }, o.Presses);
        // Display choices must also reach the overrides, where --no-vsync turns into Vsync =
        // false. The comparison covers the whole value, so an override set without being asked for
        // fails here too.
        Assert.Equal(new SettingsOverrides { Size = new DisplayMode(1920, 1080), Fullscreen = true, Vsync = false, Shadows = ShadowSetting.Contact }, o.Overrides);
        Assert.False(o.Ghost);
        Assert.Equal(("SplitTable", 40), o.Until);
        // Without @ the frame for --until defaults to 1, whereas --press with no frame is refused.
        Assert.Equal(("GhostGap", 1), Arguments.Parse(new[] { "--until", "GhostGap" }, Scenes).Options!.Until);
        Assert.True(Arguments.Parse(new[] { "--ghost", "on" }, Scenes).Options!.Ghost);
        // Parsed separately because the big command line above must leave KeyboardPlayer false.
        var keys = Arguments.Parse(new[] { "--autodrive", "--keyboard-player" }, Scenes).Options!;
        Assert.True(keys.AutoDrive && keys.KeyboardPlayer);
        Assert.False(o.KeyboardPlayer);
    }

    /// <summary>
    /// The number after the option is optional. In the third row the next argument is
    /// "--fps-report", which must be read as its own option and not as a bad number, leaving the
    /// start at 0.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, 0)]
    [InlineData(new[] { "--pixel-counts" }, true, 0)]
    [InlineData(new[] { "--pixel-counts", "--fps-report" }, true, 0)]
    [InlineData(new[] { "--pixel-counts", "300", "--fps-report" }, true, 300)]
    public void PixelCountsAreOffUnlessAskedForAndMayStartAtAFrame(string[] args, bool on, int from)
    {
        var o = Arguments.Parse(args, Scenes).Options!;
        Assert.Equal((on, from), (o.PixelCounts, o.PixelCountsFrom));
    }

    [Theory]
    [InlineData(new string[0], false, 0)]
    [InlineData(new[] { "--fps-report" }, true, 0)]
    [InlineData(new[] { "--fps-report", "9000", "--no-vsync" }, true, 9000)]
    public void TheFrameReportIsOffUnlessAskedForAndMayStartAtAFrame(string[] args, bool on, int from)
    {
        var o = Arguments.Parse(args, Scenes).Options!;
        Assert.Equal((on, from), (o.FpsReport, o.FpsReportFrom));
    }

    /// <summary>
    /// Frame numbers start at 1, so an explicit 0 is refused even where leaving the number out
    /// gives 0. The size rows cover missing halves, a negative width, and sizes too large or too
    /// small.
    /// </summary>
    [Theory]
    [InlineData("--size", "1280")]
    [InlineData("--size", "1280x")]
    [InlineData("--size", "x720")]
    [InlineData("--size", "-1280x720")]
    [InlineData("--size", "20000x720")]
    [InlineData("--size", "100x100")]
    [InlineData("--frames", "0")]
    [InlineData("--fps-report", "0")]
    [InlineData("--fps-report", "soon")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--bogus", "1")]
    [InlineData("--shadows", "soft")]
    [InlineData("--press", "PlayButton")]
    [InlineData("--press", "@120")]
    [InlineData("--press", "PlayButton@0")]
    [InlineData("--press", "PlayButton@soon")]
    [InlineData("--until", "@5")]
    [InlineData("--until", "GhostGap@0")]
    [InlineData("--ghost", "yes")]
    [InlineData("--pixel-counts", "0")]
    [InlineData("--pixel-counts", "soon")]
    public void ABadArgumentGivesOneMessageAndExitCodeTwo(string option, string value)
    {
        var o = Arguments.Parse(new[] { option, value }, Scenes);

        Assert.False(o.ShouldRun);
        Assert.Equal(2, o.ExitCode);
        Assert.NotNull(o.Message);
        // Empty entries are dropped, so a trailing newline is allowed but a second line of text is
        // not. For "--bogus 1" this means the leftover "1" must not add a complaint of its own.
        Assert.Single(o.Message!.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// {0} stands for the temporary folder, known only once the test runs. In the second row the
    /// direct parent does not exist, so the check has to climb to the nearest existing ancestor and
    /// name that file.
    /// </summary>
    [Theory]
    [InlineData("file/shot.png", "'{0}/file' is a file")]
    [InlineData("file/deeper/shot.png", "'{0}/file' is a file")]
    [InlineData("folder", "it is a folder")]
    public void AScreenshotPathThatCanNeverBeWrittenIsRefusedBeforeTheWindowOpens(string relative, string reason)
    {
        // A fresh GUID gives each row its own folder, so rows and parallel runs cannot disturb
        // each other.
        string dir = Path.Combine(Path.GetTempPath(), "airtime-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
        try
        {
            var o = Arguments.Parse(new[] { "--screenshot", Path.Combine(dir, relative) }, Scenes);

            Assert.False(o.ShouldRun);
            Assert.Equal(2, o.ExitCode);
            Assert.Single(o.Message!.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, dir), o.Message);
            Assert.False(Directory.Exists(Path.Combine(dir, "file", "deeper")));

            // A folder that does not exist yet under a real one is fine: it is made when the picture is saved.
            Assert.True(Arguments.Parse(new[] { "--screenshot", Path.Combine(dir, "folder", "new", "shot.png") }, Scenes).ShouldRun);
        }
        finally
        {
            // In a finally block, so the folder goes even when an assertion fails.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AnUnknownSceneListsTheScenes()
    {
        // Only part of "MyMainMenu", so a near match must be refused, not guessed at.
        var o = Arguments.Parse(new[] { "--scene", "mainmenu" }, Scenes);

        Assert.Equal(2, o.ExitCode);
        Assert.Contains("'mainmenu'", o.Message);
        foreach (var s in Scenes)
        {
            Assert.Contains(s, o.Message);
        }
    }

    [Fact]
    public void HelpPrintsTheOptionsAndExitsCleanly()
    {
        var o = Arguments.Parse(new[] { "--help" }, Scenes);

        // ShouldRun is false here without any error; only the exit code tells help from a bad
        // command line.
        Assert.False(o.ShouldRun);
        Assert.Equal(0, o.ExitCode);
        Assert.Contains("--screenshot", o.Message);
        Assert.Contains("--frames", o.Message);
    }

    [Fact]
    public void VersionPrintsTheProjectVersionAndExitsCleanly()
    {
        var o = Arguments.Parse(new[] { "--version" }, Scenes);

        Assert.False(o.ShouldRun);
        Assert.Equal(0, o.ExitCode);
        // Only the start is compared, which leaves room for a commit after the version. Raising
        // the project version means changing this text.
        Assert.StartsWith("airtime 1.0.0", o.Message);

        // Asked with anything else it is a mistake, as any other bad command line is.
        Assert.Equal(Arguments.UsageError, Arguments.Parse(new[] { "--version", "--frames", "5" }, Scenes).ExitCode);
    }

    /// <summary>
    /// What follows the plus sign is cut to seven characters, so "0123456789abcdef" becomes
    /// "0123456". Shorter text is kept whole, and nothing after the plus drops the brackets as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("1.2.0+0123456789abcdef", "1.2.0 (0123456)")]
    [InlineData("1.2.0+abc", "1.2.0 (abc)")]
    [InlineData("1.2.0+", "1.2.0")]
    [InlineData("1.2.0", "1.2.0")]
    [InlineData(null, "unknown")]
    public void VersionTextShortensTheCommit(string? informational, string expected)
    {
        Assert.Equal(expected, GameVersion.Describe(informational));
    }
}
