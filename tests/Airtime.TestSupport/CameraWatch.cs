using System.Numerics;
using Airtime.Game.Play.Level;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;

namespace Airtime.TestSupport;

/// <summary>What the player's view shows of the car, frame by frame: for the camera checks of tests and tools.</summary>
public static class CameraWatch
{
    /// <summary>The camera the window would draw from: the enabled one on a shown object with the greatest depth.</summary>
    public static Camera? Active(Runtime runtime)
    {
        Camera? best = null;
        foreach (var cam in runtime.FindAll<Camera>())
        {
            if (cam.IsActiveAndEnabled && (best == null || cam.Depth > best.Depth))
            {
                best = cam;
            }
        }

        return best;
    }

    /// <summary>The point is inside the camera's view (vertical field of view, the given width-to-height ratio).</summary>
    public static bool Sees(Camera camera, Vector3 point, float aspect = 16f / 9f)
    {
        var o = camera.Object;
        var local = Vector3.Transform(point - o.Position, Quaternion.Inverse(o.Rotation));
        float depth = -local.Z;
        if (depth < camera.NearClip || depth > camera.FarClip)
        {
            return false;
        }

        float tanV = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        return MathF.Abs(local.Y) <= depth * tanV && MathF.Abs(local.X) <= depth * tanV * aspect;
    }

    /// <summary>
    /// Solid geometry lies between the car and the camera, or the camera is inside it: the line from the car's roof to
    /// the camera crosses a collider that is not the car's.
    /// </summary>
    public static bool Obstructed(Runtime runtime, Camera camera, SceneObject car)
    {
        var from = car.Position + new Vector3(0f, 0.9f, 0f);
        var to = camera.Object.Position - from;
        float length = to.Length();
        if (length < 1e-3f)
        {
            return false;
        }

        // Both ways: a triangle surface only stops a ray that meets its front.
        return CameraClearance.Nearest(PhysicsWorld.Of(runtime), from, to / length, length, car.GetComponent<RigidBody>()) < length;
    }

    /// <summary>
    /// A pickup that is drawn (coin, NOS bottle) lies on the line from the car's roof to the camera, or holds the
    /// camera inside it. <paramref name="rows"/> are the level's rows of pickups.
    /// </summary>
    public static bool PickupInTheWay(Camera camera, SceneObject car, List<PickupSightline> rows)
    {
        var roof = car.Position + new Vector3(0f, 0.9f, 0f);
        var eye = camera.Object.Position;
        foreach (var row in rows)
        {
            if (row.IsDestroyed || !row.Object.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var pickup in row.Object.Children)
            {
                var r = pickup.GetComponent<MeshRenderer>();
                if (r != null && r.Enabled && pickup.ActiveInHierarchy
                    && PickupSightline.Hides(eye, roof, row.WorldCenter(pickup), row.WorldRadius(pickup), 0f))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
