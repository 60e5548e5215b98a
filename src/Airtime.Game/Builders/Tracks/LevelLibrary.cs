using System.Numerics;
using Airtime.Game.Builders.Cars;
using Airtime.Game.Data;
using Airtime.Game.Data.Art;
using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;

namespace Airtime.Game.Builders.Tracks;

/// <summary>The 65 levels as scene content: the level templates, their builds and the spawn placement they share.</summary>
/// <remarks>
/// A built level is several megabytes of meshes, so the level list holds light entries instead: each is a template
/// whose <see cref="LevelContent"/> builds the full level from its description when the level manager copies it.
/// </remarks>
public static class LevelLibrary
{
    /// <summary>Where the car spawns relative to the level's placement: over the road at the level's origin, facing -Z.</summary>
    public static Vector3 StartPosition => new(0f, TrackBuilder.SpawnHeight, 0f);

    /// <summary>The level list for the level manager.</summary>
    /// <param name="viewBefore">The scene camera that shows the start until the fly-over begins.</param>
    /// <param name="viewForDriving">The car camera the fly-over hands over to.</param>
    public static List<SceneObject> Templates(SceneObject? viewBefore, SceneObject? viewForDriving)
    {
        var list = new List<SceneObject>(LevelCatalog.Count);
        for (int i = 0; i < LevelCatalog.Count; i++)
        {
            var entry = new SceneObject("Level" + i);
            var content = entry.AddComponent<LevelContent>();
            content.Level = i;
            content.StartView = viewBefore;
            content.DrivingView = viewForDriving;
            list.Add(entry);
        }

        return list;
    }

    /// <summary>
    /// Gives a gameplay scene's level manager the 65 levels and the 15 cars, and puts its spawn and first respawn
    /// placements where the levels start (relative to <c>LevelPos</c>).
    /// </summary>
    public static void Install(Levelmanager lm, SceneObject? viewBefore, SceneObject? viewForDriving)
    {
        lm.MyLevels = Templates(viewBefore, viewForDriving);
        lm.MyCars = CarLibrary.Templates();
        var start = lm.LevelPos.TransformPoint(StartPosition);
        lm.PlayerPos.Position = start;
        lm.PlayerPos.Rotation = lm.LevelPos.Rotation;
        lm.RespawnPoint.Position = start;
        lm.RespawnPoint.Rotation = lm.LevelPos.Rotation;
    }

    /// <summary>
    /// A level's template as a level start uses it: built, dressed in its mode's look (so the window can upload its
    /// meshes and textures before it appears) and with its collision triangles made.
    /// </summary>
    /// <remarks>Made the same way on a worker or on the spot, so the level and its physics are the same either way.</remarks>
    public static SceneObject BuildForPlay(int level, TrackViews views, int? onlyMode) => ReadyForPlay(Build(level, views, onlyMode), onlyMode);

    /// <summary>The steps after the build that <see cref="BuildForPlay"/> takes: the mode's look and the collision triangles.</summary>
    public static SceneObject ReadyForPlay(SceneObject template, int? onlyMode)
    {
        if (onlyMode is int mode)
        {
            template.GetComponent<TrackLook>()?.Apply(mode);
        }

        PhysicsWorld.PrepareShapes(template);
        return template;
    }

    /// <summary>The full template of one level, built from its description (with only one mode's scenery when given).</summary>
    public static SceneObject Build(int level, TrackViews? views = null, int? onlyMode = null)
    {
        int l = Math.Clamp(level, 0, LevelCatalog.Count - 1);
        return TrackBuilder.Build(LevelCatalog.Description(l), LevelCatalog.Line(l), views ?? new TrackViews(), onlyMode);
    }
}

/// <summary>A level's entry in the level list: when the entry is copied into the scene, the level is built under it.</summary>
public sealed class LevelContent : Component, IPreparedLevel
{
    public int Level;

    public SceneObject? StartView;

    public SceneObject? DrivingView;

    /// <summary>The built level under this entry (the template built for it, taken in without a copy).</summary>
    [NotCopied]
    public SceneObject? Built;

    /// <summary>
    /// The level's template being built on a worker while the objective is read; the copy of this entry picks it
    /// up, so the frame that starts the run only copies the level into the scene.
    /// </summary>
    public Task<SceneObject>? Prepared;

    /// <summary>The mode <see cref="Prepared"/> was made for.</summary>
    public int PreparedMode = -1;

    Task<SceneObject>? IPreparedLevel.Prepared => Prepared;

    /// <summary>Starts building this level for a mode off the main thread; a second call for the same mode does nothing.</summary>
    /// <remarks>The template is plain data until it is copied into a scene, and the textures and shared meshes it
    /// uses are made once behind locks, so the worker touches nothing the frame loop does.</remarks>
    public void Prepare(int mode)
    {
        if (Prepared != null && PreparedMode == mode)
        {
            return;
        }

        int level = Level;
        var views = new TrackViews(DrivingView, StartView);
        PreparedMode = mode;
        Prepared = Task.Run(() =>
        {
            SurfaceTextures.All();
            return LevelLibrary.BuildForPlay(level, views, mode);
        });
    }

    protected override void Created()
    {
        int mode = GameState.Mode(Store);
        var template = TakePrepared(mode) ?? LevelLibrary.BuildForPlay(Level, new TrackViews(DrivingView, StartView), Modes.IsValid(mode) ? mode : null);
        // Built for this start alone, so it goes in as it is.
        Built = Runtime.Adopt(template, Object);
    }

    private SceneObject? TakePrepared(int mode)
    {
        var task = Prepared;
        Prepared = null;
        if (task == null || PreparedMode != mode)
        {
            return null;
        }

        try
        {
            // A second copy of the same entry builds its own: the first has taken the prepared one into its scene.
            var template = task.GetAwaiter().GetResult();
            return template.Scene == null && template.Parent == null ? template : null;
        }
        catch (Exception e)
        {
            Log.Error($"Level {Level + 1} could not be prepared ahead ({e.Message}); building it now.");
            return null;
        }
    }
}
