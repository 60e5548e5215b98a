using Airtime.Platform.Analytics;
using Airtime.Platform.Engine;

namespace Airtime.Platform.Services;

/// <summary>The outside services of one launch: fetching, analytics and the addresses they may use.</summary>
/// <remarks>A host installs its own before the first scene opens; otherwise the quiet default is made on first use:
/// files from the asset folder only, analytics in memory, no addresses.</remarks>
public sealed class PlatformServices
{
    public required IFetcher Fetcher { get; init; }

    public required IAnalyticsService Analytics { get; init; }

    public ServiceSettings Settings { get; init; } = new();

    public static PlatformServices Of(Runtime runtime) => runtime.GetService(static r => new PlatformServices
    {
        Fetcher = new Fetcher(r.Device.AssetFolder),
        Analytics = new MemoryAnalytics(),
    });

    /// <summary>Installs these services for a launch; false if the launch already has its services.</summary>
    public static bool Install(Runtime runtime, PlatformServices services) => ReferenceEquals(runtime.GetService(_ => services), services);
}
