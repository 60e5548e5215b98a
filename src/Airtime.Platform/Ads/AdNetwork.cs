namespace Airtime.Platform.Ads;

/// <summary>Whether one of the ad network's adapters is ready.</summary>
public enum AdapterState
{
    NotReady,
    Ready,
}

/// <summary>What the ad network reports when it has started: each adapter by name, with its state.</summary>
public sealed record InitializationStatus(IReadOnlyDictionary<string, AdapterState> Adapters);

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(string Message)
{
    public override string ToString() => Message;
}

/// <summary>What the ad network says the viewer earned.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>A request for an advertisement: targeting keywords and extra key–value pairs.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();

    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);

    public AdRequest AddKeyword(string keyword)
    {
        Keywords.Add(keyword);
        return this;
    }

    public AdRequest AddExtra(string key, string value)
    {
        Extras[key] = value;
        return this;
    }
}

/// <summary>A loaded rewarded interstitial advertisement.</summary>
/// <remarks>Its events and the reward callback may be raised on any thread.</remarks>
public interface IRewardedInterstitialAd
{
    event Action? Presented;

    event Action? Dismissed;

    event Action<AdError>? FailedToPresent;

    /// <summary>Shows the advertisement (call on the main thread); the callback runs when the viewer has earned the reward.</summary>
    void Show(Action<AdReward> userEarnedReward);
}

/// <summary>The ad network that serves rewarded interstitials.</summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; the completion runs on the main thread with the adapters' states.</summary>
    void Initialize(Action<InitializationStatus> completed);

    /// <summary>Whether advertisements pause the game when an iOS build goes to the background (ignored elsewhere).</summary>
    void SetiOSAppPauseOnBackground(bool pause);

    /// <summary>Loads a rewarded interstitial; the completion (ad, or error) may run on any thread.</summary>
    void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> completed);

    /// <summary>Runs an action on the main thread during the next frame; safe from any thread.</summary>
    void RunOnMainThread(Action action);
}

/// <summary>How a show of the second network ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>The second ad network: video placements by identifier.</summary>
/// <remarks>Show results arrive on the main thread.</remarks>
public interface IVideoAdNetwork
{
    void Initialize(string gameId, bool testMode);

    void Load(string placementId);

    bool IsReady(string placementId);

    void Show(string placementId, Action<ShowResult> completed);
}
