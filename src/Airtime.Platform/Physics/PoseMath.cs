using System.Numerics;
using Airtime.Platform.Engine;
using Jitter2.LinearMath;

namespace Airtime.Platform.Physics;

/// <summary>Conversions between the engine's numerics and Jitter's, and world poses read from the hierarchy.</summary>
internal static class PoseMath
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 N(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion N(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>World rotation composed from local rotations (parent applied after child).</summary>
    public static Quaternion WorldRotation(SceneObject o)
    {
        var q = o.LocalRotation;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            q = p.LocalRotation * q;
        }

        return Quaternion.Normalize(q);
    }

    public static Vector3 WorldPosition(SceneObject o) => o.Parent == null ? o.LocalPosition : o.Position;

    /// <summary>Places an object at a world pose by writing its local transform.</summary>
    public static void SetWorldPose(SceneObject o, Vector3 position, Quaternion rotation)
    {
        var parent = o.Parent;
        if (parent == null)
        {
            o.LocalPosition = position;
            o.LocalRotation = rotation;
            return;
        }

        Matrix4x4.Invert(parent.WorldMatrix, out var inv);
        o.LocalPosition = Vector3.Transform(position, inv);
        o.LocalRotation = Quaternion.Inverse(WorldRotation(parent)) * rotation;
    }

    /// <summary>Yaw in degrees of a rotation's forward (-Z) axis about world up; 0 faces -Z.</summary>
    public static float YawDegrees(Quaternion rotation)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, rotation);
        return MathUtil.Deg(MathF.Atan2(-f.X, -f.Z));
    }
}
