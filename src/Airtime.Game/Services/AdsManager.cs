using System.Globalization;
using Airtime.Game.Data;
using Airtime.Platform.Ads;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;

namespace Airtime.Game.Services;

/// <summary>The game's one service component for rewarded videos and outside links; it survives scene loads.</summary>
/// <remarks>
/// Outcomes go to the log only. The ad network's handlers may run on its own threads: they write
/// <see cref="rewardedInterstitialAd"/> and hand their log lines to the network's main-thread queue, nothing else.
/// </remarks>
public sealed class AdsManager : Component
{
    /// <summary>The reward type whose earned rewarded interstitial is logged.</summary>
    public const string LoggedRewardType = "reward Type";

    /// <summary>The reward type whose finished video of the second network is logged.</summary>
    public const string CashRewardType = "cash";

    /// <summary>
    /// Interstitial requests read this each time, but the video network receives it once, in
    /// Started, so a later change reaches only the interstitials.
    /// </summary>
    public bool isTestAds;
    public string TestRewardedInterstitialID = LocalAdNetwork.TestRewardedInterstitialUnit;
    public string RewardedInterstitialID = "";
    public string VideoAdID = "";
    public string placementIdRewarded = "rewardedVideo";
    public string MoreGamesLink = "";
    public string RateUsLink = "";
    public string PrivacyLink = "";

    /// <summary>Sample targeting keyword sent with every rewarded interstitial request.</summary>
    public string RequestKeyword = "car stunt racing";

    /// <summary>
    /// True means that Started found a connection, not that the networks have finished
    /// initializing. Nothing in this class sets it again after Started.
    /// </summary>
    public bool isInitialized;
    public string RewardType = "";
    public int Reward;

    /// <summary>The loaded rewarded interstitial, or null; written by the network's handlers on their threads.</summary>
    public volatile IRewardedInterstitialAd? rewardedInterstitialAd;

    private AdServices? _ads;

    private static readonly LaunchSlot<AdsManager> Slot = new();

    /// <summary>The one surviving instance; null until the first one starts.</summary>
    public static AdsManager? Instance
    {
        get => Slot.Value;
        set => Slot.Value = value;
    }

    /// <summary>
    /// Resolved on first use and then kept, so a host or test must install its own networks before
    /// this component first touches them.
    /// </summary>
    private AdServices Ads => _ads ??= GameServices.Ads(Runtime);

    private bool Reachable => Runtime.Device.InternetReachable;

    protected override void Started()
    {
        isInitialized = false;
        if (Instance != null)
        {
            // Every gameplay scene brings a copy; the one kept from start-up already runs the networks.
            Destroy(Object);
            return;
        }

        Instance = this;
        Runtime.KeepAlive(Object);

        if (!Reachable)
        {
            return;
        }

        isInitialized = true;
        RequestAndLoadRewardedInterstitialAd();
        Ads.Network.SetiOSAppPauseOnBackground(true);
        Ads.Network.Initialize(HandleInitCompleteAction);
        Ads.VideoNetwork.Initialize(VideoAdID, isTestAds);
        Ads.VideoNetwork.Load(VideoAdID);
        var log = Log;
        Ads.Network.Initialize(status =>
        {
            foreach (var (name, state) in status.Adapters)
            {
                log.Info(state == AdapterState.NotReady ? "Adapter: " + name + " not ready." : "Adapter: " + name + " is initialized.");
            }
        });
        Runtime.Device.SleepTimeout = DeviceServices.NeverSleep;
    }

    public void HandleInitCompleteAction(InitializationStatus status)
    {
    }

    public AdRequest CreateAdRequest() => new AdRequest().AddKeyword(RequestKeyword).AddExtra("color_bg", "9B30FF");

