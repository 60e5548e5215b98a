/*
 * Drives a headless game through whole scenes and checks three small interface helpers: the
 * frame-rate readout, the typewriter text effect and the opening of web links. Each test builds
 * its own host, advances it by steps or simulated seconds, then reads the resulting texts, boxes
 * or counters. Readout finds the live readout label for the readout tests, and AssertClear uses it
 * to compare the label's box with the other canvases of the current screen. A scene must have been
 * stepped before its layout or texts are read.
 */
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
    /// <summary>The readout's line while it is on, or null.</summary>
    internal static UiText? Readout(HeadlessHost host) =>
        host.Runtime.Find(fpsDisplay.ObjectName, includeInactive: true) is { ActiveInHierarchy: true } o ? o.GetComponent<fpsDisplay>()!.Label : null;

    [Fact]
    public void The_frame_readout_at_a_steady_20_ms_reads_20_ms_and_50_fps_and_survives_scene_loads()
    {
        var host = HeadlessGame.Create().Start(SceneNames.MainMenu);
        // 0.02 s a frame is 20.0 ms, and 1 / 0.02 gives the 50 fps in the expected text; 300 such
        // steps cover 6 seconds.
        host.FrameTime = 0.02f;
        host.TapKey(FpsSwitch.ToggleKey);
        host.Step(300);
        Assert.Equal("20.0 ms (50 fps)", Readout(host)!.Text);
        Assert.Empty(host.Labels);

        host.LoadScene(SceneNames.LevelSelection);
        host.Step();
        Assert.Equal("20.0 ms (50 fps)", Readout(host)!.Text);

        // Back in the menu there is still one readout, and its button switches it off.
        host.LoadScene(SceneNames.MainMenu);
        host.RunForReal(0.5f);
        // Coming back to the menu runs its start-up a second time, so a second readout would show
        // up here as two components.
        Assert.Single(host.Runtime.FindAll<fpsDisplay>());
        Assert.True(host.Press("FpsButton"));
        host.Step();
        Assert.Null(Readout(host));
    }

    /// <summary>
    /// On the menu, in the garage, on the level list and while driving, at both window sizes: the readout's line stays
    /// in the bottom-left corner clear of every picture, button and text of the screen, and its canvas is drawn first,
    /// so any panel or dialog covers it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_frame_readout_is_a_small_line_clear_of_every_screen_and_under_its_panels(int width, int height)
    {
        var run = new Level.GameplayHost(s => s.SetInt(SaveKeys.Mode, Modes.Sunny));
        var host = run.Host;
        host.Runtime.Device.ScreenWidth = width;
        host.Runtime.Device.ScreenHeight = height;
        run.StartDriving();
        Platform.Settings.SettingsService.Of(host.Runtime).Change(s => s.FpsDisplay = true);
        // The setting is changed here without the key or the button, so Sync is called to bring
        // the readout in line with it before the layout is measured.
        fpsDisplay.Sync(host.Runtime, host.Runtime.ActiveScene);
        host.Step(3);
        AssertClear(host);

        host.LoadScene(SceneNames.MainMenu);
        host.RunForReal(1f);
        AssertClear(host);
        Assert.True(host.Press("PlayButton"));
        host.RunForReal(1f);
        AssertClear(host);
        host.LoadScene(SceneNames.LevelSelection);
        host.RunForReal(1f);
        AssertClear(host);
    }

    /// <summary>
    /// Expects the readout to be on, since a null Readout would fail at the first use. Run it again
    /// after each scene change, because the canvases and their boxes belong to the screen on show.
    /// </summary>
    private static void AssertClear(HeadlessHost host)
    {
        var ui = host.Runtime.Ui;
        var line = Readout(host)!;
        var box = ui.BoxOf(line.Object);
        var canvas = ui.CanvasSize;
        Assert.True(box.Size.Y <= 40f && line.FontSize <= 30f, $"{box.Size} at font {line.FontSize}");
        // Canvas coordinates have their origin in the centre, so the left and bottom edges lie at
        // minus half the size. On a canvas 1280 by 720 the box may not reach past x = -640 or y =
        // -360, and the next check wants its centre below y = -300.
        Assert.True(box.Center.X - (box.Size.X / 2f) >= -canvas.X / 2f && box.Center.Y - (box.Size.Y / 2f) >= -canvas.Y / 2f);
        Assert.True(box.Center.X < 0f && box.Center.Y < -canvas.Y / 2f + 60f, $"{box} is not in the bottom-left corner");

        var canvases = ui.Canvases();
        // The first canvas in the list is the one drawn first. The loop below skips exactly that
        // entry, so this check also guarantees that the readout is not compared with itself.
        Assert.Same(line.Object.Parent!.GetComponent<UiCanvas>(), canvases[0]);
        var over = new List<string>();
        foreach (var c in canvases.Skip(1))
        {
            Walk(c.Object, ui.BoxOf(c.Object));
        }

        Assert.True(over.Count == 0, string.Join(", ", over));

        // Goes down the tree carrying the parent's box, because BoxIn needs it to place a child.
        // Inactive children are dropped with their whole subtree. Stretched rects are not tested
        // for overlap, but their children still are.
        void Walk(SceneObject o, UiBox at)
        {
            foreach (var child in o.Children.Where(c => c.ActiveSelf))
            {
                var b = ui.BoxIn(child, at);
                // Only what can be seen counts: a text with at least one character, or an enabled
                // image with alpha above 0.05.
                bool drawn = child.GetComponent<UiText>() is { Text.Length: > 0 } || child.GetComponent<UiImage>() is { Enabled: true, Color.A: > 0.05f };
                if (drawn && child.GetComponent<UiRect>() is { Stretch: false } && Overlap(b, box))
                {
                    over.Add(child.Name);
                }

                Walk(child, b);
            }
        }
    }

    /// <summary>
    /// Two boxes overlap when their centres are closer than half the summed sizes on both axes. The
    /// comparison is strict, so widths 10 and 20 with centres 15 apart merely touch and do not
    /// count.
    /// </summary>
    private static bool Overlap(UiBox a, UiBox b) =>
        MathF.Abs(a.Center.X - b.Center.X) < (a.Size.X + b.Size.X) / 2f && MathF.Abs(a.Center.Y - b.Center.Y) < (a.Size.Y + b.Size.Y) / 2f;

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
        // Slowed on purpose: the final check for 1 can then pass only if the scale was put back
        // while the text was typed.
        host.Clock.TimeScale = 0.5f;
        var widget = host.FindComponent<UiText>()!;
        var seen = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            // Records a text only when it differs from the last one, so frames between two
            // characters add nothing and "ab" gives "", "a", "ab". An empty text gives the single
            // entry "".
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
    public void The_url_opener_refuses_anything_but_web_addresses_and_says_so(string url)
    {
        const string page = "https://example.invalid/privacy";
        var host = HeadlessGame.Create().Start(SceneNames.MainMenu);
        host.Runtime.Device.OpenUrl(url);
        // A good address follows the refused one, so the test shows that a refusal does not block
        // later links and that only the refusal is counted as a failure.
        host.Runtime.Device.OpenUrl(page);
        Assert.Equal(new[] { page }, host.OpenedUrls);
        Assert.Equal((1, "This page is not available."), (host.Runtime.Device.LinkFailures, host.Runtime.Device.LinkProblem));
    }
}
