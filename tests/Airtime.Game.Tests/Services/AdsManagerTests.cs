/*
 * Drives the ad manager against scripted networks that record each request and finish a load or a
 * show when the test says so. Launch sets the connection, starts a three-scene game and steps it
 * once, so the manager has already started up when a test begins. Interstitials use a single slot:
 * a load fills it, a dismissal or failure empties it, and a show on an empty slot only asks for a
 * load. Interstitial callbacks reach the log through a queue, so the host must be stepped before
 * their lines are read. The first manager outlives scene loads, and later copies remove
 * themselves.
 */
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Services;
using Airtime.Platform.Ads;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Services;

namespace Airtime.Game.Tests.Services;

public class AdsManagerTests
{
    /// <summary>
    /// The order matters, because NextScene opens the entry at index 1. First and Second both add
    /// the services, so loading Second brings a duplicate manager, while Third brings none.
    /// </summary>
    private static readonly IReadOnlyList<SceneDefinition> Build = new List<SceneDefinition>
    {
        new("First", s => StartupScene.AddServices(s)),
        new("Second", s => StartupScene.AddServices(s)),
        new("Third", _ => { }),
    };

    private static (HeadlessHost Host, ScriptedAdNetwork Ads, ScriptedVideoNetwork Video, AdsManager Manager) Launch(bool online = true)
    {
        var host = new HeadlessHost(Build);
        var (ads, video, _, _) = ScriptedServices.Install(host);
        // This must be set before Start, because the manager decides at start-up whether the
        // networks are used at all.
        host.Runtime.Device.InternetReachable = online;
        host.Start();
        host.Step();
        return (host, ads, video, AdsManager.Instance!);
    }

    [Fact]
    public void StartingOfflineLeavesEveryShowDeadForTheRunEvenWhenTheConnectionReturns()
    {
        var (host, ads, video, manager) = Launch(online: false);
        Assert.False(manager.isInitialized);
        Assert.Equal(0, ads.Initializations);
        Assert.Null(video.GameId);
        Assert.NotEqual(DeviceServices.NeverSleep, host.Runtime.Device.SleepTimeout);

        host.Runtime.Device.InternetReachable = true;
        manager.ShowRewardedInterstitialAd(10);
        manager.ShowRewardedVideoAds();
        manager.ShowRewardedVideoAds("cash", 5);
        Assert.Empty(ads.Loads);
        Assert.Empty(video.Shows);
        // Reward is 0 and not 5, so a dead show returns before it stores its arguments.
        Assert.Equal(0, manager.Reward);
    }

    [Fact]
    public void StartUpInitialisesBothNetworksAndLogsEachAdapter()
    {
        var (host, ads, video, manager) = Launch();
        Assert.True(manager.isInitialized);
        Assert.Equal(2, ads.Initializations);
        Assert.True(ads.PauseOnBackground);
        Assert.Equal((manager.VideoAdID, true), (video.GameId, video.TestMode));
        Assert.Equal(new[] { manager.VideoAdID }, video.LoadedPlacements);
        Assert.Equal(DeviceServices.NeverSleep, host.Runtime.Device.SleepTimeout);

        // Start-up itself asks for one interstitial. The first CompleteLoad in the other tests
        // answers this request.
        var (unit, request, _) = Assert.Single(ads.Loads);
        Assert.Equal(manager.TestRewardedInterstitialID, unit);
        Assert.Equal("9B30FF", request.Extras["color_bg"]);
        Assert.Single(request.Keywords);
        Assert.True(host.Logged("Adapter: Films is initialized."));
        Assert.True(host.Logged("Adapter: Banners not ready."));
    }

    [Fact]
    public void TheSlotEmptiesOnDismissalSoTheNextShowOnlyLoadsAndTheOneAfterShows()
    {
        var (host, ads, _, manager) = Launch();
        var first = ads.CompleteLoad()!;
        host.Step();
        Assert.True(host.Logged("RewardedInterstitialAd loaded"));

        manager.ShowRewardedInterstitialAd(10);
        Assert.Equal(1, first.Shows);
        // Watching to the end includes the dismissal, which is what empties the slot.
        first.WatchToEnd();
        host.Step();
        Assert.Null(manager.rewardedInterstitialAd);
        Assert.True(host.Logged("Rewarded Interstitial presented."));
        Assert.True(host.Logged("Rewarded Interstitial dismissed."));

        // Load 1 came from start-up. This show finds the slot empty, asks for load 2 and presents
        // nothing, so the first ad's count stays at 1.
        manager.ShowRewardedInterstitialAd(10);
        Assert.Equal(2, ads.Loads.Count);
        Assert.Equal(1, first.Shows);

        manager.ShowRewardedInterstitialAd(10);
        Assert.Equal(3, ads.Loads.Count); // still loading: each show on an empty slot asks for one load
        var second = ads.CompleteLoad()!;
        manager.ShowRewardedInterstitialAd(10);
        Assert.Equal(1, second.Shows);
    }