    public void RequestAndLoadRewardedInterstitialAd()
    {
        if (!Reachable || !isInitialized)
        {
            return;
        }

        string unit = isTestAds ? TestRewardedInterstitialID : RewardedInterstitialID;
        // The handlers below use these locals, so they need not go through the component's own
        // properties from a network thread.
        var network = Ads.Network;
        var log = Log;
        network.LoadRewardedInterstitial(unit, CreateAdRequest(), (ad, error) =>
        {
            // May run on the network's thread: the slot and the queue only.
            if (error != null || ad == null)
            {
                // A null ad without an error also counts as a failure and logs "no ad". An ad
                // already in the slot stays there.
                network.RunOnMainThread(() => log.Info("RewardedInterstitialAd load failed, error: " + (error?.Message ?? "no ad")));
                return;
            }

            rewardedInterstitialAd = ad;
            network.RunOnMainThread(() => log.Info("RewardedInterstitialAd loaded"));
            ad.Presented += () => network.RunOnMainThread(() => log.Info("Rewarded Interstitial presented."));
            ad.Dismissed += () =>
            {
                network.RunOnMainThread(() => log.Info("Rewarded Interstitial dismissed."));
                // Emptying the slot starts no new load; the next show call finds it null and
                // requests one.
                rewardedInterstitialAd = null;
            };
            ad.FailedToPresent += _ =>
            {
                network.RunOnMainThread(() => log.Info("Rewarded Interstitial failed to present."));
                rewardedInterstitialAd = null;
            };
        });
    }

    /// <summary>
    /// The parameter hides the Reward field: the amount logged is the caller's, and the field stays
    /// unchanged.
    /// </summary>
    public void ShowRewardedInterstitialAd(int Reward)
    {
        int reward = Reward;
        ShowInterstitial(() => "User Rewarded: " + reward.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Type and amount travel with this one show and are not stored in the fields. With "reward
    /// Type" and 50 the line is "User Rewarded: 50"; with any other type it is null and nothing is
    /// logged.
    /// </summary>
    public void ShowRewardedInterstitialAd(string _RewardType, int _Reward)
    {
        string type = _RewardType;
        int reward = _Reward;
        ShowInterstitial(() => type == LoggedRewardType ? "User Rewarded: " + reward.ToString(CultureInfo.InvariantCulture) : null);
    }

    /// <summary>
    /// Runs rewardLine only when the network reports an earned reward; a null result means no log
    /// line.
    /// </summary>
    private void ShowInterstitial(Func<string?> rewardLine)
    {
        if (!Reachable || !isInitialized)
        {
            return;
        }

        // Read once into a local, because a handler on another thread may clear the slot between
        // the null check and Show.
        var ad = rewardedInterstitialAd;
        if (ad == null)
        {
            RequestAndLoadRewardedInterstitialAd();
            return;
        }

        var network = Ads.Network;
        var log = Log;
        ad.Show(_ =>
        {
            // The network's own reward is not read; the line is the one this show captured.
            if (rewardLine() is string line)
            {
                network.RunOnMainThread(() => log.Error(line));
            }
        });
    }

    public void ShowRewardedVideoAds()
    {
        if (!CanShowVideo())
        {
            return;
        }

        Ads.VideoNetwork.Show(placementIdRewarded, HandleSinglerewardsShowResult);
    }

    public void ShowRewardedVideoAds(string _RewardType, int _Reward)
    {
        if (!CanShowVideo())
        {
            return;
        }

        Ads.VideoNetwork.Show(placementIdRewarded, HandleShowResult);
        RewardType = _RewardType;
        Reward = _Reward;
    }

    /// <summary>
    /// Readiness is asked first, even offline, so this call can be what creates the ad services.
    /// Unlike the interstitial path, a refusal here starts no load.
    /// </summary>
    private bool CanShowVideo() => Ads.VideoNetwork.IsReady(placementIdRewarded) && Reachable && isInitialized;

    public void HandleSinglerewardsShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown" + Reward.ToString(CultureInfo.InvariantCulture));
                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end");
                break;
            // Catches every result other than Finished and Skipped.
            default:
                Log.Info("The ad failed to be shown");
                break;
        }
    }

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                // A finished video of any other type logs nothing, while skips and failures are
                // logged whatever the type.
                if (RewardType == CashRewardType)
                {
                    Log.Info("The ad was successfully shown" + Reward.ToString(CultureInfo.InvariantCulture));
                }

                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end");
                break;
            default:
                Log.Info("The ad failed to be shown");
                break;
        }
    }

    public void RateUs() => Runtime.Device.OpenUrl(RateUsLink);

    public void MoreGames() => Runtime.Device.OpenUrl(MoreGamesLink);

    public void PrivacyPolicy() => Runtime.Device.OpenUrl(PrivacyLink);

    public void ExitGame() => Runtime.Device.Quit();

    /// <summary>
    /// Loads scene number 1 from wherever it is called; the running scene is not consulted.
    /// </summary>
    public void NextScene() => Runtime.LoadScene(1);
}
