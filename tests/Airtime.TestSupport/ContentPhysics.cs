using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;

namespace Airtime.TestSupport;

/// <summary>Colliders for the fixture tracks: solid boxes the car drives on and trigger volumes.</summary>
internal static class ContentPhysics
{
    /// <summary>A static solid box of the given size centred on the object.</summary>
    public static void Solid(SceneObject obj, Vector3 size)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Friction = 0.9f;
    }

    /// <summary>A trigger volume of the given size centred on the object.</summary>
    public static void Trigger(SceneObject obj, Vector3 size)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
    }
}
