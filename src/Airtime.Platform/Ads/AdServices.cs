using Airtime.Platform.Engine;

namespace Airtime.Platform.Ads;

/// <summary>The two ad networks of one launch.</summary>
/// <remarks>A host or a test installs them before the first scene opens (<see cref="Install"/>); otherwise the
/// game's default is made on first use.</remarks>
public sealed class AdServices
{
    public AdServices(IAdNetwork network, IVideoAdNetwork videoNetwork)
    {
        Network = network;
        VideoNetwork = videoNetwork;
    }

    public IAdNetwork Network { get; }

    public IVideoAdNetwork VideoNetwork { get; }

    /// <summary>Installs these networks for a launch; false if the launch already has its networks.</summary>
    public static bool Install(Runtime runtime, AdServices services) => ReferenceEquals(runtime.GetService(_ => services), services);

    /// <summary>The networks of a launch, made by <paramref name="make"/> when none were installed.</summary>
    public static AdServices Of(Runtime runtime, Func<Runtime, AdServices> make) => runtime.GetService(make);
}
