/*
 * Builds the moving obstacles listed in the track description. Props walks that list once and
 * hands each entry to the method for its kind, which hangs a new object under one shared holder,
 * fills a MeshBuilder with simple shapes and adds the component meant to move or animate it.
 * Hammer, Orbiter and Spinner also add kinematic colliders through TrackColliders, while the beam
 * gate, blimp and jet are given none here. Props are placed from the centre line sample at
 * prop.At, except the jet, which takes fixed coordinates.
 */
using System.Numerics;
using Airtime.Game.Data.Art;
using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Stunts;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;


namespace Airtime.Game.Builders.Tracks;

/// <summary>The moving obstacles of a level: hammers, orbiters, spinners, beam gates, blimps and jets.</summary>
internal sealed class TrackProps : TrackPart
{
    public TrackProps(TrackSite site)
        : base(site)
    {
    }

    public void Props(SceneObject root)
    {
        // The methods below set local positions under this holder from centre line coordinates, so
        // it must stay at the level's origin without a rotation of its own.
        var holder = root.AddChild("Props");
        int k = 0;
        foreach (var prop in _track.Props)
        {
            // The number counts through the whole list, not per kind, so a hammer, an orbiter and
            // a hammer become Hammer0, Orbiter1 and Hammer2. Names stay distinct within the holder
            // even when a kind repeats.
            var name = prop.Kind + (k++).ToString(System.Globalization.CultureInfo.InvariantCulture);
            switch (prop.Kind)
            {
                case PropKind.Hammer:
                    Hammer(holder, name, prop);
                    break;
                case PropKind.Orbiter:
                    Orbiter(holder, name, prop);
                    break;
                case PropKind.Spinner:
                    Spinner(holder, name, prop);
                    break;
                case PropKind.BeamGate:
                    BeamGate(holder, name, prop);
                    break;
                case PropKind.Blimp:
                    Blimp(holder, name, prop);
                    break;
                case PropKind.Jet:
                    Jet(holder, name, prop);
                    break;
            }
        }
    }

    /// <summary>
    /// One material instance serves the solid meshes of all six kinds, so a change to it shows on
    /// them all. The differing colours come from the shapes added to each MeshBuilder.
    /// </summary>
    private static readonly Material PropMetal = new() { Name = "PropMetal", Color = Color.FromHex(0xFFFFFF) };

