using Airtime.Platform.Services;

namespace Airtime.Platform.Ads;

/// <summary>How a film shown as an advertisement ended.</summary>
public enum FilmOutcome
{
    /// <summary>Watched to the end: the reward is earned.</summary>
    Watched,

    /// <summary>Closed before the end.</summary>
    Skipped,

    /// <summary>Could not be shown (another film is playing).</summary>
    Failed,
}

/// <summary>Where the game plays its own rewarded film, on the main thread.</summary>
public interface IFilmScreen
{
    bool IsPlaying { get; }

    /// <summary>Plays the film; <paramref name="ended"/> runs on the main thread when it ends.</summary>
    void Play(string title, Action<FilmOutcome> ended);
}

/// <summary>The ad network that runs on this machine: its rewarded interstitials are the game's own film.</summary>
/// <remarks>
/// Like a network on a phone, it answers loads, presents, dismissals and rewards on worker threads, and start-up on
/// the main thread. It sends nothing anywhere.
/// </remarks>
public sealed class LocalAdNetwork : IAdNetwork
{
    /// <summary>The network's test unit for rewarded interstitials.</summary>
    public const string TestRewardedInterstitialUnit = "airtime-pub-0000000000000000/0000000001";

    /// <summary>The adapter that serves the game's own film.</summary>
    public const string FilmAdapter = "AirtimeFilm";

    private readonly IFilmScreen _screen;
    private readonly MainThreadQueue _queue;

    public LocalAdNetwork(IFilmScreen screen, MainThreadQueue queue)
    {
        _screen = screen;
        _queue = queue;
    }

    /// <summary>How long a load takes, as a network's fetch would.</summary>
    public TimeSpan LoadTime { get; init; } = TimeSpan.FromMilliseconds(250);

    public bool PauseOnBackground { get; private set; }

    public void Initialize(Action<InitializationStatus> completed)
    {
        var status = new InitializationStatus(new Dictionary<string, AdapterState> { [FilmAdapter] = AdapterState.Ready });
        _queue.Post(() => completed(status));
    }

    public void SetiOSAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> completed)
    {
        bool known = IsUnitId(adUnitId);
        var screen = _screen;
        var queue = _queue;
        _ = Task.Run(async () =>
        {
            await Task.Delay(LoadTime).ConfigureAwait(false);
            if (known)
            {
                completed(new LocalRewardedAd(screen, queue), null);
            }
            else
            {
                completed(null, new AdError("No fill: unknown ad unit '" + adUnitId + "'"));
            }
        });
    }

    public void RunOnMainThread(Action action) => _queue.Post(action);

    /// <summary>Unit identifiers read "airtime-pub-", 16 digits of the publisher, "/", 10 digits of the unit.</summary>
    public static bool IsUnitId(string id)
    {
        const string prefix = "airtime-pub-";
        if (id == null || id.Length != prefix.Length + 16 + 1 + 10 || !id.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }

        for (int i = prefix.Length; i < id.Length; i++)
        {
            bool slash = i == prefix.Length + 16;
            if (slash ? id[i] != '/' : !char.IsAsciiDigit(id[i]))
            {
                return false;
            }
        }

        return true;
    }

    private sealed class LocalRewardedAd : IRewardedInterstitialAd
    {
        private readonly IFilmScreen _screen;
        private readonly MainThreadQueue _queue;
        private bool _shown;

        public LocalRewardedAd(IFilmScreen screen, MainThreadQueue queue)
        {
            _screen = screen;
            _queue = queue;
        }

        public event Action? Presented;

        public event Action? Dismissed;

        public event Action<AdError>? FailedToPresent;

        public void Show(Action<AdReward> userEarnedReward)
        {
            if (_shown || _screen.IsPlaying)
            {
                var why = new AdError(_shown ? "The ad has already been shown." : "Another ad is playing.");
                OnWorker(() => FailedToPresent?.Invoke(why));
                return;
            }

            _shown = true;
            _screen.Play("Rewarded", outcome =>
            {
                // The film ends on the main thread; the network reports it from its own thread.
                OnWorker(() =>
                {
                    if (outcome == FilmOutcome.Watched)
                    {
                        userEarnedReward(new AdReward("coins", 1));
                    }

                    if (outcome == FilmOutcome.Failed)
                    {
                        FailedToPresent?.Invoke(new AdError("The film could not be shown."));
                    }
                    else
                    {
                        Dismissed?.Invoke();
                    }
                });
            });
            OnWorker(() => Presented?.Invoke());
        }

        private static void OnWorker(Action a) => _ = Task.Run(a);
    }
}

/// <summary>The second ad network on this machine: every placement is the game's own film, ready once started.</summary>
public sealed class LocalVideoAdNetwork : IVideoAdNetwork
{
    private readonly IFilmScreen _screen;
    private readonly MainThreadQueue _queue;
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);

    public LocalVideoAdNetwork(IFilmScreen screen, MainThreadQueue queue)
    {
        _screen = screen;
        _queue = queue;
    }

    public string? GameId { get; private set; }

    public bool TestMode { get; private set; }

    public bool IsInitialized => GameId != null;

    public IReadOnlyCollection<string> Loaded => _loaded;

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId ?? "";
        TestMode = testMode;
    }

    public void Load(string placementId) => _loaded.Add(placementId);

    /// <summary>The film is made on the spot, so any placement is ready once the network has started.</summary>
    public bool IsReady(string placementId) => IsInitialized && !_screen.IsPlaying;

    public void Show(string placementId, Action<ShowResult> completed)
    {
        if (!IsReady(placementId))
        {
            _queue.Post(() => completed(ShowResult.Failed));
            return;
        }

        _screen.Play("Video", outcome => completed(outcome switch
        {
            FilmOutcome.Watched => ShowResult.Finished,
            FilmOutcome.Skipped => ShowResult.Skipped,
            _ => ShowResult.Failed,
        }));
    }
}
