using Airtime.Desktop;

namespace Airtime.Desktop.Tests;

public class ArgumentsTests
{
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
        Assert.Null(o.Options.Ghost);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        var o = Arguments.Parse(
            new[] { "--save", "/tmp/a.db", "--size", "1920x1080", "--fullscreen", "--scene", "MainGamePlay", "--frames", "600", "--screenshot", "/tmp/s.png", "--seed", "-7", "--fps-report", "--no-vsync", "--msaa", "--shadows", "Contact", "--ghost", "Off" },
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
        Assert.False(o.Ghost);
        Assert.True(Arguments.Parse(new[] { "--ghost", "on" }, Scenes).Options!.Ghost);
    }

    [Theory]
    [InlineData("--size", "1280")]
    [InlineData("--size", "1280x")]
    [InlineData("--size", "x720")]
    [InlineData("--size", "-1280x720")]
    [InlineData("--size", "20000x720")]
    [InlineData("--size", "100x100")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--bogus", "1")]
    [InlineData("--shadows", "soft")]
    [InlineData("--ghost", "yes")]
    public void ABadArgumentGivesOneMessageAndExitCodeTwo(string option, string value)
    {
        var o = Arguments.Parse(new[] { option, value }, Scenes);

        Assert.False(o.ShouldRun);
        Assert.Equal(2, o.ExitCode);
        Assert.NotNull(o.Message);
        Assert.Single(o.Message!.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void AnUnknownSceneListsTheScenes()
    {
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

        Assert.False(o.ShouldRun);
        Assert.Equal(0, o.ExitCode);
        Assert.Contains("--screenshot", o.Message);
        Assert.Contains("--frames", o.Message);
    }
}
