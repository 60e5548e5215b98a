using System.Net.NetworkInformation;
using Airtime.Platform.Analytics;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;
using Airtime.Platform.Storage;

namespace Airtime.Desktop;

/// <summary>The desktop's outside services: files from the asset folder, analytics in the state folder, the
/// configured addresses, and the network state as the operating system reports it (no traffic).</summary>
internal static class DesktopServices
{
    public static void Install(Runtime runtime, Log log)
    {
        var env = (Func<string, string?>)Environment.GetEnvironmentVariable;
        var settings = ServiceSettings.Load(env, ServiceSettings.DefaultFile(env), log);
        string stateFolder = Path.GetDirectoryName(SavePaths.DefaultLogFile(env))!;
        PlatformServices.Install(runtime, new PlatformServices
        {
            Fetcher = new Fetcher(runtime.Device.AssetFolder),
            Analytics = new FileAnalytics(Path.Combine(stateFolder, "analytics.log"), settings.AnalyticsUpload, log),
            Settings = settings,
        });

        // The OS reports changes on its own thread: they reach the game through the main-thread queue.
        var queue = MainThreadQueue.Of(runtime);
        runtime.Device.InternetReachable = IsNetworkUp();
        NetworkChange.NetworkAvailabilityChanged += (_, e) => queue.Post(() => runtime.Device.InternetReachable = e.IsAvailable);
    }

    private static bool IsNetworkUp()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
