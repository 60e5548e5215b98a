using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;

namespace Airtime.Platform.Cameras;

/// <summary>Keeps a moving camera turned to its target, within reach of it and out of solid geometry.</summary>
/// <remarks>
/// Whatever moves the camera (an orbit, a dolly) runs first; this late step only turns it to the target, closes in
/// when the target has got further than <see cref="MaxDistance"/>, backs off inside <see cref="MinDistance"/>, and keeps it
/// at least <see cref="MinHeight"/> above.
/// </remarks>
public sealed class WatchTarget : Component
{
    public SceneObject? Target;

    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float LookHeight = 0.8f;

    public float MaxDistance = 32f;

    /// <summary>Nearer than this (on the ground plan) the camera backs off, so it never ends up looking straight down.</summary>
    public float MinDistance = 12f;

    public float MinHeight = 3f;

    /// <summary>Layers the camera keeps out of; none turns the clearance off.</summary>
    public int ObstacleMask = PhysicsWorld.AllLayers;

    [NotCopied]
    private CameraClearance _clearance;

    protected internal override void Shown() => _clearance.Reset();

    protected internal override void LateFrame()
    {
        var t = Target;
        if (t == null || t.IsDestroyed)
        {
            return;
        }

        var look = t.Position + new Vector3(0f, LookHeight, 0f);
        var pos = Object.Position;
        var d = pos - look;
        float flat = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
        if (flat > MaxDistance || (flat < MinDistance && flat > 1e-3f))
        {
            float s = Math.Clamp(flat, MinDistance, MaxDistance) / flat;
            pos = new Vector3(look.X + (d.X * s), pos.Y, look.Z + (d.Z * s));
        }

        pos.Y = MathF.Max(pos.Y, look.Y + MinHeight);
        var seen = pos;
        if (ObstacleMask != 0)
        {
            seen = _clearance.Resolve(PhysicsWorld.Of(Runtime), look, pos, t.GetComponentInParent<RigidBody>(), ObstacleMask, Clock.DeltaTime);
        }

        Object.Position = seen;
        Object.LookAt(look);
    }
}
