using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;

namespace Airtime.Platform.Cameras;

/// <summary>Trails a target at a distance and height, easing round to its heading and up to its height.</summary>
/// <remarks>Runs in the late frame, after everything has moved; the stunt cameras use it. It keeps out of solid geometry.</remarks>
public sealed class SmoothFollow : Component
{
    // Field names are the ones the game's stunt code sets.
    public SceneObject? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping = 3f;
    public float heightDamping = 2f;

    /// <summary>Layers the camera keeps out of; none turns the clearance off.</summary>
    public int ObstacleMask = PhysicsWorld.AllLayers;

    [NotCopied]
    private CameraClearance _clearance;

    [NotCopied]
    private SceneObject? _lastTarget;

    [NotCopied]
    private Vector3 _wanted;

    [NotCopied]
    private bool _placed;

    protected internal override void Shown() => _placed = false;

    protected internal override void LateFrame()
    {
        var t = target;
        if (t == null || t.IsDestroyed)
        {
            return;
        }

        if (t != _lastTarget)
        {
            _lastTarget = t;
            _placed = false;
        }

        float dt = Clock.DeltaTime;
        var targetPos = t.Position;
        float wantedYaw = PoseMath.YawDegrees(PoseMath.WorldRotation(t));
        float wantedHeight = targetPos.Y + height;

        // Eased from the camera's own wanted place, not from where the clearance put it, so a pull-in does not stick.
        var pos = _placed ? _wanted : Object.Position;
        float currentYaw = _placed ? YawFrom(targetPos, pos) : PoseMath.YawDegrees(PoseMath.WorldRotation(Object));
        float yaw = MathUtil.LerpAngle(currentYaw, wantedYaw, rotationDamping * dt);
        float y = MathUtil.Lerp(pos.Y, wantedHeight, heightDamping * dt);
        var back = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(yaw)));
        var place = targetPos + (back * distance);
        _wanted = new Vector3(place.X, y, place.Z);
        if (!_placed)
        {
            _clearance.Reset();
        }

        _placed = true;
        var final = _wanted;
        if (ObstacleMask != 0)
        {
            final = _clearance.Resolve(PhysicsWorld.Of(Runtime), targetPos, _wanted, t.GetComponentInParent<RigidBody>(), ObstacleMask, dt);
        }

        Object.Position = final;
        Object.LookAt(targetPos);
    }

    // The heading the camera has when it stands at a place behind the target (back is +Z at yaw 0).
    private static float YawFrom(Vector3 targetPos, Vector3 place)
    {
        var d = place - targetPos;
        if ((d.X * d.X) + (d.Z * d.Z) < 1e-6f)
        {
            return 0f;
        }

        return MathUtil.Deg(MathF.Atan2(d.X, d.Z));
    }
}
