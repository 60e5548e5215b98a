using Airtime.Platform.Engine;

namespace Airtime.Game.Scenes;

/// <summary>The follow behaviours of the gameplay scene's car camera and stunt camera.</summary>
internal static class GameplayCameras
{
    public static void AttachChaseCamera(SceneObject carCam)
    {
    }

    public static void AttachStuntCamera(SceneObject stuntCam)
    {
    }
}
