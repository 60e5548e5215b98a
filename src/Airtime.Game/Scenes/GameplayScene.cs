/*
 * Assembles the level-run scene: cameras, audio sources, the level manager, then the interface and
 * its input. The public builders differ in one flag, which picks the start position, the tracks
 * and cars, and the objective texts. Nearly everything is handed to the level manager through its
 * fields. The order matters at the end, because GameplayInput needs the controls layer and pedals
 * that GameplayHud has made.
 */
using System.Numerics;
using Airtime.Game.Content;
using Airtime.Game.Content.Tracks;
using Airtime.Game.Level;
using Airtime.Game.State;
using Airtime.Game.Stunts;
using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Scenes;

/// <summary>The gameplay scene "MainGamePlay": one level run, its cameras, sounds and interface.</summary>
public static class GameplayScene
{
    /// <summary>Chances a run starts with; checkpoints add to it.</summary>
    public const int StartingChances = 0;

    /// <summary>The cross-scene state of the level run, back to launch values.</summary>
    public static void ResetLaunchState()
    {
        // Static fields outlive a scene, so values left by an earlier run would carry over into
        // the next launch unless both classes are reset.
        Levelmanager.ResetStatics();
        CameraPosition.ResetStatics();
    }

    /// <summary>The players' gameplay scene: the 65 generated levels and the 15 cars.</summary>
    public static void Build(Scene scene) => Build(scene, fixtures: false);

    /// <summary>The same scene on the two small hand-built tracks and the fixture car (quick to build, for tests).</summary>
    public static void BuildWithFixtures(Scene scene) => Build(scene, fixtures: true);

    private static void Build(Scene scene, bool fixtures)
    {
        // The car's start, the first respawn point and the car camera all derive from this one
        // position, so it must match the set of tracks chosen further down.
        var start = fixtures ? FixtureTracks.StartPosition : LevelLibrary.StartPosition;
        Skies.LightSunnyDay(scene, fogStart: 180f, fogEnd: 650f);

        var levelPos = scene.CreateObject("LevelPos");
        var playerPos = scene.CreateObject("PlayerPos");
        playerPos.Position = start;
        var respawn = scene.CreateObject("RespawnPoint");
        respawn.Position = start;

        // The view while the objective is up; the fly-over switches it off.
        var idle = scene.CreateObject("IdleCam");
        idle.Position = new Vector3(26f, 14f, 18f);
        idle.LookAt(new Vector3(0f, 0f, -50f));
        idle.AddComponent<Camera>().FieldOfView = 55f;

        var carCamParent = scene.CreateObject("CarCamParent");
        var carCam = scene.CreateObject(NosActive.CarCameraName, carCamParent);
        carCam.Position = start + new Vector3(0f, 3f, 8f);
        var carCamera = carCam.AddComponent<Camera>();
        carCamera.FieldOfView = 60f;
        carCamera.Depth = 1f;
        // Just the Camera component is off; the object stays active. The fly-over's last step
        // enables a Camera component and does not activate objects, so a hidden object would stay
        // hidden.
        carCamera.Enabled = false;
        GameplayCameras.AttachChaseCamera(carCam);

        var stuntCam = scene.CreateObject("StuntCamera");
        stuntCam.AddComponent<Camera>().Depth = 4f;
        stuntCam.GetComponent<Camera>()!.FieldOfView = 65f;
        GameplayCameras.AttachStuntCamera(stuntCam);
        // Here the whole object is switched off, after its components are added, so showing the
        // stunt view means activating the object.
        stuntCam.SetActive(false);

        var music = scene.CreateObject("Music").AddComponent<AudioSource>();
        music.Loop = true;
        music.Volume = 0.45f;
        var shortSounds = scene.CreateObject("ShortSounds").AddComponent<AudioSource>();
        var starVoice = scene.CreateObject("StarVoice");
        starVoice.AddComponent<AudioSource>().Clip = Sounds.Pickup;

        var lm = scene.CreateObject("Levelmanager").AddComponent<Levelmanager>();
        // The music is chosen once, from the mode in the store at build time.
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
        if (fixtures)
        {
            // Both tracks and library need the idle and car cameras, so those are created first.
            lm.MyLevels = FixtureTracks.Build(idle, carCam);
            lm.MyCars = FixtureCar.BuildAll();
        }
        else
        {
            LevelLibrary.Install(lm, idle, carCam);
        }

        // The objective list must follow the order of the level templates, as the HUD builds one
        // panel per entry and keeps that order.
        var pedals = GameplayHud.Build(scene, lm, fixtures ? GameplayHud.FixtureObjectives : LevelLibrary.Objectives());
        GameplayInput.Attach(lm, pedals);
    }
}
