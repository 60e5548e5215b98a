using Airtime.Game.Play.Level;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;

namespace Airtime.Game.Builders.Scenes;

/// <summary>The follow behaviours of the gameplay scene's car camera and stunt camera.</summary>
internal static class GameplayCameras
{
    public static void AttachChaseCamera(SceneObject carCam)
    {
        var rig = carCam.AddComponent<VehicleCamera>();
        rig.Distance = 7.5f;
        rig.Height = 2.6f;
        carCam.AddComponent<ChaseFloor>();
    }

    /// <summary>Close and low, swinging slowly, so a jump in slow motion fills the screen.</summary>
    public static void AttachStuntCamera(SceneObject stuntCam)
    {
        var follow = stuntCam.AddComponent<SmoothFollow>();
        follow.distance = 9f;
        follow.height = 2.6f;
        follow.rotationDamping = 1.5f;
        follow.heightDamping = 2.5f;
    }
}