    [Fact]
    public void LoadErrorsAndFailedPresentationsLeaveTheSlotEmpty()
    {
        var (host, ads, _, manager) = Launch();
        // A text passed to CompleteLoad makes the load fail with that error.
        ads.CompleteLoad("no fill");
        host.Step();
        Assert.Null(manager.rewardedInterstitialAd);
        Assert.True(host.Logged("RewardedInterstitialAd load failed, error: no fill"));

        // The slot is empty after the failure, so this call only asks for a load; the second call
        // presents the ad that arrived.
        manager.ShowRewardedInterstitialAd(1);
        var ad = ads.CompleteLoad()!;
        manager.ShowRewardedInterstitialAd(1);
        ad.FailToPresent();
        host.Step();
        Assert.Null(manager.rewardedInterstitialAd);
        Assert.True(host.Logged("Rewarded Interstitial failed to present."));
    }

    /// <summary>
    /// The type is compared exactly, capital T included: "reward Type" logs the reward, while
    /// "reward type" and "cash" log nothing. A null row uses the overload without a type, which
    /// rewards as well.
    /// </summary>
    [Theory]
    [InlineData(null, 25, "User Rewarded: 25")]
    [InlineData("reward Type", 40, "User Rewarded: 40")]
    [InlineData("cash", 40, null)]
    [InlineData("reward type", 40, null)]
    public void AnEarnedInterstitialLogsTheCapturedAmountOnlyForTheRewardType(string? type, int amount, string? expected)
    {
        var (host, ads, _, manager) = Launch();
        var ad = ads.CompleteLoad()!;
        if (type == null)
        {
            manager.ShowRewardedInterstitialAd(amount);
        }
        else
        {
            manager.ShowRewardedInterstitialAd(type, amount);
        }

        ad.WatchToEnd();
        host.Step();
        var rewardLines = host.Capture.Entries.Where(e => e.Message.StartsWith("User Rewarded", StringComparison.Ordinal)).ToList();
        if (expected == null)
        {
            Assert.Empty(rewardLines);
        }
        else
        {
            var line = Assert.Single(rewardLines);
            Assert.Equal((LogLevel.Error, expected), (line.Level, line.Message));
        }
    }

