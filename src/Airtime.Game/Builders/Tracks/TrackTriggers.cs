/*
 * Places the invisible boxes and pickups that a run reacts to, reading positions from the track
 * data and the centre line. The public methods each fill one holder under the given root and do
 * not depend on one another. Zones walks the pieces and hands gaps, steep climbs and the finish to
 * private helpers; the zones they make all carry a CameraPosition and are told apart by tag. The
 * finish also gets its own inactive camera. Star and bottle meshes are built on first use and
 * shared by the pickups.
 */
using System.Numerics;
using Airtime.Game.Data.Art;
using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Stunts;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;


namespace Airtime.Game.Builders.Tracks;

/// <summary>What a level's run reacts to: the checkpoints, the coins and NOS bottles, the stunt, slope and finish zones and the fail zone under the track.</summary>
internal sealed class TrackTriggers : TrackPart
{
    private const float FinishCamDepth = 30f;

    public TrackTriggers(TrackSite site)
        : base(site)
    {
    }

    /// <summary>
    /// The checkpoint sits 4 above the road, and its box is 8 high, so the trigger reaches from the
    /// surface to 8 above it along the section's own up direction.
    /// </summary>
    public void Checkpoints(SceneObject root)
    {
        var holder = root.AddChild("Checkpoints");
        for (int k = 0; k < _track.Checkpoints.Count; k++)
        {
            float at = _track.Checkpoints[k];
            var s = _line.At(at);
            var cp = holder.AddChild("Checkpoint" + k);
            cp.LocalPosition = s.PointAt(0f, 4f);
            cp.LocalRotation = s.Rotation;
            TrackColliders.TriggerBox(cp, new Vector3(s.Width + 2f, 8f, 3f));
            cp.AddComponent<CheckPointGeter>();

            // Child 0 is where the car restarts after a fall.
            var restart = _line.At(at + TrackBuilder.RestartAhead);
            // Restart has to be added before Banner to remain child 0. Its pose is set in world
            // terms after the checkpoint has been placed; moving the checkpoint later would carry
            // the restart point with it.
            var point = cp.AddChild("Restart");
            point.Position = restart.LanePoint + (restart.Up * TrackBuilder.SpawnHeight);
            point.Rotation = restart.Rotation;

            var banner = cp.AddChild("Banner");
            var mesh = new MeshBuilder();
            // Block takes half sizes. The posts span -4 to 2 locally, which puts their feet on the
            // road because the checkpoint is 4 above it. With a road 10 wide, half is 5.6 and the
            // posts stand just outside the edges.
            float half = (s.Width * 0.5f) + 0.6f;
            var post = Color.FromHex(0x2B2D33);
            mesh.Block(new Vector3(-half, -1f, 0), new Vector3(0.3f, 3f, 0.3f), post);
            mesh.Block(new Vector3(half, -1f, 0), new Vector3(0.3f, 3f, 0.3f), post);
            for (int c = 0; c < 10; c++)
            {
                // Ten blocks share the full width, each centred in its tenth: for half = 5.6 the
                // first is at -5.04 and is 1.12 wide, so they meet without gaps.
                float x = -half + (2f * half * (c + 0.5f) / 10f);
                mesh.Block(new Vector3(x, 2.4f, 0), new Vector3(half / 10f, 0.5f, 0.15f), c % 2 == 0 ? Color.FromHex(0x2ECC71) : Color.White);
            }

            Renderer(banner, "Mesh", mesh, shadows: true, onSelf: true);
        }
    }

    /// <summary>
    /// Offsets in the track data count from the lane, not the road centre, hence the added s.Lane.
    /// Stars take the flat rotation and stay upright on slopes, while bottles follow the road's
    /// full rotation.
    /// </summary>
    public void Pickups(SceneObject root)
    {
        var stars = root.AddChild("Stars");
        // The radius is a little more than the star's outer radius of 0.8; change it together with
        // StarMesh.
        stars.AddComponent<PickupSightline>().Radius = 0.85f;
        var starMaterial = new Material { Name = "Star", Color = Color.FromHex(0xFFD23F), Emission = Color.FromHex(0x5A4000) };
        int k = 0;
        foreach (var spot in _track.Stars)
        {
            var s = _line.At(spot.At);
            var star = stars.AddChild("Star" + k++);
            star.Tag = Tags.Stars;
            star.LocalPosition = s.PointAt(spot.Offset + s.Lane, spot.Height);
            star.LocalRotation = s.FlatRotation;
            TrackColliders.TriggerBox(star, new Vector3(2.2f, 2.2f, 2.2f));
            star.AddComponent<CoinCatch>();
            var spin = star.AddComponent<KunaiRotation>();
            spin.ySpeed = 140f;
            var r = star.AddComponent<MeshRenderer>();
            r.Mesh = StarMesh.Value;
            r.Material = starMaterial;
            r.CastShadows = false;
        }

        var nos = root.AddChild("NosPickups");
        var nosSight = nos.AddComponent<PickupSightline>();
        // The bottle runs from -0.7 to 1, so its middle is at 0.15. The arrows ahead of it lie
        // outside this sphere.
        nosSight.Center = new Vector3(0f, 0.15f, 0f);
        nosSight.Radius = 0.95f;
        var nosMaterial = new Material { Name = "Nos", Color = Color.FromHex(0x2F8CFF), Emission = Color.FromHex(0x0A2A66) };
        k = 0;
        foreach (var spot in _track.Nos)
        {
            var s = _line.At(spot.At);
            var pickup = nos.AddChild("Nos" + k++);
            pickup.LocalPosition = s.PointAt(spot.Offset + s.Lane, spot.Height);

            // The pickup pushes along its own forward axis: along the road.
            pickup.LocalRotation = s.Rotation;
            TrackColliders.TriggerBox(pickup, new Vector3(3.2f, 2.4f, 3.2f));
            pickup.AddComponent<NosActive>();
            var r = pickup.AddComponent<MeshRenderer>();
            r.Mesh = NosMesh.Value;
            r.Material = nosMaterial;
        }
    }

