using System.Numerics;
using Airtime.Game.Builders.Tracks;
using Airtime.Game.Data;
using Airtime.Game.Data.Art;
using Airtime.Game.Data.Sounds;
using Airtime.Game.Data.Tracks;
using Airtime.Game.FrontEnd;
using Airtime.Game.Play.Level;
using Airtime.Platform.Audio;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Builders.Scenes;

/// <summary>The gameplay scene "MainGamePlay": one level run, its cameras, sounds and interface.</summary>
public static class GameplayScene
{
    /// <summary>Chances a run starts with; checkpoints add to it.</summary>
    public const int StartingChances = 0;

    /// <summary>
    /// Puts a gameplay scene's levels and cars into its level manager and places the spawn and first respawn
    /// (<c>PlayerPos</c>, <c>RespawnPoint</c>); returns the objective text of each level, in level order.
    /// </summary>
    /// <param name="startView">The scene camera that shows the start until the fly-over begins.</param>
    /// <param name="drivingView">The car camera the fly-over hands over to.</param>
    public delegate IReadOnlyList<string> LevelInstaller(Levelmanager lm, SceneObject startView, SceneObject drivingView);

    /// <summary>The players' gameplay scene: the 65 generated levels and the 15 cars.</summary>
    public static void Build(Scene scene) => Build(scene, InstallLibrary);

    /// <summary>The gameplay scene with the levels and cars that <paramref name="installLevels"/> puts in.</summary>
    public static void Build(Scene scene, LevelInstaller installLevels)
    {
        Skies.LightSunnyDay(scene, fogStart: 180f, fogEnd: 650f);

        var levelPos = scene.CreateObject("LevelPos");
        var playerPos = scene.CreateObject("PlayerPos");
        var respawn = scene.CreateObject("RespawnPoint");

        // The view while the objective is up; the fly-over switches it off.
        var idle = scene.CreateObject("IdleCam");
        idle.Position = new Vector3(26f, 14f, 18f);
        idle.LookAt(new Vector3(0f, 0f, -50f));
        idle.AddComponent<Camera>().FieldOfView = 55f;

        var carCamParent = scene.CreateObject("CarCamParent");
        var carCam = scene.CreateObject(VehicleCamera.ObjectName, carCamParent);
        var carCamera = carCam.AddComponent<Camera>();
        carCamera.FieldOfView = 60f;
        carCamera.Depth = 1f;
        carCamera.Enabled = false;
        GameplayCameras.AttachChaseCamera(carCam);

        var stuntCam = scene.CreateObject("StuntCamera");
        stuntCam.AddComponent<Camera>().Depth = 4f;
        stuntCam.GetComponent<Camera>()!.FieldOfView = 65f;
        GameplayCameras.AttachStuntCamera(stuntCam);
        stuntCam.SetActive(false);

        var music = scene.CreateObject("Music").AddComponent<AudioSource>();
        music.Loop = true;
        music.Volume = 0.45f;
        music.Category = AudioCategory.Music;
        var shortSounds = scene.CreateObject("ShortSounds").AddComponent<AudioSource>();
        var starVoice = scene.CreateObject("StarVoice");
        starVoice.AddComponent<AudioSource>().Clip = Sounds.Pickup;

        var lm = scene.CreateObject("Levelmanager").AddComponent<Levelmanager>();
        lm.WarmUp = LevelWarmUp.Start;
        lm.bgsounds = Sounds.Music(GameState.Mode(scene.Runtime.Store));
        lm.Bgsource = music;
        lm.SunnySky = Skies.Sunny();
        lm.SnowSky = Skies.Snow();
        lm.Nightsky = Skies.Night();
        lm.DesertSky = Skies.Desert();
        lm.LevelPos = levelPos;
        lm.PlayerPos = playerPos;
        lm.ChanceCounter = StartingChances;
        lm.RespawnPoint = respawn;
        lm.starvoice = starVoice;
        lm.Maincam = stuntCam;
        lm.CarCam = carCam;
        lm.CarCamParent = carCamParent;
        lm.shortsounds = shortSounds;
        lm.clipsounds = new List<AudioClip> { Sounds.Landing, Sounds.Checkpoint };
        var objectives = installLevels(lm, idle, carCam);

        // Behind and above the spawn until the chase camera takes over.
        carCam.Position = playerPos.Position + new Vector3(0f, 3f, 8f);

        var hud = GameplayHud.Build(scene, lm, objectives);
        GameplayInput.Attach(lm, hud.Pedals);
        GameplayServices.Attach(scene, lm, hud.Revive);
        AttachSettings(scene, lm, hud);
        GhostHud.Build(scene, lm, hud.PauseCard);
        ShareHud.BuildGameplay(scene, lm);
    }

    /// <summary>The settings screen over the pause panel, its layout editor moving the real driving buttons, and the
    /// saved layout brought to those buttons as the scene starts.</summary>
    private static void AttachSettings(Scene scene, Levelmanager lm, GameplayHud.Parts parts)
    {
        // The pedals sit in their own layer under the controls, which fades them while keys or a pad drive.
        var real = DrivingButtons.RealButtons(parts.Pedals.Layer);
        var settings = SettingsScreen.Build(parts.Panels, real, lm.PausePanel, parts.Hud);
        UiKit.Button(parts.PauseCard, "SettingsButton", "SETTINGS", new Vector2(320, 325), settings, static s => s.Open(), size: new Vector2(200, 80), color: new Color(1, 1, 1, 0.85f));

        var manager = settings.LayoutEditor!.GetComponent<MENU_MANAGER_PG>()!;
        parts.Hud.AddComponent<SavedControlLayout>().Manager = manager;
        lm.controls.AddComponent<KeepOnScreen>().items.AddRange(real);
        parts.Pedals.Hint.Object.AddComponent<KeysHintText>();
    }

    private static IReadOnlyList<string> InstallLibrary(Levelmanager lm, SceneObject startView, SceneObject drivingView)
    {
        LevelLibrary.Install(lm, startView, drivingView);
        return LevelCatalog.Objectives();
    }
}
