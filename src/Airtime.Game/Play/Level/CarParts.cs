using System.Numerics;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Play.Level;

/// <summary>The few things the level and its zones do to the player car and the cameras, in one place.</summary>
internal static class CarParts
{
    /// <summary>Switches the car's controller on, taking the player's input from the given source.</summary>
    public static void StartDriving(SceneObject car, IVehicleInputSource? input)
    {
        var controller = car.GetComponent<VehicleController>();
        if (controller != null)
        {
            controller.InputSource = input;
            controller.Enabled = true;

            // The level puts a stuck car back on the road itself.
            controller.RightsItself = false;
            _ = car.GetComponent<StuckCar>() ?? car.AddComponent<StuckCar>();
        }
    }

    public static void SetGrip(SceneObject car, bool on)
    {
        var grip = car.GetComponent<HandleTyreGrip>();
        if (grip != null)
        {
            grip.Enabled = on;
        }
    }

    public static void SetKinematic(SceneObject car, bool on)
    {
        var body = car.GetComponent<RigidBody>();
        if (body != null)
        {
            body.IsKinematic = on;
        }
    }

    public static void FreezeRotation(SceneObject car)
    {
        var body = car.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Constraints = RigidBodyConstraints.FreezeRotation;
        }
    }

    public static void ClearConstraints(SceneObject car) => car.GetComponent<RigidBody>()?.RemoveAllConstraints();

    /// <summary>An acceleration for one step, whatever the car weighs.</summary>
    public static void AddAcceleration(SceneObject car, Vector3 acceleration) =>
        car.GetComponent<RigidBody>()?.AddForce(acceleration, ForceMode.Acceleration);

    public static void StartFinishDrift(SceneObject car)
    {
        var controller = car.GetComponent<VehicleController>();
        if (controller != null)
        {
            controller.mydrift = true;
        }
    }

    public static void SetFollowTarget(SceneObject followCamera, SceneObject target)
    {
        var follow = followCamera.GetComponent<SmoothFollow>();
        if (follow != null)
        {
            follow.target = target;
        }
    }

    public static bool TryGetFollowDistance(SceneObject carCamera, out float distance)
    {
        var rig = carCamera.GetComponent<VehicleCamera>();
        distance = rig?.Distance ?? 0f;
        return rig != null;
    }

    public static void SetFollowDistance(SceneObject carCamera, float distance)
    {
        var rig = carCamera.GetComponent<VehicleCamera>();
        if (rig != null)
        {
            rig.Distance = distance;
        }
    }
}