    /// <summary>
    /// Only rising slopes whose peak angle reaches SteepDegrees get a pair of zones; descents and
    /// gentle climbs get none.
    /// </summary>
    public void Zones(SceneObject root)
    {
        var zones = root.AddChild("Zones");
        for (int i = 0; i < _track.Pieces.Count; i++)
        {
            var piece = _track.Pieces[i];
            if (piece.Kind == PieceKind.Gap)
            {
                StuntZone(zones, i);
            }
            else if (piece.Kind == PieceKind.Slope && piece.Rise > 0f && MathF.Abs(CentreLine.SlopePeak(piece.Length, piece.Rise)) * MathUtil.Rad2Deg >= TrackBuilder.SteepDegrees)
            {
                // Assist off for the climb, back on before the crest so the car stays down over it.
                SlopeZone(zones, Tags.SlopEnd, _line.PieceStart(i) + 2f);
                // The car meets SlopEnd first, at the foot, and Slop later, the reverse of what
                // the tags suggest. On a climb 50 long they lie at 2 and 30.
                SlopeZone(zones, Tags.Slop, _line.PieceStart(i) + (piece.Length * 0.6f));
            }
            else if (piece.Kind == PieceKind.Finish)
            {
                FinishZone(zones, i);
            }
        }
    }

    /// <summary>
    /// Encloses the whole flight over a gap. It reads the piece before the gap as the ramp, so a
    /// gap can't be the first piece.
    /// </summary>
    private void StuntZone(SceneObject zones, int gapIndex)
    {
        var gap = _track.Pieces[gapIndex];
        var ramp = _track.Pieces[gapIndex - 1];
        float lipS = _line.PieceStart(gapIndex);
        var lip = _line.At(lipS);
        // The 1.2 allows for a car faster than the ramp's planned speed, which raises the apex and
        // so the box; the floor of 1 keeps the speed above zero.
        float speed = MathF.Max(ramp.Speed, 1f) * 1.2f;
        float apex = JumpMath.Apex(speed, ramp.Angle);
        float drop = -gap.Rise;
        // Heights are relative to the lip. A gap with Rise -2 puts the bottom at -6, 4 below the
        // landing level, and the top is 7 above the apex.
        float bottom = -drop - 4f;
        float top = apex + 7f;
        float length = gap.Length + 1.5f;

        var zone = zones.AddChild("MiddleStunt" + gapIndex);
        zone.Tag = Tags.MiddleStunt;
        var flat = lip.FlatRotation;
        var forward = Vector3.Transform(-Vector3.UnitZ, flat);
        // The box starts 1 before the lip and ends 0.5 past the gap: a gap of 20 gives length 21.5
        // and a centre 9.75 ahead. The flat rotation keeps it level although the ramp is pitched.
        zone.LocalPosition = lip.Position + (forward * ((length * 0.5f) - 1f)) + (Vector3.UnitY * ((top + bottom) * 0.5f));
        zone.LocalRotation = flat;
        TrackColliders.TriggerBox(zone, new Vector3(lip.Width + 12f, top - bottom, length));
        zone.AddComponent<CameraPosition>();
    }

    private void SlopeZone(SceneObject zones, string tag, float at)
    {
        var s = _line.At(at);
        var zone = zones.AddChild(tag + (int)at);
        zone.Tag = tag;
        // Centred 3 up with a height of 7, the box dips 0.5 under the surface, so a car on the
        // road can't pass beneath it.
        zone.LocalPosition = s.PointAt(0f, 3f);
        zone.LocalRotation = s.Rotation;
        TrackColliders.TriggerBox(zone, new Vector3(s.Width + 4f, 7f, 2.5f));
        zone.AddComponent<CameraPosition>();
    }

