using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;

namespace Airtime.Platform.Cameras;

/// <summary>The car's chase camera: trails its target at a follow distance and height, looking over the car.</summary>
/// <remarks>
/// The vehicle controller claims it when enabled (on the object named "KTXCamera"). Disable the component to hand
/// the camera to another behaviour; it picks up from wherever the camera is when enabled again.
/// </remarks>
public sealed class VehicleCamera : Component
{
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

    [NotCopied]
    private float _yaw;

    [NotCopied]
    private bool _placed;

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
            _yaw = heading;
        }
        else
        {
            _yaw = MathUtil.LerpAngle(_yaw, heading, 1f - MathF.Exp(-RotationDamping * dt));
        }

        var back = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(_yaw)));
        var wanted = targetPos + (back * Distance) + new Vector3(0f, Height, 0f);
        var pos = _placed ? Vector3.Lerp(Object.Position, wanted, 1f - MathF.Exp(-Damping * dt)) : wanted;
        _placed = true;
        Object.Position = pos;
        Object.LookAt(targetPos + new Vector3(0f, LookHeight, 0f));
    }
}
