/*
 * Runs the first level with the bot at the wheel and checks, frame by frame, that the progress in
 * RaceHud holds still during a fall, does not go back, and is full at the finish line. One test
 * steps its own HeadlessHost so that it can throw the car off mid-run; the other passes a watch
 * callback to BotRunner. AssertDotAt ties the figure to the bar and marker that show it.
 */
using System.Globalization;
using System.Numerics;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Platform.Hosting;
using Airtime.Platform.Storage;
using Airtime.Platform.Ui;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Level;

public sealed class RaceProgressTests
{
    /// <summary>
    /// The bot drives the first level; at a moment of the run the car is thrown off the side of the road and falls.
    /// With no chance left the run ends there; with one the car is put back and the bot drives on.
    /// </summary>
    [Theory]
    [InlineData(4f, 40f, 0)]
    [InlineData(9f, -30f, 0)]
    [InlineData(14f, 25f, 0)]
    [InlineData(9f, 30f, 1)]
    [InlineData(14f, -25f, 1)]
    public void A_fall_never_moves_the_progress_on_and_the_dot_and_the_fail_panel_agree(float into, float sideways, int chances)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.Mode, Modes.Sunny);
        var host = new HeadlessHost(GameBuild.WithAutoDrive(), store, frameTime: 1f / 30f).Start(SceneNames.Gameplay);
        host.Step();
        var lm = Levelmanager.instance!;
        Assert.True(host.RunUntil(() => lm.controls.ActiveSelf, 20f));
        Assert.True(host.RunFor(into));
        var race = lm.RaceHud!.GetComponent<RaceHud>()!;
        float reached = race.Covered;
        // The throw has to come while the run is clearly under way, since a figure near 0 or 1
        // would prove little about holding still.
        Assert.InRange(reached, 0.05f, 0.9f);

        lm.ChanceCounter = chances;
        lm.MainPlayer!.Position += new Vector3(sideways, 0f, 0f);
        bool putBack = false;
        // Ends on the fail panel, or once Counerview has come up and gone again, which is why
        // putBack remembers having seen it. At 1/30 s a frame, 600 frames cap the wait at 20 s.
        for (int frame = 0; frame < 600 && !lm.FailPanel.ActiveSelf && !(putBack && !lm.Counerview.ActiveSelf); frame++)
        {
            host.Step();
            putBack |= lm.Counerview.ActiveSelf;
            Assert.True(race.Covered == reached, $"moved from {reached:0.000} to {race.Covered:0.000} while falling");
            AssertDotAt(race);
        }

        if (chances == 0)
        {
            Assert.True(lm.FailPanel.ActiveSelf);
            host.Press("SkipReviveButton");
            var texts = new List<UiText>();
            lm.FailPanel.GetComponentsInChildren(texts);
            Assert.True(host.RunUntil(() => texts.Any(t => t.Object.ActiveInHierarchy && t.Text.Contains('%')), 5f));
            Assert.True(host.RunFor(2f));
            Assert.Equal(reached, race.Covered);
            AssertDotAt(race);
            string said = texts.First(t => t.Text.Contains('%')).Text;
            // The leading space stops a longer number from matching: 0.314 must read " 31% of the
            // way", which "131% of the way" does not contain.
            Assert.Contains(string.Create(CultureInfo.InvariantCulture, $" {reached * 100f:0}% of the way"), said);
            return;
        }

        // Put back behind the furthest point: the bar holds there, then moves on smoothly once the car passes it.
        Assert.True(putBack, "the car was not put back");
        float last = reached;
        for (int frame = 0; frame < 450; frame++)
        {
            host.Step();
            // The previous frame's figure is the lower bound, so any slip back fails; at most 0.01
            // is allowed per frame, so a jump fails too.
            Assert.InRange(race.Covered, last, last + 0.01f);
            AssertDotAt(race);
            last = race.Covered;
        }

        Assert.True(last > reached, "progress did not go on after the car was put back");
    }

    [Fact]
    public void The_bar_fills_as_the_car_crosses_the_finish_line_and_never_runs_back_on_the_way()
    {
        float last = 0f;
        // NaN marks "end" as not logged yet, so only the first frame after it is kept. If it is
        // never logged, the range check below fails, as NaN orders below every number.
        float atFinish = float.NaN;
        var run = BotRunner.Run(0, 0, watch: (host, _) =>
        {
            var race = Levelmanager.instance!.RaceHud!.GetComponent<RaceHud>()!;
            Assert.True(race.Covered >= last, $"went back from {last:0.000} to {race.Covered:0.000}");
            last = race.Covered;
            if (float.IsNaN(atFinish) && host.Logged("end"))
            {
                atFinish = race.Covered;
            }
        });

        Assert.True(run.Success);
        Assert.InRange(atFinish, 0.99f, 1f);
    }

    private static void AssertDotAt(RaceHud race)
    {
        Assert.Equal(race.Covered, race.Progress.FillAmount, 4);
        // The marker is placed from the bar's middle: with a width of 400, progress 0.25 puts it
        // at -100 and 1 at +200.
        Assert.Equal((race.Covered - 0.5f) * race.BarWidth, race.Marker.LocalPosition.X, 2);
    }
}
