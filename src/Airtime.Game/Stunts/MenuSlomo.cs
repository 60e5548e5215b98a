using Airtime.Game.State;
using Airtime.Platform.Engine;

namespace Airtime.Game.Stunts;

/// <summary>The menu background's slow-motion stunt volumes; holds the camera-move counter shared across scenes.</summary>
public sealed class MenuSlomo : Component
{
    /// <summary>Which stunt camera move comes next; lives from launch to exit.</summary>
    public static int camanim
    {
        get => LaunchState.Current.MenuCameraMove;
        set => LaunchState.Current.MenuCameraMove = value;
    }
}
