using System.Numerics;
using Airtime.Game.Builders.Tracks;
using Airtime.Game.Data;
using Airtime.Game.Data.Art;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Builders.Scenes;

/// <summary>
/// A tool scene ("WorldPreview"): one level built in the look of the saved mode, seen from above its first jump.
/// The pictures on the menu's world tiles are screenshots of it, one per mode (see README).
/// </summary>
public static class WorldPreviewScene
{
    public const int Level = 6;

    public static void Build(Scene scene)
    {
        Skies.LightSunnyDay(scene, fogStart: 160f, fogEnd: 520f);
        int mode = scene.Runtime.Store.GetInt(SaveKeys.Mode);
        scene.Sky = (mode switch
        {
            Modes.Snow => Skies.Snow(),
            Modes.Night => Skies.Night(),
            Modes.Desert => Skies.Desert(),
            _ => Skies.Sunny(),
        })[0];
        scene.Runtime.Instantiate(LevelLibrary.Build(Level), Vector3.Zero, Quaternion.Identity);
        var cam = scene.CreateObject("PreviewCamera");
        cam.Position = new Vector3(22f, 16f, 30f);
        cam.LookAt(new Vector3(0f, 2f, -90f));
        cam.AddComponent<Camera>().FieldOfView = 55f;
    }
}
