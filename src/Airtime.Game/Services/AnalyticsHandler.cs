using System.Collections;
using System.Globalization;
using Airtime.Game.Data;
using Airtime.Platform.Analytics;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;

namespace Airtime.Game.Services;

/// <summary>Starts the analytics service and reports level starts, completions and failures as named events, each
/// gated by a connectivity probe of the configured host.</summary>
/// <remarks>
/// The probe host is configuration (<see cref="ProbeHost"/>); empty means "not connected", so nothing is probed and
/// nothing reported. A report sees the outcome of the probe before it: the one it starts itself lands later.
/// </remarks>
public sealed class AnalyticsHandler : Component
{
    /// <summary>Host (and port) probed with a plain HTTP GET; empty: never connected.</summary>
    public string ProbeHost = "";

    /// <summary>Result of the most recently completed probe.</summary>
    public bool NetworkService;

    private static readonly LaunchSlot<AnalyticsHandler> Slot = new();

    /// <summary>The most recently created reporter.</summary>
    public static AnalyticsHandler? instance
    {
        get => Slot.Value;
        set => Slot.Value = value;
    }

    private IAnalyticsService Analytics => PlatformServices.Of(Runtime).Analytics;

    protected override void Created() => instance = this;

    protected override void Started()
    {
        if (Runtime.Device.InternetReachable)
        {
            var analytics = Analytics;
            var queue = MainThreadQueue.Of(Runtime);
            var log = Log;
            analytics.CheckAndFixDependenciesAsync().ContinueWith(t =>
            {
                // Not necessarily on the main thread: the service itself, and the log line through the queue.
                var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
                if (status != DependencyStatus.Available)
                {
                    queue.Post(() => log.Error("Could not resolve all analytics dependencies: " + status));
                    return;
                }

                _ = analytics.DefaultInstance;
                analytics.SetAnalyticsCollectionEnabled(true);
            }, TaskScheduler.Default);
        }

        CheckInternet();
    }

    public bool CheckInternet()
    {
        StartRoutine(nameof(CheckInternetConnection), CheckInternetConnection(connected => NetworkService = connected));
        return NetworkService;
    }

    public IEnumerator CheckInternetConnection(Action<bool> action)
    {
        if (string.IsNullOrWhiteSpace(ProbeHost) || !IsPlainHost(ProbeHost))
        {
            // No host configured: not connected, and no request leaves the machine. Reported a frame later, as a
            // request would be.
            yield return null;
            action(false);
            yield break;
        }

        var request = PlatformServices.Of(Runtime).Fetcher.Get("http://" + ProbeHost.Trim() + "/");
        yield return new WaitUntil(() => request.IsDone);
        if (request.IsNetworkError || request.IsHttpError)
        {
            action(false);
        }
        else
        {
            action(request.StatusCode == 200);
        }
    }

    public void logLevelStarted(string Mode) =>
        Report(() => CheckInternet(), "Mode_started_" + Mode, "Analytics: level_started" + Mode);

    public void logLevelStarted(string Mode, string levelNo) =>
        Report(() => CheckInternet(), "Mode_started_" + Mode + "level_started_" + levelNo, "Analytics: level_started" + Mode + "_" + levelNo);

    public void logLevelCompleted(string levelNo) =>
        Report(() => CheckInternet(), "Level_completed_" + levelNo, "Analytics: level_completed_" + levelNo);

    public void logLevelCompleted(string Mode, string levelNo) =>
        Report(() => CheckInternet(), "Mode_completed_" + Mode + "Level_completed_" + levelNo, "Analytics: level_completed_" + Mode + "_" + levelNo);

    /// <summary>Reports a failure by level number alone; like every other report, only when connected.</summary>
    public void logLevelFailed(int levelNo)
    {
        string n = levelNo.ToString(CultureInfo.InvariantCulture);
        Report(() => CheckInternet(), "level_failed_" + n, "Analytics: level_failed_" + n);
    }

    public void logLevelFailed(string Mode, string levelNo) =>
        Report(() => CheckInternet(), "Mode_Failed_" + Mode + "Level_Failed_" + levelNo, "Analytics: level_Failed_" + Mode + "_" + levelNo);

    private void Report(Func<bool> connected, string eventName, string logLine)
    {
        try
        {
            if (!connected())
            {
                return;
            }

            Analytics.LogEvent(eventName);
            Log.Info(logLine);
        }
        catch (Exception e)
        {
            Log.Error("Analytics: Error in Analytics: " + e);
        }
    }

    /// <summary>A host name or address with an optional port: no scheme, path, user or query can be slipped in.</summary>
    private static bool IsPlainHost(string host)
    {
        foreach (char c in host.Trim())
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or ':' or '[' or ']'))
            {
                return false;
            }
        }

        return true;
    }
}