    private void FinishZone(SceneObject zones, int finishIndex)
    {
        float at = _line.PieceStart(finishIndex) + TrackBuilder.FinishZoneOffset;
        var s = _line.At(at);
        var zone = zones.AddChild("Finishing");
        zone.Tag = Tags.Finishing;
        zone.LocalPosition = s.PointAt(0f, 4f) + (s.Forward * 1.2f);
        zone.LocalRotation = s.Rotation;
        TrackColliders.TriggerBox(zone, new Vector3(s.Width + 4f, 9f, 3f));
        var cp = zone.AddComponent<CameraPosition>();

        // The finish camera watches the drift from the side of the plaza, circling slowly.
        var stop = _line.At(at + 38f);
        // The pivot must be placed before the camera, which is aimed at it and later circles it.
        // Both share a parent, so their local positions can be subtracted directly.
        var pivot = zones.AddChild("FinishPivot");
        pivot.LocalPosition = stop.PointAt(0f, 1f);
        var cam = zones.AddChild("Finishcam");
        cam.LocalPosition = stop.PointAt(-26f, 9f) - (stop.Forward * 14f);
        cam.LocalRotation = MathUtil.LookRotation(pivot.LocalPosition - cam.LocalPosition, Vector3.UnitY);
        cam.AddComponent<Camera>().Depth = FinishCamDepth;
        var orbit = cam.AddComponent<MoveAround>();
        orbit.dest = pivot;
        orbit.speed = 0.6f;

        // The car drifts anywhere over the plaza: the camera turns to it and closes in when it slides far.
        cam.AddComponent<WatchTarget>();
        // The camera stays inactive until something switches it on; the finish zone's
        // CameraPosition holds the reference for that.
        cam.SetActive(false);
        cp.Finishcam = cam;
    }

    /// <summary>
    /// One box under the whole track, its bounds widened by 800 on every side so a car flying far
    /// off still lands in it: a track 1000 across gets a box 2600 across. GroundY - 80 has to lie
    /// below the top for the height to be positive.
    /// </summary>
    public void FailZone(SceneObject root)
    {
        const float margin = 800f;
        float top = _lowest - TrackBuilder.FailDepth;
        float bottom = GroundY - 80f;
        var zone = root.AddChild("FailZone");
        var centre = (_min + _max) * 0.5f;
        zone.LocalPosition = new Vector3(centre.X, (top + bottom) * 0.5f, centre.Z);
        TrackColliders.TriggerBox(zone, new Vector3(_max.X - _min.X + (2f * margin), top - bottom, _max.Z - _min.Z + (2f * margin)));
        zone.AddComponent<FailedTrigger>();
    }


    /// <summary>
    /// Ten steps of 36 degrees alternate between outer and inner radius, starting with a tip
    /// straight up. Each step adds a front and a back triangle rising to a central ridge point,
    /// with opposite winding so both sides face outwards. Vertices are white; the yellow comes from
    /// the material.
    /// </summary>
    private static readonly Lazy<Mesh> StarMesh = new(() =>
    {
        var b = new MeshBuilder();
        var gold = Color.White;
        const int points = 5;
        const float outer = 0.8f;
        const float inner = 0.36f;
        const float depth = 0.14f;
        for (int i = 0; i < points * 2; i++)
        {
            float a0 = MathF.PI * i / points;
            float a1 = MathF.PI * (i + 1) / points;
            float r0 = i % 2 == 0 ? outer : inner;
            float r1 = i % 2 == 0 ? inner : outer;
            var p0 = new Vector3(MathF.Sin(a0) * r0, MathF.Cos(a0) * r0, 0);
            var p1 = new Vector3(MathF.Sin(a1) * r1, MathF.Cos(a1) * r1, 0);
            var front = new Vector3(0, 0, depth);
            var back = new Vector3(0, 0, -depth);
            b.Triangle(front, p1, p0, gold);
            b.Triangle(back, p0, p1, gold);
        }

        return b.BuildOrNull("Star")!;
    });

    private static readonly Lazy<Mesh> NosMesh = new(() =>
    {
        var b = new MeshBuilder();
        var blue = Color.White;
        var white = Color.FromHex(0xF0F6FF);
        b.Pipe(new Vector3(0, -0.7f, 0), new Vector3(0, 0.5f, 0), 0.45f, 10, blue);
        b.Frustum(new Vector3(0, 0.5f, 0), new Vector3(0, 0.85f, 0), 0.45f, 0.18f, 10, blue);
        b.Pipe(new Vector3(0, 0.85f, 0), new Vector3(0, 1f, 0), 0.12f, 6, white);

        // Arrows on the road ahead of the bottle, pointing the way it pushes.
        for (int k = 0; k < 3; k++)
        {
            // Forward is -Z, so the tip is at z - 0.4. The three arrows centre on -1.4, -2.3 and
            // -3.2, just below the bottle's base.
            float z = -1.4f - (k * 0.9f);
            b.Triangle(new Vector3(-0.9f, -0.75f, z + 0.4f), new Vector3(0.9f, -0.75f, z + 0.4f), new Vector3(0, -0.75f, z - 0.4f), white);
        }

        return b.BuildOrNull("Nos")!;
    });
}
