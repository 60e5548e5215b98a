using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;

namespace Airtime.Platform.Cameras;

/// <summary>Trails a target at a distance and height, easing round to its heading and up to its height.</summary>
/// <remarks>Runs in the late frame, after everything has moved; the stunt cameras use it.</remarks>
public sealed class SmoothFollow : Component
{
    // Field names are the ones the game's stunt code sets.
    public SceneObject? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping = 3f;
    public float heightDamping = 2f;

    protected internal override void LateFrame()
    {
        var t = target;
        if (t == null || t.IsDestroyed)
        {
            return;
        }

        float dt = Clock.DeltaTime;
        var targetPos = t.Position;
        float wantedYaw = PoseMath.YawDegrees(PoseMath.WorldRotation(t));
        float wantedHeight = targetPos.Y + height;
        var pos = Object.Position;
        float yaw = MathUtil.LerpAngle(PoseMath.YawDegrees(PoseMath.WorldRotation(Object)), wantedYaw, rotationDamping * dt);
        float y = MathUtil.Lerp(pos.Y, wantedHeight, heightDamping * dt);
        var back = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(yaw)));
        var place = targetPos + (back * distance);
        Object.Position = new Vector3(place.X, y, place.Z);
        Object.LookAt(targetPos);
    }
}
