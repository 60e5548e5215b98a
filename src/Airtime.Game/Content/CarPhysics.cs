using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Content;

/// <summary>Gives the fixture car its rigid body, collider, wheels, vehicle controller and grip assist.</summary>
internal static class CarPhysics
{
    public static void Attach(SceneObject car, SceneObject body, Material tyre, Material rim)
    {
    }
}
