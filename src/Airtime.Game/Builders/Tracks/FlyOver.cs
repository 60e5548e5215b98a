/*
 * Fills three alternative camera sequences for the component on the rig, each running from the
 * view before the start, through three shots, to the driving view. Build samples the track's line
 * at the start, middle, finish and widest gap, and places the shots by offsets from those points
 * or from the level's origin. Shot turns each placement into an inactive camera object with an
 * optional mover, and BiggestJump picks the gap to show off.
 */
using System.Numerics;
using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Stunts;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;


namespace Airtime.Game.Builders.Tracks;

/// <summary>The fly-over before a level starts: the camera rig, its shots along the track and the hand-over to the driving view.</summary>
internal sealed class FlyOver : TrackPart
{
    private const float ShotDepth = 20f;

    public FlyOver(TrackSite site)
        : base(site)
    {
    }

    /// <summary>
    /// Needs the track's pieces and line complete, since every sampled point is read from them
    /// here, once.
    /// </summary>
    public void Build(SceneObject root, TrackViews views)
    {
        var rig = root.AddChild("FlyOver");
        var fly = rig.AddComponent<tranlatecamera>();
        fly.speed = 4f;

        var driving = views.DrivingView;
        var before = views.StartView ?? driving;
        // The start view falls back to the driving view, so only a missing driving view leads
        // here. A start view that was given is kept, and the new camera then fills the driving
        // slot alone.
        if (driving == null || before == null)
        {
            // Without the scene's car camera, hand over to a camera of the level's own behind the start.
            var own = rig.AddChild("StartView");
            own.LocalPosition = new Vector3(0f, 3f, 9f);
            own.LocalRotation = MathUtil.LookRotation(new Vector3(0f, -1.5f, -12f), Vector3.UnitY);
            var cam = own.AddComponent<Camera>();
            cam.Enabled = false;
            driving ??= own;
            before ??= own;
        }

        float length = _line.Length;
        var start = _line.At(0f);
        var mid = _line.At(length * 0.5f);
        int finish = _track.Pieces.FindIndex(p => p.Kind == PieceKind.Finish);
        // Without a finish piece FindIndex gives -1, and the point 20 short of the line's end
        // stands in: 880 on a line of 900.
        var finishLine = _line.At(finish >= 0 ? _line.PieceStart(finish) : length - 20f);
        var jump = BiggestJump();
        var lip = _line.At(jump.Lip);
        // Halfway over the gap: a lip at 200 and a gap of 40 give 220.
        var gapMid = _line.At(jump.Lip + (jump.Gap * 0.5f));
        // Level right-hand direction at the lip, with no slope or banking in it: heading 0 gives
        // +X, the right of a car facing -Z.
        var flatRight = new Vector3(MathF.Cos(lip.Heading), 0f, MathF.Sin(lip.Heading));

        fly.camera1 = new[]
        {
            before,
            Shot(rig, "Wide", start.Position + new Vector3(0, 38f, 45f), _line.At(140f).Position, 60f, Motion.Dolly),
            Shot(rig, "Jump", lip.Position + (flatRight * 32f) + new Vector3(0, 6f, 0), gapMid.Position + new Vector3(0, 4f, 0), 55f, Motion.Dolly),
            Shot(rig, "Grid", new Vector3(0f, 2.6f, 15f), new Vector3(0f, 1f, -30f), 55f, Motion.Still),
            driving,
        };

        var finishPivot = rig.AddChild("FinishShotPivot");
        finishPivot.LocalPosition = finishLine.Position;
        var midRight = new Vector3(MathF.Cos(mid.Heading), 0f, MathF.Sin(mid.Heading));
        fly.camera2 = new[]
        {
            before,
            Shot(rig, "Finish", finishLine.Position + new Vector3(0, 18f, 0) + (finishLine.Forward * 40f) - (midRight * 20f), finishLine.Position, 60f, Motion.Orbit, finishPivot),
            Shot(rig, "Middle", mid.Position + (midRight * 60f) + new Vector3(0, 40f, 0), mid.Position, 55f, Motion.Dolly),
            Shot(rig, "Front", new Vector3(0f, 3f, -24f), new Vector3(0f, 0.8f, 0f), 50f, Motion.Dolly),
            driving,
        };

        var spawnPivot = rig.AddChild("SpawnPivot");
        spawnPivot.LocalPosition = Vector3.Zero;
        // The far aim point is capped at the line's end, so a 300 long track is viewed towards
        // 300, not 400.
        fly.camera3 = new[]
        {
            before,
            Shot(rig, "Under", lip.Position - (flatRight * 24f) + new Vector3(0, -5f, 0) - (lip.Forward * 6f), gapMid.Position + new Vector3(0, 6f, 0), 65f, Motion.Still),
            Shot(rig, "High", start.Position + new Vector3(-70f, 90f, -40f), _line.At(MathF.Min(length, 400f)).Position, 55f, Motion.Dolly),
            Shot(rig, "Side", new Vector3(16f, 2.5f, -5f), new Vector3(0f, 0.8f, 0f), 50f, Motion.Orbit, spawnPivot),
            driving,
        };
    }

    private enum Motion
    {
        Still,
        Dolly,
        Orbit,
    }

    /// <summary>
    /// Position and target are both in the rig's local space, and must differ or there is no
    /// direction to look along.
    /// </summary>
    private static SceneObject Shot(SceneObject rig, string name, Vector3 position, Vector3 lookAt, float fov, Motion motion, SceneObject? pivot = null)
    {
        var shot = rig.AddChild("Shot" + name);
        shot.LocalPosition = position;
        shot.LocalRotation = MathUtil.LookRotation(lookAt - position, Vector3.UnitY);
        var cam = shot.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.Depth = ShotDepth;
        cam.FarClip = 2000f;
        switch (motion)
        {
            case Motion.Dolly:
                // Backwards along its own axes: the camera pulls away from what it looks at.
                shot.AddComponent<TranslateRamp>().speed = 3f;
                break;
            // An orbit without a pivot matches no case and stays still.
            case Motion.Orbit when pivot != null:
                var orbit = shot.AddComponent<MoveAround>();
                orbit.dest = pivot;
                orbit.speed = 0.8f;
                break;
        }

        shot.SetActive(false);
        return shot;
    }

    /// <summary>
    /// Returns where the longest gap begins along the line, and its length. With no gap both stay
    /// 0, so the jump shots gather at the start of the track.
    /// </summary>
    private (float Lip, float Gap) BiggestJump()
    {
        float lip = 0f;
        float gap = 0f;
        for (int i = 0; i < _track.Pieces.Count; i++)
        {
            // Strictly longer, so the first of equal gaps wins: of 30, 45 and 45 the second is
            // kept.
            if (_track.Pieces[i].Kind == PieceKind.Gap && _track.Pieces[i].Length > gap)
            {
                gap = _track.Pieces[i].Length;
                lip = _line.PieceStart(i);
            }
        }

        return (lip, gap);
    }
}
