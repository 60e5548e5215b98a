using Airtime.Game.Data.Tracks;
using Airtime.Platform.Engine;

namespace Airtime.Game.Builders.Tracks;

/// <summary>The scene objects a level needs from outside it: the camera the fly-over hands the view back to.</summary>
public sealed record TrackViews(SceneObject? DrivingView = null, SceneObject? StartView = null);

/// <summary>
/// Turns a track description into a level template: the road swept along its centre line (merged into a few meshes
/// and one collider), scenery for each mode, pickups, checkpoints, stunt and slope zones, the fail zone, the finish
/// with its camera, moving props and the fly-over's three shot lists.
/// </summary>
public static class TrackBuilder
{
    /// <summary>Length of road drawn as one set of meshes: long enough for few draw calls, short enough to be left out when unseen.</summary>
    public const float ChunkLength = 320f;

    /// <summary>Depth of the road deck below its surface.</summary>
    public const float Thickness = 0.9f;

    /// <summary>How far below the lowest road the ground lies.</summary>
    public const float GroundDepth = 32f;

    /// <summary>How far below the lowest road the fail zone starts.</summary>
    public const float FailDepth = 7f;

    /// <summary>Slopes at least this steep get their "SlopEnd" and "Slop" zones.</summary>
    public const float SteepDegrees = 12f;


    /// <summary>Height of the guard rails along curves and bridges.</summary>
    public const float RailHeight = 0.9f;

    public static SceneObject Build(TrackDescription track, TrackViews? views = null) =>
        Build(track, new CentreLine(track), views ?? new TrackViews());

    /// <param name="onlyMode">The mode the level will be shown in: only its scenery is made (a level start knows
    /// it); null makes every mode's, so the look can be switched on the built level.</param>
    public static SceneObject Build(TrackDescription track, CentreLine line, TrackViews views, int? onlyMode = null)
    {
        var site = new TrackSite(track, line);
        var root = new SceneObject("Level" + track.Level);
        var info = root.AddComponent<TrackInfo>();
        info.Level = track.Level;
        info.Description = track;
        var look = root.AddComponent<TrackLook>();

        var road = new TrackRoad(site);
        road.Road(root, look);
        new TrackScenery(site).Scenery(root, look, onlyMode);
        var triggers = new TrackTriggers(site);
        triggers.Checkpoints(root);
        triggers.Pickups(root);
        triggers.Zones(root);
        triggers.FailZone(root);
        new TrackProps(site).Props(root);
        new FlyOver(site).Build(root, views);

        // Last in the tree, so the renderer draws it after the road and scenery and the depth test skips its hidden pixels.
        road.Ground(root, look);
        return root;
    }

    /// <summary>
    /// How far from the camera the lighter versions take over (small props left out, no road paint): a fifth of
    /// the way into the mode's fog, where a bush or a kerb is a few faded pixels.
    /// </summary>
    internal static float FarDetailDistance(TrackPalette palette)
    {
        var air = palette.Air();
        return air.FogStart + (FarDetailFog * (air.FogEnd - air.FogStart));
    }

    /// <summary>The nearest of the four modes' far-detail distances: the road is one mesh for every mode.</summary>
    internal static float RoadFarDetailDistance()
    {
        float at = float.PositiveInfinity;
        for (int mode = 0; mode < 4; mode++)
        {
            at = MathF.Min(at, FarDetailDistance(TrackPalette.For(mode)));
        }

        return at;
    }

    private const float FarDetailFog = 0.2f;

    /// <summary>Distance from the start of the finish piece to the finish line.</summary>
    public const float FinishZoneOffset = 8f;

    /// <summary>How far past a checkpoint the car restarts.</summary>
    public const float RestartAhead = 10f;

    /// <summary>Height above the road of a restart placement (the car's own origin above its wheels' contact).</summary>
    public const float SpawnHeight = 0.8f;
}
