/*
 * Checks when level reports from the analytics handler reach the analytics service, and when they
 * are dropped. Launch builds a one-scene host, installs the platform services and steps one frame.
 * After that a test either points the handler at a loopback HTTP server and waits in real time for
 * the probe, or gives it an empty probe host and sets NetworkService by hand. Reports go out while
 * that flag is true, and MemoryAnalytics records the event names that arrive.
 */
using Airtime.Game.Services;
using Airtime.Platform.Analytics;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Services;
using Airtime.Tests.Shared;

namespace Airtime.Game.Tests.Services;

public class AnalyticsHandlerTests
{
    /// <summary>
    /// The returned MemoryAnalytics is the installed service only when no service argument is
    /// given. With one given it receives nothing, so a test must look at its own service object
    /// instead.
    /// </summary>
    private static (HeadlessHost Host, AnalyticsHandler Handler, MemoryAnalytics Analytics) Launch(string probeHost, bool online = true, IAnalyticsService? service = null)
    {
        var host = new HeadlessHost(new List<SceneDefinition>
        {
            new("Level", s => s.CreateObject("AnalyticsHandler").AddComponent<AnalyticsHandler>().ProbeHost = probeHost),
        });
        var analytics = new MemoryAnalytics();

        // A real fetcher for the loopback probe (an empty host never reaches it).
        PlatformServices.Install(host.Runtime, new PlatformServices { Fetcher = new Fetcher(), Analytics = service ?? analytics });
        // Reachability and the services are set before Start, so the handler's start-up check
        // already finds them.
        host.Runtime.Device.InternetReachable = online;
        host.Start();
        host.Step();
        return (host, AnalyticsHandler.instance!, analytics);
    }

    /// <summary>
    /// Probes and the start-up check finish on real tasks, so this waits on the wall clock and
    /// steps a frame each round to let the host take up their results. The condition is tried once
    /// more after the ten seconds, so a result from the last step still counts.
    /// </summary>
    private static bool WaitReal(HeadlessHost host, Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (condition())
            {
                return true;
            }

            host.Step();
            Thread.Sleep(2);
        }

