using System.Numerics;
using Airtime.Platform.Engine;
using Jitter2.Dynamics;

namespace Airtime.Platform.Physics;

/// <summary>Puts its object under physics: gravity, collisions of its colliders, velocities and forces.</summary>
/// <remarks>
/// The body's pose is written to the object's transform after every physics step; setting the transform from code
/// moves (teleports) the body. A kinematic body is moved only by its transform and pushes dynamic bodies aside.
/// </remarks>
public sealed class RigidBody : Component
{
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;

    /// <summary>Sweeps the body between steps so it cannot pass through thin geometry at speed.</summary>
    public bool ContinuousCollision;

    /// <summary>Shows the body eased between physics steps, so it moves evenly whatever the frame rate.</summary>
    /// <remarks>Its transform then trails the body by less than one step between frames; the body itself is exact.</remarks>
    public bool Interpolate;

    private float _mass = 1f;
    private float _inertiaScale = 1f;
    private bool _isKinematic;
    private RigidBodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    [NotCopied]
    internal Jitter2.Dynamics.RigidBody? Body;

    [NotCopied]
    internal List<Collider>? Colliders;

    [NotCopied]
    internal PhysicsWorld? World;

    // The poses before and after the last step, for showing the body between steps.
    [NotCopied]
    internal Vector3 ShownFrom;

    [NotCopied]
    internal Vector3 ShownTo;

    [NotCopied]
    internal Quaternion TurnFrom;

    [NotCopied]
    internal Quaternion TurnTo;

    [NotCopied]
    internal bool HasSteppedPoses;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-4f);
            World?.UpdateMass(this);
        }
    }

    /// <summary>Multiplies the inertia the colliders give; above 1 turns and tumbles more calmly.</summary>
    public float InertiaScale
    {
        get => _inertiaScale;
        set
        {
            _inertiaScale = MathF.Max(value, 1e-3f);
            World?.UpdateMass(this);
        }
    }

    /// <summary>Moved only by its transform; forces and gravity do not act on it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            World?.UpdateMotionType(this);
        }
    }

    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            World?.UpdateConstraints(this);
        }
    }

    /// <summary>Freezes or frees rotation about all three axes, leaving position constraints as they are.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidBodyConstraints.FreezeRotation) == RigidBodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidBodyConstraints.FreezeRotation : _constraints & ~RigidBodyConstraints.FreezeRotation;
    }

    /// <summary>Frees every position and rotation constraint.</summary>
    public void RemoveAllConstraints() => Constraints = RigidBodyConstraints.None;

    internal bool IsDynamic => !_isKinematic;

    public Vector3 Velocity
    {
        get => Body != null ? PoseMath.N(Body.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Body != null && IsDynamic)
            {
                Body.Velocity = PoseMath.J(Mask(value, linear: true));
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? PoseMath.N(Body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null && IsDynamic)
            {
                Body.AngularVelocity = PoseMath.J(Mask(value, linear: false));
            }
        }
    }

    /// <summary>The body's position (its centre of mass), or the object's while it has no body.</summary>
    public Vector3 Position => Body != null ? PoseMath.N(Body.Position) : PoseMath.WorldPosition(Object);

    public Quaternion Rotation => Body != null ? PoseMath.N(Body.Orientation) : PoseMath.WorldRotation(Object);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    /// <summary>The mass a push along a direction at a world point meets: what an impulse of 1 there moves.</summary>
    public float EffectiveMass(Vector3 worldPoint, Vector3 direction)
    {
        if (!CanBePushed)
        {
            return 0f;
        }

        var arm = worldPoint - PoseMath.N(Body!.Position);
        var angular = Vector3.Cross(InverseInertiaWorld(Vector3.Cross(arm, direction)), arm);
        float inverse = (1f / _mass) + Vector3.Dot(angular, direction);
        return inverse > 1e-9f ? 1f / inverse : 0f;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed)
        {
            return;
        }

        var dv = ToImpulse(force, mode) / _mass;
        Body!.Velocity += PoseMath.J(Mask(dv, linear: true));
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed)
        {
            return;
        }

        var impulse = ToImpulse(force, mode);
        Body!.Velocity += PoseMath.J(Mask(impulse / _mass, linear: true));
        var arm = worldPoint - PoseMath.N(Body.Position);
        AddAngularImpulse(Vector3.Cross(arm, impulse));
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed)
        {
            return;
        }

        float dt = Clock.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force:
                AddAngularImpulse(torque * dt);
                break;
            case ForceMode.Impulse:
                AddAngularImpulse(torque);
                break;
            case ForceMode.Acceleration:
                Body!.AngularVelocity += PoseMath.J(Mask(torque * dt, linear: false));
                break;
            default:
                Body!.AngularVelocity += PoseMath.J(Mask(torque, linear: false));
                break;
        }
    }

    private bool CanBePushed => Body != null && IsDynamic;

    private Vector3 ToImpulse(Vector3 force, ForceMode mode)
    {
        float dt = Clock.FixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Acceleration => force * (_mass * dt),
            ForceMode.Impulse => force,
            _ => force * _mass,
        };
    }

    private void AddAngularImpulse(Vector3 angularImpulse) =>
        Body!.AngularVelocity += PoseMath.J(Mask(InverseInertiaWorld(angularImpulse), linear: false));

    private Vector3 InverseInertiaWorld(Vector3 v)
    {
        var body = Body!;
        var q = PoseMath.N(body.Orientation);
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        var inv = body.InverseInertia;
        var result = new Vector3(
            (inv.M11 * local.X) + (inv.M12 * local.Y) + (inv.M13 * local.Z),
            (inv.M12 * local.X) + (inv.M22 * local.Y) + (inv.M23 * local.Z),
            (inv.M13 * local.X) + (inv.M23 * local.Y) + (inv.M33 * local.Z));
        return Vector3.Transform(result, q);
    }

    private Vector3 Mask(Vector3 v, bool linear)
    {
        if (_constraints == RigidBodyConstraints.None)
        {
            return v;
        }

        int shift = linear ? 1 : 4;
        if (((int)_constraints & (1 << shift)) != 0)
        {
            v.X = 0;
        }

        if (((int)_constraints & (1 << (shift + 1))) != 0)
        {
            v.Y = 0;
        }

        if (((int)_constraints & (1 << (shift + 2))) != 0)
        {
            v.Z = 0;
        }

        return v;
    }

    internal MotionAxes AllowedAxes()
    {
        var axes = MotionAxes.All;
        if ((_constraints & RigidBodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((_constraints & RigidBodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((_constraints & RigidBodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((_constraints & RigidBodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((_constraints & RigidBodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((_constraints & RigidBodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        return axes;
    }

    internal (Vector3 Linear, Vector3 Angular) StartVelocities => (_velocity, _angularVelocity);

    internal void ForgetVelocities()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
    }

    protected internal override void Shown() => PhysicsWorld.Of(Runtime).AddBody(this);

    protected internal override void Hidden()
    {
        World?.RemoveBody(this);
    }
}
