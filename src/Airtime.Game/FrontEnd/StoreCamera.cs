/*
 * Each frame measures how far the object is from target in position and rotation, then steps by a
 * share of those gaps. The private helpers cap each step so it cannot pass the goal, and once both
 * gaps are tiny the target's pose is copied exactly.
 */
using System.Numerics;
using Airtime.Platform.Engine;

namespace Airtime.Game.FrontEnd;

/// <summary>Eases a camera onto a point of view, slowing as it arrives and snapping on at the end.</summary>
public sealed class StoreCamera : Component
{
    public SceneObject? target;
    /// <summary>
    /// Measured before the move, so it holds the gap as it stood ahead of this frame's step.
    /// </summary>
    public float distance;

    protected override void Frame()
    {
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        float dt = Clock.DeltaTime;
        var rot = Object.Rotation;
        var goal = target.Rotation;
        distance = Vector3.Distance(Object.Position, target.Position);
        float angle = MathF.Abs(AngleBetween(rot, goal));
        if (distance > 0.01f || angle > 0.1f)
        {
            // At dt = 1/60 this covers 1/15 of the gap; from dt = 0.25 up it arrives at once.
            Object.Position = MoveTowards(Object.Position, target.Position, dt * distance * 4f);
            var from = Object.EulerAngles;
            var to = target.EulerAngles;
            float step = angle * dt * 40f;
            var euler = new Vector3(
                MoveTowardsAngle(from.X, to.X, step),
                MoveTowardsAngle(from.Y, to.Y, step),
                MoveTowardsAngle(from.Z, to.Z, step));
            Object.Rotation = MathUtil.FromEulerDegrees(euler);
        }
        else
        {
            Object.Rotation = goal;
            Object.Position = target.Position;
        }
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = Quaternion.Dot(a, b);
        // Abs is needed because q and -q are the same rotation; Min stops rounding above 1 from
        // making Acos return NaN. Dots above 0.999999, roughly 0.16 degrees, count as zero.
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(MathF.Abs(dot), 1f)) * 57.29578f;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0f ? to : from + (d / len * maxStep);
    }

    private static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = MathUtil.DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta)
        {
            return current + delta;
        }

        return current + (MathF.Sign(delta) * maxDelta);
    }
}
