using Airtime.Game.Play.Level;
using Airtime.Game.Services;
using Airtime.Platform.Engine;
using Airtime.Game.FrontEnd;

namespace Airtime.Game.Data;

/// <summary>The game's cross-scene flags and static instances: they live from launch to exit, one set per launch.</summary>
/// <remarks>
/// The names the components use (<c>Levelmanager.instance</c>, <c>CameraPosition.Stunt</c> and the rest) read and write
/// these through the launch running on the calling thread, so two launches side by side never share them and a new
/// launch always starts from the values below.
/// </remarks>
public sealed class LaunchState
{
    /// <summary>The running level (<c>Levelmanager.instance</c>).</summary>
    public Levelmanager? Levelmanager;

    /// <summary>The service component that survives scene loads (<c>AdsManager.Instance</c>).</summary>
    public AdsManager? AdsManager;

    /// <summary>The most recently created analytics reporter (<c>AnalyticsHandler.instance</c>).</summary>
    public AnalyticsHandler? AnalyticsHandler;

    /// <summary>The menu opens on the mode choice (<c>VehicleSelection.nexttoselection</c>).</summary>
    public bool NextToSelection;

    /// <summary>A stunt or finish zone is in force (<c>CameraPosition.Stunt</c>).</summary>
    public bool Stunt;

    /// <summary>Which car child the stunt camera chases next (<c>CameraPosition.value</c>).</summary>
    public int StuntChasePoint;

    /// <summary>Which menu stunt camera move comes next (<c>MenuSlomo.camanim</c>).</summary>
    public int MenuCameraMove;

    /// <summary>The vehicle the garage shows (<c>VehicleSelection.activeObjectIdx</c>).</summary>
    public int ActiveObjectIdx;

    /// <summary>The menu's live stunt background (<c>LiveStuntManager.ins</c>).</summary>
    public FrontEnd.LiveStuntManager? LiveStuntManager;

    /// <summary>The state of the launch running on this thread.</summary>
    public static LaunchState Current => Of(Runtime.Current ?? throw new InvalidOperationException("No launch of the game runs on this thread."));

    /// <summary>The state of one launch, made with its launch values on first use.</summary>
    public static LaunchState Of(Runtime runtime) => runtime.GetService(static _ => new LaunchState());
}
