using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Game.FrontEnd;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Services;
using Airtime.Platform.Ui;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Menus;

public sealed class UiHelperTests
{
    [Fact]
    public void The_frame_readout_at_1080_pixels_and_a_steady_20_ms_reads_20_ms_and_50_fps_and_survives_scene_loads()
    {
        var host = HeadlessGame.Create().Start(SceneNames.MainMenu);
        host.FrameTime = 0.02f;
        host.TapKey(FpsSwitch.ToggleKey);
        host.Step(300);
        var label = Assert.Single(host.Labels, l => l.Text.EndsWith("fps)", StringComparison.Ordinal));
        Assert.Equal("20.0 ms (50 fps)", label.Text);
        Assert.Equal((0f, 150f, 1920f, 21f, 108), (label.Position.X, label.Position.Y, label.Size.X, label.Size.Y, label.FontSize));

        host.LoadScene(SceneNames.LevelSelection);
        host.Step();
        Assert.Contains(host.Labels, l => l.Text == "20.0 ms (50 fps)");

        // Back in the menu there is still one readout, and its button switches it off.
        host.LoadScene(SceneNames.MainMenu);
        host.RunForReal(0.5f);
        Assert.True(host.Press("FpsButton"));
        host.Step();
        Assert.DoesNotContain(host.Labels, l => l.Text.EndsWith("fps)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ab", new[] { "", "a", "ab" })]
    [InlineData("", new[] { "" })]
    public void The_typewriter_shows_one_more_character_every_step_then_stops(string text, string[] steps)
    {
        var host = new HeadlessHost(new[] { new SceneDefinition("Type", scene =>
        {
            var o = scene.CreateObject("Text");
            o.AddComponent<UiText>();
            o.AddComponent<TypeWriterEffect>().fullText = text;
        }) }, frameTime: 0.025f);
        host.Start();
        host.Clock.TimeScale = 0.5f;
        var widget = host.FindComponent<UiText>()!;
        var seen = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            if (seen.Count == 0 || seen[^1] != widget.Text)
            {
                seen.Add(widget.Text);
            }
        }

        Assert.Equal(steps, seen);
        Assert.Equal(1f, host.Clock.TimeScale);
        Assert.Equal(0, host.Runtime.Scheduler.RoutineCount);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("airtime.example/store")]
    [InlineData("")]
    public void The_url_opener_refuses_anything_but_web_addresses(string url)
    {
        var host = HeadlessGame.Create().Start(SceneNames.MainMenu);
        host.Runtime.Device.OpenUrl(url);
        host.Runtime.Device.OpenUrl(OutsideAddresses.Privacy);
        Assert.Equal(new[] { OutsideAddresses.Privacy }, host.OpenedUrls);
    }
}
