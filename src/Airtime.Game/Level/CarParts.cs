using System.Numerics;
using Airtime.Platform.Engine;

namespace Airtime.Game.Level;

/// <summary>The few things the level and its zones do to the player car and the cameras, in one place.</summary>
internal static class CarParts
{
    public static void SetDriving(SceneObject car, bool on)
    {
    }

    public static void SetGrip(SceneObject car, bool on)
    {
    }

    public static void SetKinematic(SceneObject car, bool on)
    {
    }

    public static void FreezeRotation(SceneObject car)
    {
    }

    public static void ClearConstraints(SceneObject car)
    {
    }

    public static void AddAcceleration(SceneObject car, Vector3 acceleration)
    {
    }

    public static void StartFinishDrift(SceneObject car)
    {
    }

    public static void SetFollowTarget(SceneObject followCamera, SceneObject target)
    {
    }

    public static bool TryGetFollowDistance(SceneObject carCamera, out float distance)
    {
        distance = 0f;
        return false;
    }

    public static void SetFollowDistance(SceneObject carCamera, float distance)
    {
    }

    /// <summary>Hands the player's pedals to the car, if it takes the player's input now.</summary>
    public static void FeedPlayerInput(SceneObject car, float throttle, float brake, float steering, float handbrake, float boost)
    {
    }

    public static bool NosEmpty(SceneObject car) => false;
}
