using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;

namespace Airtime.Platform.Cameras;

/// <summary>The car's chase camera: trails its target at a follow distance and height, looking over the car.</summary>
/// <remarks>
/// The vehicle controller claims it when enabled (on the object named "KTXCamera"). Disable the component to hand
/// the camera to another behaviour; it picks up from wherever the camera is when enabled again.
/// The camera eases its place relative to the car, not in the world, so a fast car does not drag it further behind;
/// only the height lags (a jump lifts the car in the view), and by at most <see cref="MaxHeightLag"/>.
/// </remarks>
public sealed class VehicleCamera : Component
{
    /// <summary>The name of the object that carries the car camera; the vehicle controller finds it by this name.</summary>
    public const string ObjectName = "KTXCamera";

    /// <summary>The car being chased.</summary>
    public SceneObject? Target;

    /// <summary>Follow distance behind the car; the game reads it and raises it.</summary>
    public float Distance = 7f;

    /// <summary>Height of the camera above the car.</summary>
    public float Height = 2.4f;

    /// <summary>Height above the car's origin that the camera looks at.</summary>
    public float LookHeight = 0.9f;

    /// <summary>How quickly the camera closes on its place behind the car (per second).</summary>
    public float Damping = 8f;

    /// <summary>How quickly the camera swings round behind the car's heading (per second).</summary>
    public float RotationDamping = 4f;

    /// <summary>How far the camera's height may trail the car's, metres.</summary>
    public float MaxHeightLag = 3f;

    /// <summary>The camera goes no lower than this world height; below it, it looks down at a falling car instead.</summary>
    public float MinHeight = float.NegativeInfinity;

    /// <summary>Layers the camera keeps out of; none turns the clearance off.</summary>
    public int ObstacleMask = PhysicsWorld.AllLayers;

    [NotCopied]
    private float _yaw;

    [NotCopied]
    private bool _placed;

    [NotCopied]
    private Vector3 _offset;

    [NotCopied]
    private float _heightLag;

    [NotCopied]
    private float _lastY;

    [NotCopied]
    private CameraClearance _clearance;

    /// <summary>The last frame's wanted place was blocked and the camera was pulled in.</summary>
    public bool PulledIn => _clearance.Blocked;

    protected internal override void Shown() => _placed = false;

    protected internal override void LateFrame()
    {
        var target = Target;
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        float dt = Clock.DeltaTime;
        var targetPos = target.Position;
        var rot = PoseMath.WorldRotation(target);
        var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        float heading = new Vector2(fwd.X, fwd.Z).LengthSquared() > 0.04f ? PoseMath.YawDegrees(rot) : _yaw;
        if (!_placed)
        {
            // Picking up from wherever the camera is: keep its offset from the car as the starting point.
            _yaw = heading;
            _offset = Object.Position - targetPos;
            _heightLag = 0f;
            _clearance.Reset();
        }
        else
        {
            _yaw = MathUtil.LerpAngle(_yaw, heading, 1f - MathF.Exp(-RotationDamping * dt));
        }

        var back = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(_yaw)));
        var wantedOffset = (back * Distance) + new Vector3(0f, Height, 0f);
        float k = 1f - MathF.Exp(-Damping * dt);
        if (!_placed && (Object.Position - (targetPos + wantedOffset)).LengthSquared() > Distance * Distance * 4f)
        {
            // Too far off to ease from (a first frame, a reset): start in place.
            _offset = wantedOffset;
        }
        else
        {
            _offset = Vector3.Lerp(_offset, wantedOffset, k);
        }

        // The height trails the car's own rise and fall a little, within bounds.
        if (_placed)
        {
            _heightLag -= targetPos.Y - _lastY;
        }

        _lastY = targetPos.Y;
        _heightLag = Math.Clamp(_heightLag * MathF.Exp(-Damping * 0.5f * dt), -MaxHeightLag, MaxHeightLag);
        var wanted = targetPos + _offset + new Vector3(0f, _heightLag, 0f);
        wanted.Y = MathF.Max(wanted.Y, MinHeight);
        _placed = true;

        var look = targetPos + new Vector3(0f, LookHeight, 0f);
        var pos = wanted;
        if (ObstacleMask != 0)
        {
            pos = _clearance.Resolve(PhysicsWorld.Of(Runtime), look, wanted, target.GetComponent<RigidBody>(), ObstacleMask, dt);
        }

        Object.Position = pos;
        Object.LookAt(look);
    }
}