    /// <summary>
    /// For a finished video the paying type is "cash", the reverse of the interstitial. The amount
    /// is appended without a space, so 30 reads "shown30". Skipped and failed shows log their own
    /// line.
    /// </summary>
    [Theory]
    [InlineData("cash", ShowResult.Finished, "The ad was successfully shown30")]
    [InlineData("reward Type", ShowResult.Finished, null)]
    [InlineData("reward Type", ShowResult.Skipped, "The ad was skipped before reaching the end")]
    [InlineData("cash", ShowResult.Failed, "The ad failed to be shown")]
    public void TheTwoArgumentVideoLogsASuccessOnlyForCash(string type, ShowResult result, string? expected)
    {
        var (host, _, video, manager) = Launch();
        // Counting first leaves the start-up lines out of the comparison. No step follows done,
        // because video results are logged directly and not through the queue.
        int before = host.Capture.Entries.Count;
        manager.ShowRewardedVideoAds(type, 30);
        Assert.Equal((type, 30), (manager.RewardType, manager.Reward));
        var (placement, done) = Assert.Single(video.Shows);
        Assert.Equal("rewardedVideo", placement);
        done(result);
        var lines = host.Capture.Entries.Skip(before).Select(e => e.Message).ToList();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, lines);
    }

    [Fact]
    public void TheOneArgumentVideoLogsTheAmountOfTheLastTwoArgumentShowOrZero()
    {
        var (host, _, video, manager) = Launch();
        // No show with an amount has run yet, so the line ends in 0.
        manager.ShowRewardedVideoAds();
        video.Shows[^1].Done(ShowResult.Finished);
        Assert.True(host.Logged("The ad was successfully shown0"));

        // This show is never finished, yet it stores 7 as soon as it is requested, and the plain
        // show after it logs that amount.
        manager.ShowRewardedVideoAds("anything", 7);
        manager.ShowRewardedVideoAds();
        video.Shows[^1].Done(ShowResult.Finished);
        Assert.True(host.Logged("The ad was successfully shown7"));

        // While the network is not ready, a show is neither passed on nor stored: the count stays
        // at 3 and Reward at 7, not 99.
        video.Ready = false;
        manager.ShowRewardedVideoAds("cash", 99);
        Assert.Equal(3, video.Shows.Count);
        Assert.Equal(7, manager.Reward);
    }

    [Fact]
    public void ASecondManagerDestroysItsOwnObjectAndTheFirstSurvivesSceneLoads()
    {
        var (host, _, _, first) = Launch();
        host.LoadScene("Second");
        host.Step();
        Assert.Same(first, AdsManager.Instance);
        Assert.False(first.IsDestroyed);
        // Inactive objects are included so that a duplicate that was merely switched off would be
        // found too.
        var managers = host.Runtime.FindAll<AdsManager>(includeInactive: true);
        Assert.Same(first, Assert.Single(managers));

        // Third adds no services, so the manager is there only because it survived the load.
        host.LoadScene("Third");
        Assert.Same(first, AdsManager.Instance);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void AManagerThatRemovesItselfStartsNoNetworkAndAsksForNoAd()
    {
        var (host, ads, video, _) = Launch();
        // Taken after start-up, so any difference later comes from the scene loads alone.
        var before = (ads.Initializations, ads.Loads.Count, video.LoadedPlacements.Count);

        // Every gameplay load brings its own copy; only the one from start-up talks to the networks.
        for (int i = 0; i < 3; i++)
        {
            host.LoadScene("Second");
            host.Step();
        }

        Assert.Equal(before, (ads.Initializations, ads.Loads.Count, video.LoadedPlacements.Count));
    }

    [Fact]
    public void TwoLaunchesSideBySideKeepTheirOwnInstances()
    {
        var (first, _, _, a) = Launch();
        var (second, _, _, b) = Launch();
        Assert.NotSame(a, b);
        // Instance answers for the runtime that is current, so a launch must be made current
        // before its manager is looked up.
        first.Runtime.MakeCurrent();
        Assert.Same(a, AdsManager.Instance);
        second.Runtime.MakeCurrent();
        Assert.Same(b, AdsManager.Instance);
    }

    [Fact]
    public void NextSceneLoadsTheSecondSceneOfTheBuildWhateverIsCurrent()
    {
        var (host, _, _, manager) = Launch();
        // Leaving from the last scene shows that the target is a fixed place in the build and not
        // the one after the current scene.
        host.LoadScene("Third");
        manager.NextScene();
        host.Step();
        Assert.Equal("Second", host.Scene.Name);
    }

    [Fact]
    public void LinksAndExitGoToTheDevice()
    {
        var (host, _, _, manager) = Launch();
        manager.RateUsLink = "https://example.invalid/rate";
        manager.MoreGamesLink = "https://example.invalid/games";
        manager.PrivacyLink = "https://example.invalid/privacy";
        manager.RateUs();
        manager.MoreGames();
        manager.PrivacyPolicy();
        host.Step();
        Assert.Equal(new[] { manager.RateUsLink, manager.MoreGamesLink, manager.PrivacyLink }, host.OpenedUrls);
        manager.ExitGame();
        // Exit only records a request on the headless device, so the test process keeps running.
        Assert.True(host.Runtime.Device.QuitRequested);
    }

    [Fact]
    public void CallbacksFromAnotherThreadReachTheLogOnlyThroughTheQueueInTheNextFrame()
    {
        var (host, ads, _, manager) = Launch();
        var threads = new ThreadRecordingSink();
        host.Runtime.Log.AddSink(threads);
        int main = Environment.CurrentManagedThreadId;

        var ad = ads.CompleteLoad()!;
        Assert.Same(ad, manager.rewardedInterstitialAd); // the slot is written at once, on the network's thread
        Assert.False(host.Logged("RewardedInterstitialAd loaded"));

        // This works before any step because the slot is already filled; only the log lines are
        // waiting.
        manager.ShowRewardedInterstitialAd(3);
        ad.WatchToEnd();
        Assert.False(host.Logged("User Rewarded: 3"));

        host.Step();
        Assert.True(host.Logged("RewardedInterstitialAd loaded"));
        Assert.True(host.Logged("User Rewarded: 3"));
        // The step has just logged the queued lines, so the list is not empty and the check has
        // entries to judge.
        Assert.All(threads.Threads, t => Assert.Equal(main, t));
    }

    private sealed class ThreadRecordingSink : ILogSink
    {
        public List<int> Threads { get; } = new();

        /// <summary>
        /// The id stored is that of the thread calling Write, so a callback that logged directly
        /// would show up as a foreign id.
        /// </summary>
        public void Write(in LogEntry entry) => Threads.Add(Environment.CurrentManagedThreadId);
    }
}
