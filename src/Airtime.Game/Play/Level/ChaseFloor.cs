using Airtime.Game.Data.Tracks;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Level;

/// <summary>
/// Keeps the chase camera up at the level's lowest road when the car falls below it, so a fall is watched from the
/// track (lit, in view) rather than followed down into the dark under it.
/// </summary>
public sealed class ChaseFloor : Component
{
    /// <summary>How far below the lowest road the camera may still go.</summary>
    public float Below = 1f;

    [NotCopied]
    private SceneObject? _track;

    [NotCopied]
    private VehicleCamera? _rig;

    protected override void Frame()
    {
        var level = Levelmanager.instance?.Openlevel;
        if (level == _track)
        {
            return;
        }

        _track = level;
        _rig ??= GetComponent<VehicleCamera>();
        if (_rig == null)
        {
            return;
        }

        var info = level?.GetComponentInChildren<TrackInfo>();
        if (info?.Description == null)
        {
            _rig.MinHeight = float.NegativeInfinity;
            return;
        }

        var line = ReferenceEquals(LevelCatalog.Description(info.Level), info.Description) ? LevelCatalog.Line(info.Level) : new CentreLine(info.Description);
        var (min, _) = line.Bounds();
        _rig.MinHeight = info.Object.TransformPoint(min).Y - Below;
    }
}
