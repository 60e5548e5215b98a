/*
 * Checks what pressing revive does after a failed level, and that a run reports its start and
 * failure to analytics. FailedRun plays up to the failure; the tests then watch the film to its
 * end, close it early or have no network to show one. The film is waited for with RunForReal and
 * the fail panel's return with RunFor.
 */
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Game.Services;
using Airtime.Platform.Hosting;
using Airtime.Platform.Physics;
using Airtime.Platform.Services;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Services;

public class ReviveVideoTests
{
    private static (HeadlessHost Host, Levelmanager Level) FailedRun(bool online = true)
    {
        var host = HeadlessGame.Create(gameplay: FixtureGameplay.Build);
        host.Runtime.Device.InternetReachable = online;
        host.Start(SceneNames.Gameplay);
        host.Step();
        Assert.True(host.Press("ObjectiveOk"));
        var lm = Levelmanager.instance!;
        // The controls appear some time after the objective is confirmed, and mark that the run is
        // under way; the level is failed only then.
        Assert.True(host.RunUntil(() => lm.controls.ActiveInHierarchy, 10f));
        lm.Failed();
        host.Step();
        return (host, lm);
    }

    [Fact]
    public void TheReviveButtonPlaysTheGamesOwnVideoAndRevivesWhenItIsWatched()
    {
        var (host, lm) = FailedRun();
        var film = RewardedFilm.Of(host.Runtime)!;
        Assert.True(host.Press("ReviveButton"));
        host.Step();
        Assert.True(film.IsPlaying);
        Assert.True(host.Get("FilmScreen").ActiveInHierarchy);
        Assert.False(lm.FailPanel.ActiveSelf);
        Assert.False(lm.MainPlayer!.GetComponent<RigidBody>()!.IsKinematic);

        // One second more than the film lasts, so its end is reached and the revive has been
        // handled before the checks.
        host.RunForReal(film.Length + 1f);
        Assert.False(film.IsPlaying);
        Assert.True(host.Logged("The ad was successfully shown0"));
        Assert.True(lm.MainPlayer.GetComponent<RigidBody>()!.IsKinematic); // held at the checkpoint for the count
        Assert.True(lm.Counerview.ActiveSelf);
        Assert.False(lm.FailPanel.ActiveSelf);
    }

    [Fact]
    public void ClosingTheVideoEarlyEarnsNoReviveAndTheFailPanelReturns()
    {
        var (host, lm) = FailedRun();
        Assert.True(host.Press("ReviveButton"));
        host.RunForReal(1f);
        Assert.True(host.Press("CloseFilm"));
        host.Step();
        Assert.True(host.Logged("The ad was skipped before reaching the end"));
        // The fail panel has 1.1 s of game time to come back before it is checked.
        Assert.True(host.RunFor(1.1f));
        Assert.True(lm.FailPanel.ActiveSelf);
        Assert.False(lm.Counerview.ActiveSelf);
    }

    [Fact]
    public void WithNoVideoTheRevivesNoVideoPathFailsTheLevelAgain()
    {
        var (host, lm) = FailedRun(online: false);
        Assert.True(host.Press("ReviveButton"));
        host.Step();
        // Offline no film starts, so the same press has to lead back to the fail panel without
        // one.
        Assert.False(RewardedFilm.Of(host.Runtime)!.IsPlaying);
        Assert.True(host.RunFor(1.1f));
        Assert.True(lm.FailPanel.ActiveSelf);
    }

    [Fact]
    public void TheLevelRunReportsItsStartAndItsFailureToAnalytics()
    {
        var host = HeadlessGame.Create(gameplay: FixtureGameplay.Build);
        host.Start(SceneNames.Gameplay);
        host.Step(3);
        // The cast holds only while HeadlessGame installs MemoryAnalytics as its service; another
        // type would throw here.
        var analytics = (Platform.Analytics.MemoryAnalytics)Platform.Services.PlatformServices.Of(host.Runtime).Analytics;
        var handler = AnalyticsHandler.instance!;
        handler.NetworkService = true;
        Assert.True(host.Press("ObjectiveOk"));
        Assert.True(host.RunUntil(() => Levelmanager.instance!.controls.ActiveInHierarchy, 10f));
        // Set a second time because the start report probes again, and a result landing during the
        // run can clear the flag, which would drop the failure report.
        handler.NetworkService = true;
        Levelmanager.instance!.Failed();
        host.Step();
        Assert.Equal(new[] { "Mode_started_0level_started_0", "Mode_Failed_0Level_Failed_0" }, analytics.Events);
    }
}
