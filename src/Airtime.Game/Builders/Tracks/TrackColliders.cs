using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Builders.Tracks;

/// <summary>The physics the track needs, in one place: the road surface, trigger volumes and solid moving props.</summary>
internal static class TrackColliders
{
    /// <summary>A static triangle surface the car drives on.</summary>
    public static MeshCollider Surface(SceneObject obj, Mesh mesh)
    {
        var c = obj.AddComponent<MeshCollider>();
        c.Mesh = mesh;
        c.Friction = 0.9f;
        return c;
    }

    /// <summary>A box trigger volume centred on the object.</summary>
    public static BoxCollider TriggerBox(SceneObject obj, Vector3 size)
    {
        var c = obj.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return c;
    }

    /// <summary>A solid box that moves with its object (props), on a kinematic body so it shoves the car aside.</summary>
    public static void MovingBox(SceneObject obj, Vector3 centre, Vector3 size)
    {
        Kinematic(obj);
        var c = obj.AddComponent<BoxCollider>();
        c.Center = centre;
        c.Size = size;
    }

    /// <summary>A solid ball that moves with its object (props).</summary>
    public static void MovingSphere(SceneObject obj, float radius)
    {
        Kinematic(obj);
        obj.AddComponent<SphereCollider>().Radius = radius;
    }

    private static void Kinematic(SceneObject obj)
    {
        if (obj.GetComponent<RigidBody>() == null)
        {
            var rb = obj.AddComponent<RigidBody>();
            rb.IsKinematic = true;
            rb.Mass = 400f;
        }
    }
}
