using System.Numerics;
using Airtime.Game.Data.Tracks;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Play.Level;

/// <summary>
/// Puts the player's car back when it is stuck: at rest on its side, hung tilted on a rail, or held against one with
/// the gas down, for <see cref="Seconds"/>. On the road it goes back to the respawn point as the reset key puts it,
/// for free; off the road, where it could only have got by leaving it, it counts as a fall and spends a chance.
/// </summary>
/// <remarks>Works in the fixed step from the car's own state, so a replay repeats it on the same step unasked.</remarks>
public sealed class StuckCar : Component
{
    /// <summary>How long the car must be stuck before it is put back.</summary>
    public const float Seconds = 2f;

    /// <summary>Slower than this (m/s) counts as at rest.</summary>
    public const float RestSpeed = 1f;

    [NotCopied]
    private float _stuck;

    [NotCopied]
    private float _s;

    [NotCopied]
    private CentreLine? _line;

    [NotCopied]
    private SceneObject? _lineFor;

    /// <summary>How many times the car was put back on the road (not counting those that spent a chance).</summary>
    public int PutBack { get; private set; }

    protected override void FixedStep()
    {
        var lm = Levelmanager.instance;
        var car = GetComponent<VehicleController>();
        var body = GetComponent<RigidBody>();
        if (lm == null || car == null || body == null || !IsStuckNow(lm, car, body))
        {
            _stuck = 0f;
            return;
        }

        _stuck += Clock.FixedDeltaTime;
        if (_stuck < Seconds)
        {
            return;
        }

        _stuck = 0f;
        if (OffTheRoad(lm, body.Position))
        {
            lm.Fall();
            return;
        }

        PutBack++;
        lm.Resets++;
        Object.SetPositionAndRotation(lm.RespawnPoint.Position, lm.RespawnPoint.Rotation);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    private static bool IsStuckNow(Levelmanager lm, VehicleController car, RigidBody body)
    {
        if (!lm.controls.ActiveSelf || lm.RunFinished || !car.CanControl || body.IsKinematic || !car.Enabled)
        {
            return false;
        }

        if (body.Velocity.LengthSquared() > RestSpeed * RestSpeed)
        {
            return false;
        }

        // On its side or roof, or hung on three wheels; or level but pushing into something with the gas down.
        float upright = Vector3.Transform(Vector3.UnitY, body.Rotation).Y;
        bool tilted = upright < 0.85f || car.WheelsOnGround < 3;
        bool pushing = car.throttle > 0.5f && car.brake < 0.1f && car.handbrake < 0.5f && car.Gear > 0;
        return tilted || pushing;
    }

    /// <summary>Whether the car lies beside or under the road rather than on it.</summary>
    private bool OffTheRoad(Levelmanager lm, Vector3 position)
    {
        var info = lm.Openlevel?.GetComponentInChildren<TrackInfo>();
        if (info?.Description == null)
        {
            return false;
        }

        if (_lineFor != info.Object || _line == null)
        {
            _line = ReferenceEquals(LevelCatalog.Description(info.Level), info.Description) ? LevelCatalog.Line(info.Level) : new CentreLine(info.Description);
            _lineFor = info.Object;
            _s = 0f;
        }

        var local = info.Object.InverseTransformPoint(position);
        _s = _line.Locate(local, _s, out float lateral);
        var road = _line.At(_s);
        float below = Vector3.Dot(road.Position - local, road.Up);
        return MathF.Abs(lateral) > (road.Width * 0.5f) + 1.5f || below > 2.5f;
    }
}
