/*
 * Checks a timed loading panel on a headless host with one scene: showing the panel fills a bar
 * over TimeDelay seconds, after which the panel hides itself. Fixture leaves the panel hidden, so
 * a test starts the countdown by activating the object and then advances the clock.
 */
using Airtime.Game.FrontEnd;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Ui;

namespace Airtime.Game.Tests.Scenes;

public class LoadingDelayTests
{
    private static (HeadlessHost Host, LoadingDelay Delay, UiImage Bar) Fixture(float timeDelay)
    {
        LoadingDelay? delay = null;
        UiImage? bar = null;
        var host = new HeadlessHost(new[]
        {
            new SceneDefinition("Fixture", scene =>
            {
                var panel = scene.CreateObject("Panel");
                bar = scene.CreateObject("Bar", panel).AddComponent<UiImage>();
                bar.FillAmount = 0f;
                delay = panel.AddComponent<LoadingDelay>();
                delay.Bar = bar;
                delay.TimeDelay = timeDelay;
                panel.SetActive(false);
            }),
        });
        // The scene callback runs during Start; until then delay and bar are still null.
        host.Start();
        return (host, delay!, bar!);
    }

    [Fact]
    public void FillsOverItsDelayThenHidesItsPanel()
    {
        var (host, delay, bar) = Fixture(5f);
        delay.Object.SetActive(true);
        // 2.5 of 5 seconds is half the bar, and the later 2.6 brings the total to 5.1, just past
        // the end.
        host.RunFor(2.5f);
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        Assert.True(delay.Object.ActiveSelf);
        host.RunFor(2.6f);
        Assert.False(delay.Object.ActiveSelf);
    }

    [Fact]
    public void ShowingWhilePausedRunsTheGameAgain()
    {
        var (host, delay, _) = Fixture(5f);
        host.Clock.TimeScale = 0f;
        delay.Object.SetActive(true);
        Assert.Equal(1f, host.Clock.TimeScale);
    }

    [Fact]
    public void HiddenEarlyStartsFromAnEmptyBarNextTime()
    {
        var (host, delay, bar) = Fixture(5f);
        delay.Object.SetActive(true);
        host.RunFor(2f);
        delay.Object.SetActive(false);
        Assert.Equal(0f, bar.FillAmount);
        delay.Object.SetActive(true);
        host.Step();
        // The step may already add one frame's share, hence a small range and not exactly zero.
        Assert.InRange(bar.FillAmount, 0f, 0.01f);
    }

    [Fact]
    public void ZeroDelayFillsInItsFirstStepAndHides()
    {
        var (host, delay, bar) = Fixture(0f);
        delay.Object.SetActive(true);
        host.Step();
        Assert.False(delay.Object.ActiveSelf);
        // The bar reads zero because hiding the panel empties it.
        Assert.Equal(0f, bar.FillAmount);
    }
}