        return condition();
    }

    [Fact]
    public void AReportBeforeTheFirstProbeCompletesIsDroppedAndAfterA200LaterReportsGoOut()
    {
        using var server = new LoopbackServer(200);
        var (host, handler, analytics) = Launch(server.Host);
        // Only one frame has run and no probe result has been taken up, so the flag is still
        // false. The report is dropped and not queued: the list compared further down holds just
        // the two later events.
        handler.logLevelStarted("0", "5");
        Assert.Empty(analytics.Events);
        Assert.False(host.Logged("Analytics: level_started0_5"));

        Assert.True(WaitReal(host, () => handler.NetworkService));
        handler.logLevelStarted("0", "5");
        handler.logLevelCompleted("0", "5");
        Assert.Equal(new[] { "Mode_started_0level_started_5", "Mode_completed_0Level_completed_5" }, analytics.Events);
        Assert.True(host.Logged("Analytics: level_started0_5"));
        Assert.True(host.Logged("Analytics: level_completed_0_5"));

        // Each report probes again: the last probe to land decides.
        server.Status = 500;
        // Read after the status changes, so a higher count proves the server was asked again under
        // 500. The wait also needs the flag to turn false, because a counted request alone does
        // not show that the handler has dealt with the reply.
        int before = server.Requests;
        handler.CheckInternet();
        Assert.True(WaitReal(host, () => server.Requests > before && !handler.NetworkService));
        handler.logLevelFailed("0", "5");
        Assert.Equal(2, analytics.Events.Count);
    }

    /// <summary>
    /// 204 is a success code too, so these rows show that the handler wants exactly 200 and not
    /// just something in the 2xx range.
    /// </summary>
    [Theory]
    [InlineData(204)]
    [InlineData(404)]
    [InlineData(302)]
    public void AnythingButA200CountsAsNotConnected(int status)
    {
        using var server = new LoopbackServer(status);
        var (host, handler, analytics) = Launch(server.Host);
        Assert.True(WaitReal(host, () => server.Requests >= 1));
        // The flag is false from the start, so waiting for false would prove nothing. Twenty
        // frames with 2 ms pauses, at least 40 ms in all, give the reply time to be handled before
        // the flag is read.
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            Thread.Sleep(2);
        }

        Assert.False(handler.NetworkService);
        Assert.False(handler.CheckInternet());
        handler.logLevelCompleted("7");
        Assert.Empty(analytics.Events);
    }

    [Fact]
    public void WithNoProbeHostNothingIsRequestedAndNothingReported()
    {
        var (host, handler, analytics) = Launch("");
        // Forced to true so the failing probe has something to clear: within two frames the flag
        // must be false again.
        handler.NetworkService = true;
        Assert.True(handler.CheckInternet()); // the earlier outcome, at once
        host.Step(2);
        Assert.False(handler.NetworkService);
        handler.logLevelStarted("1");
        Assert.Empty(analytics.Events);
    }

    /// <summary>
    /// Each row holds a call, the event name it sends and the line it logs. Both texts are spelled
    /// out because their separators and capitals differ: logLevelStarted("0", "5") sends
    /// Mode_started_0level_started_5 but logs level_started0_5. With one argument, started names a
    /// mode while completed and failed name a level.
    /// </summary>
    public static TheoryData<Action<AnalyticsHandler>, string, string> Reports => new()
    {
        { h => h.logLevelStarted("0"), "Mode_started_0", "Analytics: level_started0" },
        { h => h.logLevelStarted("0", "5"), "Mode_started_0level_started_5", "Analytics: level_started0_5" },
        { h => h.logLevelCompleted("5"), "Level_completed_5", "Analytics: level_completed_5" },
        { h => h.logLevelCompleted("0", "5"), "Mode_completed_0Level_completed_5", "Analytics: level_completed_0_5" },
        { h => h.logLevelFailed(5), "level_failed_5", "Analytics: level_failed_5" },
        { h => h.logLevelFailed("0", "5"), "Mode_Failed_0Level_Failed_5", "Analytics: level_Failed_0_5" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void EachReportSendsItsEventNameAndLogsItsLineWhenConnected(Action<AnalyticsHandler> report, string eventName, string line)
    {
        var (host, handler, analytics) = Launch("");
        // No frame is stepped between setting the flag and reporting, so the report sees this
        // value before the probe with no host can clear it.
        handler.NetworkService = true;
        report(handler);
        Assert.Equal(new[] { eventName }, analytics.Events);
        Assert.True(host.Logged(line));

        // Not connected: no report of any form, the integer failure included.
        handler.NetworkService = false;
        report(handler);
        Assert.Single(analytics.Events);
    }

    [Fact]
    public void TheStartUpCheckSwitchesCollectionOnOnlyWhenOnlineAndAvailable()
    {
        var (host, _, analytics) = Launch("");
        Assert.True(WaitReal(host, () => analytics.CollectionEnabled));

        var offline = Launch("", online: false);
        // An absence cannot be waited for, so the start-up check gets 50 ms of real time and two
        // frames in which it could wrongly switch collection on.
        Thread.Sleep(50);
        offline.Host.Step(2);
        Assert.False(offline.Analytics.CollectionEnabled);

        var missing = new MemoryAnalytics { Status = DependencyStatus.UnavailableMissing };
        var (h3, _, _) = Launch("127.0.0.1:9", service: missing);
        // Waiting for the error entry that names the status proves the check has finished; only
        // then does a false CollectionEnabled mean anything.
        Assert.True(WaitReal(h3, () => h3.Capture.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("UnavailableMissing", StringComparison.Ordinal))));
        Assert.False(missing.CollectionEnabled);
    }

    [Fact]
    public void AnExceptionFromTheServiceIsLoggedAndSwallowed()
    {
        var (host, handler, _) = Launch("127.0.0.1:9", service: new ThrowingAnalytics());
        handler.NetworkService = true;
        handler.logLevelStarted("2", "3");
        var line = Assert.Single(host.Capture.Entries, e => e.Message.StartsWith("Analytics: Error in Analytics: ", StringComparison.Ordinal));
        Assert.Contains("InvalidOperationException: analytics down", line.Message, StringComparison.Ordinal);
        // The handler writes its own line only after LogEvent returns, so a throwing service
        // leaves the error entry and no success line.
        Assert.False(host.Logged("Analytics: level_started2_3"));
    }

    /// <summary>
    /// Reports itself available and accepts the collection switch, so start-up passes and the
    /// failure comes only from LogEvent, inside the report call.
    /// </summary>
    private sealed class ThrowingAnalytics : IAnalyticsService
    {
        public object DefaultInstance => this;

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

        public void SetAnalyticsCollectionEnabled(bool enabled)
        {
        }

        public void LogEvent(string name) => throw new InvalidOperationException("analytics down");
    }
}
