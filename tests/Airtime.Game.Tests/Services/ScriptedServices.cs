using Airtime.Platform.Ads;
using Airtime.Platform.Analytics;
using Airtime.Platform.Hosting;
using Airtime.Platform.Services;

namespace Airtime.Game.Tests.Services;

/// <summary>Runs an action on a thread of its own and waits for it, as a network's callback thread would.</summary>
internal static class Worker
{
    public static void Run(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        t.Join();
    }
}

/// <summary>An ad network the test drives by hand: loads complete when the test says, on another thread.</summary>
internal sealed class ScriptedAdNetwork : IAdNetwork
{
    private readonly MainThreadQueue _queue;

    public ScriptedAdNetwork(MainThreadQueue queue)
    {
        _queue = queue;
    }

    public List<(string Unit, AdRequest Request, Action<IRewardedInterstitialAd?, AdError?> Done)> Loads { get; } = new();

    public int Initializations { get; private set; }

    public bool PauseOnBackground { get; private set; }

    public void Initialize(Action<InitializationStatus> completed)
    {
        Initializations++;
        var status = new InitializationStatus(new Dictionary<string, AdapterState> { ["Films"] = AdapterState.Ready, ["Banners"] = AdapterState.NotReady });
        _queue.Post(() => completed(status));
    }

    public void SetiOSAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> completed) =>
        Loads.Add((adUnitId, request, completed));

    public void RunOnMainThread(Action action) => _queue.Post(action);

    /// <summary>Completes the latest load with a fresh ad (or an error) from another thread.</summary>
    public ScriptedAd? CompleteLoad(string? error = null)
    {
        var done = Loads[^1].Done;
        var ad = error == null ? new ScriptedAd() : null;
        Worker.Run(() => done(ad, error == null ? null : new AdError(error)));
        return ad;
    }
}

internal sealed class ScriptedAd : IRewardedInterstitialAd
{
    private Action<AdReward>? _reward;

    public event Action? Presented;

    public event Action? Dismissed;

    public event Action<AdError>? FailedToPresent;

    public int Shows { get; private set; }

    public void Show(Action<AdReward> userEarnedReward)
    {
        Shows++;
        _reward = userEarnedReward;
    }

    /// <summary>Plays the ad to the end from another thread: presented, reward, dismissed.</summary>
    public void WatchToEnd()
    {
        Worker.Run(() => Presented?.Invoke());
        Worker.Run(() => _reward!(new AdReward("network's own", 999)));
        Worker.Run(() => Dismissed?.Invoke());
    }

    public void FailToPresent() => Worker.Run(() => FailedToPresent?.Invoke(new AdError("no window")));
}

internal sealed class ScriptedVideoNetwork : IVideoAdNetwork
{
    public string? GameId { get; private set; }

    public bool? TestMode { get; private set; }

    public List<string> LoadedPlacements { get; } = new();

    public bool Ready { get; set; } = true;

    public List<(string Placement, Action<ShowResult> Done)> Shows { get; } = new();

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
    }

    public void Load(string placementId) => LoadedPlacements.Add(placementId);

    public bool IsReady(string placementId) => Ready && GameId != null;

    public void Show(string placementId, Action<ShowResult> completed) => Shows.Add((placementId, completed));
}

/// <summary>Serves scripted bytes or errors per address; completes when the test releases it (or at once).</summary>
internal sealed class ScriptedFetcher : IFetcher
{
    private readonly Dictionary<string, FetchRequest> _pending = new();

    public Dictionary<string, byte[]> Files { get; } = new();

    public List<string> Asked { get; } = new();

    /// <summary>Hold every fetch until <see cref="Release"/>.</summary>
    public bool Hold { get; set; }

    public FetchRequest Get(string address)
    {
        Asked.Add(address);
        var r = new FetchRequest(address);
        if (Hold)
        {
            _pending[address] = r;
        }
        else
        {
            Finish(r);
        }

        return r;
    }

    /// <summary>Completes the held fetch of an address whose end is <paramref name="fileName"/>.</summary>
    public void Release(string fileName)
    {
        foreach (var (address, r) in _pending)
        {
            if (address.EndsWith(fileName, StringComparison.Ordinal))
            {
                _pending.Remove(address);
                Worker.Run(() => Finish(r));
                return;
            }
        }

        throw new InvalidOperationException("No held fetch of " + fileName);
    }

    private void Finish(FetchRequest r)
    {
        if (Files.TryGetValue(r.Address, out var bytes))
        {
            r.Succeed(bytes);
        }
        else
        {
            r.Fail("Cannot open file: " + Path.GetFileName(r.Address));
        }
    }
}

internal static class ScriptedServices
{
    /// <summary>Installs scripted networks, fetcher and analytics in a host before its first scene opens.</summary>
    public static (ScriptedAdNetwork Ads, ScriptedVideoNetwork Video, ScriptedFetcher Files, MemoryAnalytics Analytics) Install(HeadlessHost host, string probeHost = "", IReadOnlyDictionary<string, string>? pages = null)
    {
        var queue = MainThreadQueue.Of(host.Runtime);
        var ads = new ScriptedAdNetwork(queue);
        var video = new ScriptedVideoNetwork();
        var files = new ScriptedFetcher();
        var analytics = new MemoryAnalytics();
        AdServices.Install(host.Runtime, new AdServices(ads, video));
        PlatformServices.Install(host.Runtime, new PlatformServices { Fetcher = files, Analytics = analytics, Settings = new ServiceSettings { ProbeHost = probeHost, Pages = pages ?? new Dictionary<string, string>() } });
        return (ads, video, files, analytics);
    }

    /// <summary>The test's own repository's start-up pictures (made by the picture tool).</summary>
    public static byte[] ShippedPicture(string file)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "assets", file)))
        {
            dir = dir.Parent;
        }

        return File.ReadAllBytes(Path.Combine(dir?.FullName ?? throw new FileNotFoundException(file), "assets", file));
    }
}