    private void Hammer(SceneObject holder, string name, TrackProp prop)
    {
        var s = _line.At(prop.At);
        var obj = holder.AddChild(name);
        obj.LocalPosition = s.PointAt(prop.Offset);
        obj.LocalRotation = s.FlatRotation;
        var post = new MeshBuilder();
        post.Pipe(Vector3.Zero, new Vector3(0, 2.4f, 0), 0.45f, 8, Color.FromHex(0x3A3D46));
        post.Block(new Vector3(0, 2.5f, 0), new Vector3(0.7f, 0.15f, 0.7f), Color.FromHex(0xFFC531));
        Renderer(obj, "Post", post, material: PropMetal);

        // The arm turns about the post; it starts pointing away from the road and sweeps in.
        var arm = obj.AddChild("Arm");
        arm.LocalPosition = new Vector3(0, 1.1f, 0);
        // The arm is modelled along its own +X, which is the road's right. A post at offset 8
        // keeps angle 0 and points further right; one at -8 is turned half a circle to point left.
        // An offset of exactly 0 also takes the half turn.
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, prop.Offset > 0 ? 0f : MathF.PI);
        var spin = arm.AddComponent<KunaiRotation>();
        spin.ySpeed = prop.Speed;
        float reach = prop.Size;
        var mesh = new MeshBuilder();
        mesh.Block(new Vector3(reach * 0.5f, 0, 0), new Vector3(reach * 0.5f, 0.18f, 0.18f), Color.FromHex(0x9098A8));
        // Block takes a centre and half extents, so the head ends exactly at the reach: with a
        // size of 6 it is centred at 5.3 and runs from 4.6 to 6.
        mesh.Block(new Vector3(reach - 0.7f, 0.2f, 0), new Vector3(0.7f, 0.8f, 1.1f), Color.FromHex(0xE0332E));
        mesh.Block(new Vector3(reach - 0.7f, 1.05f, 0), new Vector3(0.75f, 0.06f, 1.15f), Color.FromHex(0xF4F4F4));
        Renderer(arm, "Mesh", mesh, onSelf: true, material: PropMetal);
        // Colliders take full sizes, twice the half extents drawn above. Change both together or
        // the car will hit something other than what it sees.
        TrackColliders.MovingBox(arm, new Vector3(reach - 0.7f, 0.2f, 0), new Vector3(1.4f, 1.6f, 2.2f));
        // The second box shares the arm's rigid body, because Kinematic adds one only where none
        // exists yet.
        TrackColliders.MovingBox(arm, new Vector3(reach * 0.5f, 0, 0), new Vector3(reach, 0.36f, 0.36f));
    }

    private void Orbiter(SceneObject holder, string name, TrackProp prop)
    {
        var s = _line.At(prop.At);
        var obj = holder.AddChild(name);
        obj.LocalPosition = s.PointAt(prop.Offset);
        obj.LocalRotation = s.FlatRotation;
        var pylon = new MeshBuilder();
        pylon.Frustum(Vector3.Zero, new Vector3(0, 3.5f, 0), 0.8f, 0.35f, 8, Color.FromHex(0x3A3D46));
        pylon.Sphere(new Vector3(0, 3.8f, 0), 0.45f, Color.FromHex(0x2F8CFF), 3, 6);
        Renderer(obj, "Pylon", pylon, material: PropMetal);
        var pivot = obj.AddChild("Pivot");

        // The ball hangs under the holder rather than the pylon, so its position is given in the
        // holder's space and the pylon's transform does not affect it.
        var ball = holder.AddChild(name + "Ball");
        float towardRoad = prop.Offset > 0 ? -1f : 1f;
        // Starts the ball one orbit radius from the pylon, on the road side: offset 8 with size 5
        // gives 3, and offset -8 gives -3. The height equals the ball's radius, so it rests on the
        // road surface.
        ball.LocalPosition = s.PointAt(prop.Offset + (towardRoad * prop.Size), 1.3f);
        var orbit = ball.AddComponent<MoveAround>();
        orbit.dest = pivot;
        orbit.speed = prop.Speed / 20f;
        var mesh = new MeshBuilder();
        mesh.Sphere(Vector3.Zero, 1.3f, Color.FromHex(0xE0332E), 5, 10);
        Renderer(ball, "Mesh", mesh, onSelf: true, material: PropMetal);
        TrackColliders.MovingSphere(ball, 1.3f);
    }

    private void Spinner(SceneObject holder, string name, TrackProp prop)
    {
        var s = _line.At(prop.At);
        var obj = holder.AddChild(name);
        // The bar reaches prop.Size from its hub, so the extra 0.6 keeps its ends off the road
        // when it stands upright. The red tips stick out 0.05 further, leaving about 0.55.
        float height = prop.Size + 0.6f;
        obj.LocalPosition = s.PointAt(prop.Offset);
        obj.LocalRotation = s.FlatRotation;
        var post = new MeshBuilder();
        // Set back 0.9 along the road, the post starts 0.6 from the bar's plane, while the
        // thickest part of the bar reaches only 0.45. The bar can therefore turn past it without
        // cutting through.
        post.Block(new Vector3(0, height * 0.5f, 0.9f), new Vector3(0.3f, height * 0.5f, 0.3f), Color.FromHex(0x3A3D46));
        Renderer(obj, "Post", post, material: PropMetal);

        // A bar turning end over end about the road's direction.
        var bar = obj.AddChild("Bar");
        bar.LocalPosition = new Vector3(0, height, 0);
        var spin = bar.AddComponent<KunaiRotation>();
        spin.zSpeed = prop.Speed;
        var mesh = new MeshBuilder();
        mesh.Block(Vector3.Zero, new Vector3(prop.Size, 0.3f, 0.3f), Color.FromHex(0xFFC531));
        mesh.Block(new Vector3(prop.Size - 0.4f, 0, 0), new Vector3(0.45f, 0.45f, 0.45f), Color.FromHex(0xE0332E));
        mesh.Block(new Vector3(-prop.Size + 0.4f, 0, 0), new Vector3(0.45f, 0.45f, 0.45f), Color.FromHex(0xE0332E));
        Renderer(bar, "Mesh", mesh, onSelf: true, material: PropMetal);
        // One box covers the full length of the bar; the slightly thicker tips stay outside it by
        // 0.15 on each face.
        TrackColliders.MovingBox(bar, Vector3.Zero, new Vector3(2f * prop.Size, 0.6f, 0.6f));
    }

    private void BeamGate(SceneObject holder, string name, TrackProp prop)
    {
        var s = _line.At(prop.At);
        var obj = holder.AddChild(name);
        obj.LocalPosition = s.PointAt(0f);
        obj.LocalRotation = s.FlatRotation;
        var pylons = new MeshBuilder();
        const float h = 7.5f;
        foreach (float side in new[] { -1f, 1f })
        {
            // Here the size is half the gate's width: a size of 9 puts the pylons 18 apart,
            // centred on the road.
            pylons.Frustum(new Vector3(side * prop.Size, 0, 0), new Vector3(side * prop.Size, h, 0), 0.5f, 0.25f, 6, Color.FromHex(0x3A3D46));
            pylons.Sphere(new Vector3(side * prop.Size, h + 0.3f, 0), 0.4f, Color.FromHex(0x7DF9FF), 3, 6);
        }

        Renderer(obj, "Pylons", pylons, material: PropMetal);
        var target = obj.AddChild("BeamEnd");
        target.LocalPosition = new Vector3(prop.Size, h + 0.3f, 0);
        var beam = obj.AddChild("Beam");
        beam.LocalPosition = new Vector3(-prop.Size, h + 0.3f, 0);
        var line = beam.AddComponent<LineRenderer>();
        // The points are in the beam object's own space, so the line follows when that object
        // moves or turns. It starts at the left pylon's head and is as long as the gap to the
        // target on the right one.
        line.WorldSpace = false;
        line.Width = 0.25f;
        line.Points.Add(Vector3.Zero);
        line.Points.Add(new Vector3(0, 0, -2f * prop.Size));
        var control = beam.AddComponent<LineRenderControl>();
        control.target = target;
        // The control and the line hold the same material instance, so a change made through
        // either shows on the beam. A new one is made per gate, which keeps gates independent of
        // each other.
        control.mat = new Material { Name = "Beam", Color = Color.FromHex(0x7DF9FF), Emission = Color.FromHex(0x3FD0FF), Unlit = true };
        line.Material = control.mat;
    }

    private void Blimp(SceneObject holder, string name, TrackProp prop)
    {
        var s = _line.At(prop.At);
        var obj = holder.AddChild(name);
        // The offset runs along the world X axis, not across the road as for the ground props, and
        // no rotation is set. The blimp therefore keeps the same heading whatever way the road
        // turns below it.
        obj.LocalPosition = new Vector3(s.Position.X + prop.Offset, s.Position.Y + 45f, s.Position.Z);

        // It drifts backwards along its own axes, so its nose points that way (+Z).
        var mesh = new MeshBuilder();
        // The whole hull scales with the size: 10 gives a radius of 3.5, narrowing to 2.1 at the
        // tail.
        float r = prop.Size * 0.35f;
        mesh.Frustum(new Vector3(0, 0, -prop.Size), new Vector3(0, 0, prop.Size * 0.6f), r * 0.6f, r, 10, Color.FromHex(0xF4F4F4));
        mesh.Frustum(new Vector3(0, 0, prop.Size * 0.6f), new Vector3(0, 0, prop.Size), r, 0f, 10, Color.FromHex(0xE0332E));
        mesh.Block(new Vector3(0, -r - 0.5f, 0), new Vector3(r * 0.3f, 0.5f, prop.Size * 0.25f), Color.FromHex(0x3A3D46));
        mesh.Block(new Vector3(0, r * 0.9f, -prop.Size * 0.85f), new Vector3(0.15f, r * 0.6f, prop.Size * 0.12f), Color.FromHex(0xE0332E));
        mesh.Block(new Vector3(r * 0.9f, 0, -prop.Size * 0.85f), new Vector3(r * 0.6f, 0.15f, prop.Size * 0.12f), Color.FromHex(0xE0332E));
        Renderer(obj, "Mesh", mesh, onSelf: true, material: PropMetal);
        var drift = obj.AddComponent<TranslateRamp>();
        drift.speed = prop.Speed;
    }

    /// <summary>
    /// Static because it needs no centre line: only the kind, the offset and the size of the prop
    /// have an effect, so At and Speed change nothing here.
    /// </summary>
    private static void Jet(SceneObject holder, string name, TrackProp prop)
    {
        var obj = holder.AddChild(name);
        obj.LocalPosition = new Vector3(prop.Offset, 140f, 40f);
        var mesh = new MeshBuilder();
        float l = prop.Size;
        // The nose points to -Z. Body and nose cone together span 1.1 times the size, from 0.5
        // behind the origin to 0.6 ahead, so a size of 10 gives a jet 11 long.
        mesh.Frustum(new Vector3(0, 0, l * 0.5f), new Vector3(0, 0, -l * 0.3f), 0.6f, 0.6f, 8, Color.FromHex(0xB8C0CC));
        mesh.Frustum(new Vector3(0, 0, -l * 0.3f), new Vector3(0, 0, -l * 0.6f), 0.6f, 0f, 8, Color.FromHex(0xB8C0CC));
        mesh.Block(new Vector3(0, 0, 0), new Vector3(l * 0.45f, 0.08f, l * 0.12f), Color.FromHex(0x9098A8));
        mesh.Block(new Vector3(0, 0.8f, l * 0.42f), new Vector3(0.08f, 0.8f, l * 0.08f), Color.FromHex(0xE0332E));
        Renderer(obj, "Mesh", mesh, onSelf: true, material: PropMetal);
        obj.AddComponent<Runner>();
    }
}
