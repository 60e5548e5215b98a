/*
 * Runs the respawn message, the revive offer and the delayed failure in a GameplayHost and checks
 * them against the game clock. Each test steps to just before and just after a switch, so changing
 * a duration means changing these windows too.
 */
using Airtime.Game.Play.Level;

namespace Airtime.Game.Tests.Level;

public sealed class CountdownTests
{
    [Fact]
    public void Respawn_message_shows_its_two_texts_then_hides_ready_for_the_next_showing()
    {
        var run = new GameplayHost();
        var view = run.Manager.Counerview;
        var texts = view.GetComponent<CountDown>()!.text;
        // The second pass proves that hiding put the texts back for the next showing.
        for (int showing = 0; showing < 2; showing++)
        {
            view.SetActive(true);
            Assert.True(run.Host.RunFor(1.45f));
            Assert.True(texts[0].ActiveSelf && !texts[1].ActiveSelf);
            // 1.45 s and then 0.1 s more put the change of text around 1.5 s.
            Assert.True(run.Host.RunFor(0.1f));
            Assert.True(!texts[0].ActiveSelf && texts[1].ActiveSelf);
            Assert.True(run.Host.RunFor(2f));
            Assert.False(view.ActiveSelf);
            Assert.True(texts[0].ActiveSelf && !texts[1].ActiveSelf);
        }
    }

    [Fact]
    public void Revive_offer_counts_down_from_ten_and_fails_the_level_when_it_runs_out()
    {
        var run = new GameplayHost();
        var lm = run.Manager;
        var offer = run.Host.Get("ReviveOffer");
        var countdown = offer.GetComponent<ReviveCountDown>()!;

        lm.Failed();
        run.Host.Step();
        Assert.Equal("10", countdown.text.Text);

        var seen = new HashSet<string>();
        double shown = run.Clock.Time;
        Assert.True(run.Host.RunUntil(() =>
        {
            seen.Add(countdown.text.Text);
            return !offer.ActiveSelf;
        }, 12f));
        Assert.InRange(run.Clock.Time - shown, 9.9, 10.05);
        // Ordinal order puts "10" straight after "1". "0" is missing, so it must never be seen
        // while the offer is up.
        Assert.Equal(new[] { "1", "10", "2", "3", "4", "5", "6", "7", "8", "9" }, seen.Order(StringComparer.Ordinal));
        Assert.True(lm.FailPanel.ActiveSelf);

        // Shown again in the same run, it has nothing left and fails straight away.
        run.Clock.TimeScale = 0.5f;
        offer.SetActive(true);
        run.Host.Step();
        Assert.False(offer.ActiveSelf);
        Assert.True(lm.FailPanel.ActiveSelf);
        // Failing must put the half speed set above back to normal.
        Assert.Equal(1f, run.Clock.TimeScale);
    }

    [Fact]
    public void No_video_fails_a_second_later_and_waits_out_a_pause()
    {
        var run = new GameplayHost();
        var lm = run.Manager;
        lm.videonotavail();
        lm.PausedGame();
        // Three real seconds exceed the one-second delay, but paused game time does not count
        // towards it.
        run.Host.RunForReal(3f);
        Assert.False(lm.FailPanel.ActiveSelf);

        lm.ResumeGame();
        // 0.95 s and then 0.1 s more straddle the one-second mark.
        Assert.True(run.Host.RunFor(0.95f));
        Assert.False(lm.FailPanel.ActiveSelf);
        Assert.True(run.Host.RunFor(0.1f));
        Assert.True(lm.FailPanel.ActiveSelf);
    }
}
