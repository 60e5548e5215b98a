using System.Numerics;
using Airtime.Game.Builders.Scenes;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.FrontEnd;

/// <summary>
/// Drives the menu's showcase car down the endless road: full throttle up to a cruising speed, steering back onto
/// the centre line, NOS before each ramp. A car that falls, flips or stalls is put back on the road.
/// </summary>
public sealed class ShowcaseDriver : Component
{
    public float CruiseSpeed = 31f;

    /// <summary>Where the car is put when there is no road ahead of it (the start of the road).</summary>
    public SceneObject? Restart;

    [NotCopied]
    private VehicleController? _car;

    [NotCopied]
    private RigidBody? _body;

    [NotCopied]
    private float _trouble;

    [NotCopied]
    private readonly List<SceneObject> _road = new();

    [NotCopied]
    private bool _parked;

    [NotCopied]
    private int _parkedSteps;

    /// <summary>How many times the car has been put back on the road.</summary>
    public int Resets { get; private set; }

    /// <summary>The car waits at the start of the road because there is no road (the garage cleared it).</summary>
    public bool Parked => _parked;

    protected override void Started()
    {
        _car = GetComponent<VehicleController>();
        _body = GetComponent<RigidBody>();
    }

    protected override void FixedStep()
    {
        if (_car == null || _body == null)
        {
            return;
        }

        if (_parked)
        {
            // A few times a second, look for the road to come back.
            if (++_parkedSteps % 25 == 0 && Runtime.FindWithTag(LiveStuntManager.RoadMoveTag) != null)
            {
                _parked = false;
                _body.IsKinematic = false;
                _body.Velocity = new Vector3(0f, 0f, -CruiseSpeed * 0.6f);
            }

            return;
        }

        var pos = Object.Position;
        var v = _body.Velocity;
        float speed = -v.Z;
        var fwd = Object.Forward;
        // Headings are positive towards +X (right); steer for a point 22 m ahead on the centre line, damped by
        // how fast the heading is already turning so the car does not weave after a landing.
        float heading = MathF.Atan2(fwd.X, -fwd.Z);
        float turning = -_body.AngularVelocity.Y;
        float wanted = MathF.Atan2(-pos.X, 22f);
        _car.steering = _car.WheelsOnGround == 0 ? 0f : Math.Clamp(((wanted - heading) * 1.6f) - (turning * 0.35f), -1f, 1f);
        _car.throttle = speed < CruiseSpeed ? 1f : 0.15f;
        _car.brake = speed > CruiseSpeed + 6f ? 0.4f : 0f;
        _car.handbrake = 0f;
        float intoPiece = Mod(-pos.Z, LiveRoad.PieceLength);
        bool runUp = (intoPiece > LiveRoad.RampA - 25f && intoPiece < LiveRoad.RampA) || (intoPiece > LiveRoad.RampB - 25f && intoPiece < LiveRoad.RampB);
        _car.boost = runUp && speed < CruiseSpeed + 4f ? 1f : 0f;
        _car.NosAmount = _car.Tuning.NosCapacity;

        bool upsideDown = Object.Up.Y < 0.3f && _car.WheelsOnGround == 0 && MathF.Abs(v.Y) < 1f;
        bool stalled = speed < 3f;
        _trouble = upsideDown || stalled ? _trouble + Clock.DeltaTime : 0f;
        if (pos.Y < -15f || _trouble > 2.5f)
        {
            PutBack(pos);
        }
    }

    private void PutBack(Vector3 pos)
    {
        _trouble = 0f;
        Resets++;
        Runtime.FindAllWithTag(LiveStuntManager.RoadMoveTag, _road);

        // On the piece under the car if there is one, else at the start of the road.
        Vector3 at = Restart?.Position ?? Vector3.Zero;
        float bestGap = float.MaxValue;
        foreach (var piece in _road)
        {
            float start = piece.Position.Z;
            if (pos.Z <= start && pos.Z > start - LiveRoad.PieceLength)
            {
                at = new Vector3(0f, 0f, pos.Z);
                bestGap = 0f;
                break;
            }

            float gap = MathF.Abs(start - pos.Z);
            if (gap < bestGap)
            {
                bestGap = gap;
                at = new Vector3(0f, 0f, start - 8f);
            }
        }

        // The normal view, whatever stunt was cut short.
        if (Object.ChildCount > 1)
        {
            Object.GetChild(0).SetActive(true);
            Object.GetChild(1).SetActive(false);
        }

        if (_road.Count == 0)
        {
            // No road at all: wait at its start, out of the physics, until it is placed again.
            _road.Clear();
            Object.Rotation = Quaternion.Identity;
            Object.Position = at + new Vector3(0f, 1.2f, -8f);
            if (_body != null)
            {
                _body.Velocity = Vector3.Zero;
                _body.AngularVelocity = Vector3.Zero;
                _body.IsKinematic = true;
            }

            _parked = true;
            return;
        }

        _road.Clear();

        // Not on a ramp: move to the next flat stretch.
        float into = Mod(-at.Z, LiveRoad.PieceLength);
        if ((into > LiveRoad.RampA - 2f && into < LiveRoad.RampA + 40f) || (into > LiveRoad.RampB - 2f && into < LiveRoad.RampB + 50f))
        {
            at.Z -= 60f;
        }

        Object.Rotation = Quaternion.Identity;
        Object.Position = at + new Vector3(0f, 1.2f, 0f);
        if (_body != null)
        {
            _body.Velocity = new Vector3(0f, 0f, -CruiseSpeed * 0.6f);
            _body.AngularVelocity = Vector3.Zero;
        }
    }

    private static float Mod(float a, float m) => ((a % m) + m) % m;
}

/// <summary>
/// Carries the road's trigger volume a little behind the showcase car and keeps the next placement point on the
/// piece after the one the volume is on; far from the origin it moves the whole road, car and all, back.
/// </summary>
public sealed class RoadFollower : Component
{
    public SceneObject? Car;
    public SceneObject? NextPiece;
    public float Behind = 12f;

    /// <summary>The road moves back once the car is this far out (a whole number of pieces).</summary>
    public float ShiftDistance = LiveRoad.PieceLength * 20f;

    [NotCopied]
    private readonly List<SceneObject> _road = new();

    public int Shifts { get; private set; }

    protected override void FixedStep()
    {
        if (Car == null)
        {
            return;
        }

        if (Car.Position.Z < -ShiftDistance)
        {
            ShiftBack();
        }

        var p = Car.Position;
        Object.Position = new Vector3(0f, 1f, p.Z + Behind);
        if (NextPiece != null)
        {
            float slot = MathF.Floor(-Object.Position.Z / LiveRoad.PieceLength) + 1f;
            NextPiece.Position = new Vector3(0f, 0f, -slot * LiveRoad.PieceLength);
        }
    }

    private void ShiftBack()
    {
        var offset = new Vector3(0f, 0f, ShiftDistance);
        Runtime.FindAllWithTag(LiveStuntManager.RoadMoveTag, _road);
        foreach (var piece in _road)
        {
            piece.Position += offset;
        }

        _road.Clear();
        Car!.Position += offset;
        Object.Position += offset;
        Shifts++;
    }
}
