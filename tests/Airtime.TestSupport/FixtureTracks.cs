/*
 * Builds two level templates from road pieces, triggers, scenery and camera shots, with one root
 * object per level. BuildFirst and BuildSecond carry a running z: Deck, RampUp and RampDown take
 * the z where they begin and return the z where they end, so they must be called in driving order,
 * and z falls as the road goes on. Triggers and scenery are then placed from literal numbers or
 * from z values saved on the way, while FailZone and Trees need the final z. FlyOver comes last
 * and strings nine shots between the two cameras passed in. Roots stay at the origin, so positions
 * directly under them are level positions.
 */
using System.Numerics;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Stunts;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;

namespace Airtime.TestSupport;

/// <summary>Two hand-built level templates that carry every kind of trigger, and the fly-over of the level start.</summary>
/// <remarks>
/// The road runs along -Z from the origin with its surface at y = 0; the car starts at <see cref="StartPosition"/>.
/// Everything is built as a template (no scene), so the level manager copies it when the objective is confirmed.
/// </remarks>
public static class FixtureTracks
{
    /// <summary>
    /// Decks, ramps, rails, gates and several trigger widths derive from this, but the finish
    /// banner and line use fixed tile counts that fit a width of 14, so changing it means
    /// recounting those tiles.
    /// </summary>
    public const float RoadWidth = 14f;
    /// <summary>
    /// The top face of the fail trigger lies at this height, and the supports under the road are
    /// sized from it so that they reach down to it.
    /// </summary>
    public const float FailHeight = -20f;

    /// <summary>
    /// The height is that of the car's origin, not its wheels: with the road about 0.7 m below the
    /// origin, 0.9 leaves a small drop at the spawn. Checkpoint restarts reuse the Y, and several
    /// fly-over shots aim here.
    /// </summary>
    public static readonly Vector3 StartPosition = new(0f, 0.9f, -5f);

    /// <summary>
    /// These materials are static, so the pieces of both levels refer to the same instances;
    /// changing one at run time recolours everything that uses it.
    /// </summary>
    private static readonly Material Asphalt = new() { Name = "Asphalt", Color = Color.FromHex(0x4A4E5A) };
    private static readonly Material Stripe = new() { Name = "Stripe", Color = Color.FromHex(0xF5F5F0), Emission = Color.FromHex(0x303030) };
    private static readonly Material Rail = new() { Name = "Rail", Color = Color.FromHex(0xFF5A4E), Emission = Color.FromHex(0x401010) };
    private static readonly Material RailAlt = new() { Name = "RailAlt", Color = Color.FromHex(0xF7F7F7), Emission = Color.FromHex(0x303030) };
    private static readonly Material Ramp = new() { Name = "Ramp", Color = Color.FromHex(0xFF9F1C) };
    private static readonly Material Pillar = new() { Name = "Pillar", Color = Color.FromHex(0xB8C0CC) };
    private static readonly Material Checkpoint = new() { Name = "Checkpoint", Color = Color.FromHex(0x3DDC84).WithAlpha(0.85f), Emission = Color.FromHex(0x1E6E42) };
    private static readonly Material Finish = new() { Name = "Finish", Color = Color.FromHex(0xFFFFFF), Emission = Color.FromHex(0x505050) };
    private static readonly Material FinishDark = new() { Name = "FinishDark", Color = Color.FromHex(0x1B1F2A) };
    private static readonly Material StarGem = new() { Name = "Star", Color = Color.FromHex(0xFFD23F), Emission = Color.FromHex(0x806010) };
    private static readonly Material NosGem = new() { Name = "Nos", Color = Color.FromHex(0x37C6F4), Emission = Color.FromHex(0x105070) };
    private static readonly Material Leaf = new() { Name = "Leaf", Color = Color.FromHex(0x3FA34D) };
    private static readonly Material Trunk = new() { Name = "Trunk", Color = Color.FromHex(0x8B5A2B) };
    private static readonly Material Beam = new() { Name = "Beam", Color = Color.FromHex(0xFF4FD8), Emission = Color.FromHex(0xFF4FD8), Unlit = true };

    /// <summary>The level templates in level order.</summary>
    /// <param name="viewBefore">The scene camera that shows the start before the fly-over.</param>
    /// <param name="viewForDriving">The car camera that takes over after it.</param>
    public static List<SceneObject> Build(SceneObject viewBefore, SceneObject viewForDriving) => new()
    {
        BuildFirst(viewBefore, viewForDriving),
        BuildSecond(viewBefore, viewForDriving),
    };

    /// <summary>
    /// In driving order: deck to z = -140, ramp lip near -161.1, gap to -185.1, landing foot near
    /// -234.7, deck to about -424.7. The triggers and shots below use literal z values fitted to
    /// this layout, so a changed length or pitch means placing them again.
    /// </summary>
    private static SceneObject BuildFirst(SceneObject viewBefore, SceneObject viewForDriving)
    {
        var root = new SceneObject("FixtureLevel1");
        float z = 0f;
        z = Deck(root, "StartDeck", 12f, z, 140f);
        z = RampUp(root, "JumpRamp", z, 22f, 16f);
        // The gap is plain empty space: nothing is built for these 24 m, and only the z handed to
        // the landing ramp creates it.
        float gapEnd = z - 24f;
        StuntZone(root, "StuntZone", z, gapEnd);
        // The landing's top edge is at 6.5 m, a little above the lip, which is 22 * sin(16°), or
        // about 6.06 m high. Changing the jump ramp's length or pitch shifts that balance.
        z = RampDown(root, "LandingRamp", gapEnd, 6.5f, 50f);
        z = Deck(root, "SecondDeck", 0f, z, 190f);

        // Slopes get the grip assist; it goes off again once the car is back on the flat.
        Zone(root, "SlopeGrip", Tags.Slop, new Vector3(0, 2f, -132f), new Vector3(RoadWidth, 6f, 4f));
        // Centred at -232 and 4 m deep, this spans z = -230 to -234, right at the foot of the
        // landing ramp.
        Zone(root, "SlopeGripEnd", Tags.SlopEnd, new Vector3(0, 2f, -232f), new Vector3(RoadWidth, 6f, 4f));

        CheckpointGate(root, "Checkpoint1", -60f);
        // Lies past the landing foot near -234.7, so its restart point at -254 is on the second
        // deck and a car put there does not have to jump again.
        CheckpointGate(root, "Checkpoint2", -250f);
        StarsAt(root, -28f, -38f, -48f, -265f, -275f);
        NosAt(root, -100f, -285f);
        FinishGate(root, -340f);
        FailZone(root, 0f, z);
        Trees(root, 0f, z);
        FlyOver(root, viewBefore, viewForDriving, new[]
        {
            Shot("ShotStartWide", new Vector3(22, 12, 10), new Vector3(16, 9, -20), new Vector3(0, 0, -60)),
            Shot("ShotRampSide", new Vector3(-30, 8, -120), new Vector3(-26, 10, -150), new Vector3(0, 4, -150)),
            Shot("ShotStartBehind", new Vector3(0, 5, 14), new Vector3(0, 3.5f, 6), StartPosition),
            Shot("ShotFinishHigh", new Vector3(30, 30, -300), new Vector3(20, 26, -260), new Vector3(0, 0, -250)),
            Shot("ShotGapLow", new Vector3(18, -4, -170), new Vector3(14, 0, -160), new Vector3(0, 5, -160)),
            Shot("ShotStartSide", new Vector3(-14, 3, -20), new Vector3(-12, 3, -8), StartPosition),
            Shot("ShotTopDown", new Vector3(0, 70, -120), new Vector3(0, 60, -70), new Vector3(0, 0, -110)),
            Shot("ShotCheckpoint", new Vector3(10, 4, -75), new Vector3(8, 4, -50), new Vector3(0, 2, -60)),
            Shot("ShotStartFront", new Vector3(6, 2.5f, -22), new Vector3(3, 2, -14), StartPosition),
        });
        return root;
    }

    /// <summary>
    /// In driving order: deck to z = -110, first lip near -125.5, landing foot near -181.3, middle
    /// deck to -291.3, second lip near -312.3, landing foot near -385.8, last deck to about -625.8.
    /// </summary>
    private static SceneObject BuildSecond(SceneObject viewBefore, SceneObject viewForDriving)
    {
        var root = new SceneObject("FixtureLevel2");
        float z = 0f;
        z = Deck(root, "StartDeck", 12f, z, 110f);
        z = RampUp(root, "FirstRamp", z, 16f, 14f);
        float gap1 = z - 16f;
        StuntZone(root, "StuntZone1", z, gap1);
        z = RampDown(root, "FirstLanding", gap1, 4.4f, 40f);
        z = Deck(root, "MiddleDeck", 0f, z, 110f);
        // Saved before z moves on, so that things near the second jump follow the road when
        // earlier pieces change. The road runs towards -Z, so adding to this value steps back
        // towards the start: + 40 is on the middle deck, 40 m before the ramp.
        float secondRampStart = z;
        z = RampUp(root, "SecondRamp", z, 22f, 17f);
        float gap2 = z - 24f;
        StuntZone(root, "StuntZone2", z, gap2);
        z = RampDown(root, "SecondLanding", gap2, 7f, 50f);
        // The foot of the last landing. Subtracting moves onward along the last deck: the stars
        // are 30 and 40 m on and the finish 110 m on, which leaves 130 m of road behind the line.
        float lastDeckStart = z;
        z = Deck(root, "LastDeck", 0f, z, 240f);

        Zone(root, "SlopeGrip", Tags.Slop, new Vector3(0, 2f, secondRampStart - 2f), new Vector3(RoadWidth, 6f, 4f));
        Zone(root, "SlopeGripEnd", Tags.SlopEnd, new Vector3(0, 2f, lastDeckStart - 15f), new Vector3(RoadWidth, 6f, 4f));

        CheckpointGate(root, "Checkpoint1", -50f);
        CheckpointGate(root, "Checkpoint2", secondRampStart + 40f);
        StarsAt(root, -25f, -35f, secondRampStart + 20f, lastDeckStart - 30f, lastDeckStart - 40f);
        NosAt(root, -85f, secondRampStart + 25f);
        FinishGate(root, lastDeckStart - 110f);
        FailZone(root, 0f, z);
        Trees(root, 0f, z);
        Decorations(root, secondRampStart);
        FlyOver(root, viewBefore, viewForDriving, new[]
        {
            Shot("ShotStartWide", new Vector3(-22, 14, 12), new Vector3(-16, 10, -18), new Vector3(0, 0, -50)),
            Shot("ShotSecondRamp", new Vector3(28, 10, secondRampStart + 10), new Vector3(24, 12, secondRampStart - 20), new Vector3(0, 4, secondRampStart - 22)),
            Shot("ShotStartBehind", new Vector3(0, 5, 14), new Vector3(0, 3.5f, 6), StartPosition),
            Shot("ShotOverview", new Vector3(40, 45, -150), new Vector3(30, 40, -100), new Vector3(0, 0, -180)),
            Shot("ShotFirstGap", new Vector3(-16, -2, -125), new Vector3(-12, 2, -115), new Vector3(0, 5, -120)),
            Shot("ShotStartSide", new Vector3(14, 3, -20), new Vector3(12, 3, -8), StartPosition),
            Shot("ShotFinish", new Vector3(-12, 6, lastDeckStart - 130), new Vector3(-8, 5, lastDeckStart - 100), new Vector3(0, 1, lastDeckStart - 110)),
            Shot("ShotWindmill", new Vector3(-20, 12, -60), new Vector3(-10, 10, -40), new Vector3(-26, 8, -90)),
            Shot("ShotStartFront", new Vector3(-6, 2.5f, -22), new Vector3(-3, 2, -14), StartPosition),
        });
        return root;
    }

    // ---- road pieces ------------------------------------------------------------------------

    /// <summary>A flat deck from <paramref name="fromZ"/> forward (towards -Z) for a length; returns where it ends.</summary>
    private static float Deck(SceneObject root, string name, float back, float fromZ, float length)
    {
        // The back part extends the deck behind fromZ without moving the road's running z. With
        // back 12, from 0 and length 140, the slab covers z = 12 to -140, is 152 m long and is
        // centred at -64.
        float startZ = fromZ + back;
        float len = length + back;
        float centreZ = startZ - (len / 2f);
        // The slab is 1 m thick and centred at y = -0.5, which puts its top face at y = 0, the
        // level the ramps and gates count on.
        var deck = Piece(root, name, new Vector3(0, -0.5f, centreZ), Quaternion.Identity, new Vector3(RoadWidth, 1f, len), Asphalt);
        ContentPhysics.Solid(deck, new Vector3(RoadWidth, 1f, len));

        // Centre dashes and kerbs, then rails that keep a sliding car on the road.
        for (float dz = startZ - 4f; dz > startZ - len + 2f; dz -= 10f)
        {
            // A dash is 4 m long, so starting 4 m in and stopping 2 m before the end keeps the
            // last one from sticking out over a gap. It is 0.04 thick and centred at 0.02, so it
            // rests on the surface instead of flickering in it.
            Visual(root, name + "Dash", new Vector3(0, 0.02f, dz), Quaternion.Identity, new Vector3(0.35f, 0.04f, 4f), Stripe);
        }

        for (int side = -1; side <= 1; side += 2)
        {
            // The rail is 0.6 m wide and its centre is 0.3 m outside the road edge, so the inner
            // face is flush with the edge and the full width stays drivable.
            var rail = Piece(root, name + (side < 0 ? "RailL" : "RailR"), new Vector3(side * ((RoadWidth / 2f) + 0.3f), 0.35f, centreZ), Quaternion.Identity, new Vector3(0.6f, 0.7f, len), side < 0 ? Rail : RailAlt);
            ContentPhysics.Solid(rail, new Vector3(0.6f, 0.7f, len));
        }

        Pillars(root, name, centreZ, len, 0f);
        // Counted from fromZ and not from startZ, so the back part does not shift the pieces that
        // follow.
        return fromZ - length;
    }

    /// <summary>A ramp rising forward from the road at z, pitched up; returns the z of its lip.</summary>
    private static float RampUp(SceneObject root, string name, float z, float length, float pitch)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(pitch));
        // A positive turn about X lifts the -Z direction, giving (0, sin pitch, -cos pitch).
        // Distances along the ramp are therefore slope lengths: 22 m at 16° advances about 21.1 m
        // in z and climbs about 6.1 m.
        var along = Vector3.Transform(-Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var start = new Vector3(0, 0, z);
        // Lowering the centre by half the thickness along the ramp's own up axis makes the top
        // face, not the middle of the slab, pass through the road at z, so the car meets no step.
        var centre = start + (along * (length / 2f)) - (up * 0.5f);
        var ramp = Piece(root, name, centre, rot, new Vector3(RoadWidth, 1f, length), Ramp);
        ContentPhysics.Solid(ramp, new Vector3(RoadWidth, 1f, length));
        for (int i = 1; i < 4; i++)
        {
            // Stripes lie at a quarter, half and three quarters of the slope, lifted 0.03 along
            // its normal so that their 0.04 m thickness clears the surface.
            var p = start + (along * (length * i / 4f)) + (up * 0.03f);
            Visual(root, name + "Chevron", p, rot, new Vector3(RoadWidth * 0.8f, 0.04f, 0.8f), Stripe);
        }

        var lip = start + (along * length);

        // Posts under the raised half, so the ramp reads as a built structure.
        for (int i = 2; i <= 4; i++)
        {
            // Dividing by 4.5 puts the posts at about 0.44, 0.67 and 0.89 of the slope, so the
            // last one stays short of the lip.
            var top = start + (along * (length * i / 4.5f));
            // The post's top is 0.8 m below the surface, inside the 1 m slab, and its foot is
            // exactly at FailHeight. Being placed by its centre, it then goes half of h below that
            // top.
            float h = top.Y - 0.8f - FailHeight;
            var post = Visual(root, name + "Post", new Vector3(0, top.Y - 0.8f - (h / 2f), top.Z), Quaternion.Identity, new Vector3(2.2f, h, 2.2f), Pillar);
            // Visual has just added the renderer with a box mesh, so the lookup finds it and only
            // the shape is swapped.
            post.GetComponent<MeshRenderer>()!.Mesh = Shapes.Cylinder;
        }

        return lip.Z;
    }

    /// <summary>A landing ramp that starts at a height at z and slopes down forward to the road; returns where it meets it.</summary>
    private static float RampDown(SceneObject root, string name, float z, float height, float length)
    {
        // The pitch follows from the drop wanted over the slope length, so the foot always comes
        // out at y = 0: 6.5 over 50 gives about 7.5° and ends about 49.6 m further on. Height must
        // not exceed length, or Asin returns NaN and the whole placement with it.
        float pitch = MathUtil.Deg(MathF.Asin(height / length));
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(-pitch));
        var along = Vector3.Transform(-Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // This equals the height again apart from rounding, so height - drop below is the road
        // level, about 0.
        float drop = length * MathF.Sin(MathUtil.Rad(pitch));
        var start = new Vector3(0, height, z);
        var centre = start + (along * (length / 2f)) - (up * 0.5f);
        var ramp = Piece(root, name, centre, rot, new Vector3(RoadWidth, 1f, length), Ramp);
        ContentPhysics.Solid(ramp, new Vector3(RoadWidth, 1f, length));
        var end = start + (along * length);
        Visual(root, name + "Base", new Vector3(0, (height - drop) - 1.5f, (z + end.Z) / 2f), Quaternion.Identity, new Vector3(RoadWidth - 0.5f, 2f, MathF.Abs(end.Z - z) * 0.9f), Pillar);
        Pillars(root, name, (z + end.Z) / 2f, MathF.Abs(end.Z - z), height - drop);
        return end.Z;
    }

    private static void Pillars(SceneObject root, string name, float centreZ, float len, float topY)
    {
        // One pillar per full 40 m and at least one, so short pieces are still held up: 152 m
        // gives 3.
        int count = Math.Max(1, (int)(len / 40f));
        for (int i = 0; i < count; i++)
        {
            // Splits the length into equal parts and stands a pillar in the middle of each. For
            // 152 m and 3 pillars they are about 50.7 m apart and 25.3 m in from the ends.
            float pz = centreZ - (len / 2f) + ((i + 0.5f) * len / count);
            float h = topY - FailHeight;
            // The extra 1 m starts the pillar at the underside of the slab, so it does not poke
            // through the road.
            var p = Visual(root, name + "Pillar", new Vector3(0, topY - 1f - (h / 2f), pz), Quaternion.Identity, new Vector3(3f, h, 3f), Pillar);
            p.GetComponent<MeshRenderer>()!.Mesh = Shapes.Cylinder;
        }
    }

    // ---- triggers ---------------------------------------------------------------------------

    /// <summary>Slow motion from the ramp's lip over the gap and the first part of the landing.</summary>
    private static void StuntZone(SceneObject root, string name, float lipZ, float gapEndZ)
    {
        // Forward is -Z, so the end is the smaller number and lipZ - endZ is positive. In the
        // first level the zone runs from about -161.1 to -210.1: 24 m of gap and 25 m of landing.
        // It is 40 m wide and spans y = -2 to 30, so a high or crooked flight stays inside.
        float endZ = gapEndZ - 25f;
        Zone(root, name, Tags.MiddleStunt, new Vector3(0, 14f, (lipZ + endZ) / 2f), new Vector3(40f, 32f, lipZ - endZ));
    }

    /// <summary>
    /// Stunt, slope and finish zones share this shape and differ by tag. Each gets a
    /// CameraPosition, but only FinishGate fills in its Finishcam, using the returned object.
    /// </summary>
    private static SceneObject Zone(SceneObject root, string name, string tag, Vector3 centre, Vector3 size)
    {
        var zone = root.AddChild(name);
        zone.Tag = tag;
        zone.LocalPosition = centre;
        ContentPhysics.Trigger(zone, size);
        zone.AddComponent<CameraPosition>();
        return zone;
    }

    /// <summary>
    /// The gate's origin is 3 m above the road, so child heights count from there: the trigger
    /// covers y = 0 to 6 across the road and the posts stand on road level.
    /// </summary>
    private static void CheckpointGate(SceneObject root, string name, float z)
    {
        var gate = root.AddChild(name);
        gate.LocalPosition = new Vector3(0, 3f, z);
        ContentPhysics.Trigger(gate, new Vector3(RoadWidth, 6f, 2f));
        gate.AddComponent<CheckPointGeter>();

        // First child: where the car restarts after a fall.
        var restart = gate.AddChild("RestartPoint");
        // Subtracting the gate's own 3 m brings the point back to the start height of 0.9 m. It
        // lies 4 m past the gate, outside the 2 m deep trigger.
        restart.LocalPosition = new Vector3(0, StartPosition.Y - 3f, -4f);

        for (int side = -1; side <= 1; side += 2)
        {
            Visual(gate, "Post", new Vector3(side * ((RoadWidth / 2f) + 0.8f), 0.5f, 0), Quaternion.Identity, new Vector3(0.8f, 7f, 0.8f), Checkpoint);
        }

        Visual(gate, "Banner", new Vector3(0, 4f, 0), Quaternion.Identity, new Vector3(RoadWidth + 2.4f, 1.2f, 0.4f), Checkpoint);
    }

    private static void StarsAt(SceneObject root, params float[] zs)
    {
        int i = 0;
        foreach (float z in zs)
        {
            var star = root.AddChild("Star" + i);
            star.Tag = Tags.Stars;
            // Cycles through three lanes at x = -3, 0 and 3, so five stars land at -3, 0, 3, -3,
            // 0.
            star.LocalPosition = new Vector3(((i % 3) - 1) * 3f, 1.4f, z);
            ContentPhysics.Trigger(star, new Vector3(2.5f, 2.5f, 2.5f));
            star.AddComponent<CoinCatch>();
            // The tilt and spin belong to this child, so the trigger on the star itself keeps
            // still.
            var gem = Visual(star, "Gem", Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.6f, 0.6f, 0.4f), new Vector3(1.1f), StarGem);
            var spin = gem.AddComponent<KunaiRotation>();
            spin.ySpeed = 120f;
            spin.xSpeed = 30f;
            i++;
        }
    }

    /// <summary>
    /// The trigger spans the full road width and y = 0 to 3, so a car on the road cannot steer
    /// round it. The pickup must stay unrotated, since turning it would turn the push as well.
    /// </summary>
    private static void NosAt(SceneObject root, params float[] zs)
    {
        int i = 0;
        foreach (float z in zs)
        {
            // The pickup's own forward axis is the push, down the road.
            var nos = root.AddChild("NosPickup" + i);
            nos.LocalPosition = new Vector3(0, 1.5f, z);
            ContentPhysics.Trigger(nos, new Vector3(RoadWidth, 3f, 3f));
            nos.AddComponent<NosActive>();
            for (int a = 0; a < 3; a++)
            {
                // The quarter turn lays the cone flat with its tip towards -Z. Its local Z scale
                // of 0.08 then becomes the height, giving thin arrows 0.05 m above the road.
                var arrow = Visual(nos, "Arrow", new Vector3(0, -1.45f, 1.5f - (a * 1.5f)), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), new Vector3(4f, 1f, 0.08f), NosGem);
                arrow.GetComponent<MeshRenderer>()!.Mesh = Shapes.Cone;
            }

            i++;
        }
    }

    private static void FinishGate(SceneObject root, float z)
    {
        var zone = Zone(root, "FinishZone", Tags.Finishing, new Vector3(0, 4f, z), new Vector3(RoadWidth + 2f, 8f, 4f));
        for (int side = -1; side <= 1; side += 2)
        {
            Visual(root, "FinishPost", new Vector3(side * ((RoadWidth / 2f) + 1f), 4f, z), Quaternion.Identity, new Vector3(1.2f, 8f, 1.2f), Finish);
        }

        // Chequered banner.
        for (int i = 0; i < 8; i++)
        {
            // Eight 2 m tiles from x = -7 to 7 fill the 16 m between the posts, and the parity of
            // column plus row alternates the colours.
            for (int row = 0; row < 2; row++)
            {
                Visual(root, "FinishCheck", new Vector3(-((RoadWidth + 2f) / 2f) + 1f + (i * 2f), 7.3f + (row * 1f), z), Quaternion.Identity, new Vector3(2f, 1f, 0.4f), (i + row) % 2 == 0 ? Finish : FinishDark);
            }
        }

        for (int i = 0; i < 7; i++)
        {
            // Seven 1 m tiles are set 2 m apart from x = -6 to 6, leaving a metre of road showing
            // between neighbours.
            Visual(root, "FinishLine", new Vector3(-RoadWidth / 2f + 1f + (i * 2f), 0.02f, z), Quaternion.Identity, new Vector3(1f, 0.04f, 1.2f), i % 2 == 0 ? Finish : FinishDark);
        }

        var cam = root.AddChild("Finishcam");
        // Beside the run-out, where the car slides to a stop after the line.
        cam.LocalPosition = new Vector3(13f, 5f, z - 62f);
        // Aiming works from where the camera stands, so the position has to be set first.
        cam.LookAt(new Vector3(0, 0f, z - 35f));
        var c = cam.AddComponent<Camera>();
        c.Depth = 5f;
        c.FieldOfView = 55f;
        cam.AddComponent<WatchTarget>();
        // Starts switched off and is handed to the finish zone as a reference, which is how it can
        // be reached while inactive. Its depth of 5 is higher than the 3 of the fly-over cameras.
        cam.SetActive(false);
        zone.GetComponent<CameraPosition>()!.Finishcam = cam;
    }

    private static void FailZone(SceneObject root, float fromZ, float toZ)
    {
        var fail = root.AddChild("FailZone");
        // Centred 5 m below FailHeight and 10 m tall, so the top face is exactly at that height.
        // The extra 400 m of length gives 200 m beyond either end of the road, and the width
        // reaches 200 m to both sides, to catch a car that flies far off.
        fail.LocalPosition = new Vector3(0, FailHeight - 5f, (fromZ + toZ) / 2f);
        ContentPhysics.Trigger(fail, new Vector3(400f, 10f, MathF.Abs(toZ - fromZ) + 400f));
        fail.AddComponent<FailedTrigger>();
    }

    // ---- scenery ----------------------------------------------------------------------------

    private static void Trees(SceneObject root, float fromZ, float toZ)
    {
        // The fixed seed gives the same trees on every build. The draws are taken in the order x,
        // height, z for each tree, so adding or reordering one changes the rest of the layout.
        var rnd = new Random(7);
        for (float z = fromZ; z > toZ; z -= 18f)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                // Gives 20 to 34 m from the centre line, well outside the rails. The z jitter
                // below is under 8 m, less than the 18 m row step, so rows do not mix.
                float x = side * (RoadWidth + 6f + (rnd.NextSingle() * 14f));
                float h = 5f + (rnd.NextSingle() * 4f);
                var tree = root.AddChild("Tree");
                tree.LocalPosition = new Vector3(x, -4f, z + (rnd.NextSingle() * 8f));
                var trunk = Visual(tree, "Trunk", new Vector3(0, 1.5f, 0), Quaternion.Identity, new Vector3(0.7f, 3f, 0.7f), Trunk);
                trunk.GetComponent<MeshRenderer>()!.Mesh = Shapes.Cylinder;
                var crown = Visual(tree, "Crown", new Vector3(0, 2.5f, 0), Quaternion.Identity, new Vector3(h * 0.7f, h, h * 0.7f), Leaf);
                crown.GetComponent<MeshRenderer>()!.Mesh = Shapes.Cone;
                var island = Visual(tree, "Island", new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(h * 0.9f, 1f, h * 0.9f), Leaf);
                island.GetComponent<MeshRenderer>()!.Mesh = Shapes.Cylinder;
            }
        }
    }

    /// <summary>Moving props beside the road: a windmill, a circling balloon and a beam between two pylons.</summary>
    private static void Decorations(SceneObject root, float nearZ)
    {
        var mill = root.AddChild("Windmill");
        mill.LocalPosition = new Vector3(-26f, 0f, -90f);
        Visual(mill, "Tower", new Vector3(0, 0, 0), Quaternion.Identity, new Vector3(2f, 16f, 2f), RailAlt);
        var rotor = mill.AddChild("Rotor");
        // The tower is 16 m tall and centred on the mill's origin, so y = 8 is its top; 1.2 m
        // forward clears its 1 m half depth. Spinning this parent turns the three blades together.
        rotor.LocalPosition = new Vector3(0, 8f, 1.2f);
        rotor.AddComponent<KunaiRotation>().zSpeed = 60f;
        for (int i = 0; i < 3; i++)
        {
            var blade = rotor.AddChild("Blade");
            blade.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Tau * i / 3f);
            // An 8 m sail centred 4 m out begins at the hub. The blade parent holds the 0°, 120°
            // or 240° turn, so the offset points outwards along it.
            Visual(blade, "Sail", new Vector3(0, 4f, 0), Quaternion.Identity, new Vector3(1.2f, 8f, 0.2f), Rail);
        }

        var pivot = root.AddChild("BalloonPivot");
        pivot.LocalPosition = new Vector3(30f, 14f, nearZ);
        var balloon = root.AddChild("Balloon");
        // Begins 12 m to the side of the pivot, at the same height and z.
        balloon.LocalPosition = new Vector3(42f, 14f, nearZ);
        var ball = Visual(balloon, "Envelope", Vector3.Zero, Quaternion.Identity, new Vector3(6f, 7f, 6f), Ramp);
        ball.GetComponent<MeshRenderer>()!.Mesh = Shapes.Cylinder;
        var around = balloon.AddComponent<MoveAround>();
        around.dest = pivot;
        around.speed = 0.6f;

        var pylonA = Visual(root, "PylonA", new Vector3(-RoadWidth, 6f, nearZ + 60f), Quaternion.Identity, new Vector3(1f, 12f, 1f), Pillar);
        var pylonB = Visual(root, "PylonB", new Vector3(RoadWidth, 6f, nearZ + 60f), Quaternion.Identity, new Vector3(1f, 12f, 1f), Pillar);
        var beam = root.AddChild("Beam");
        beam.LocalPosition = pylonA.LocalPosition + new Vector3(0, 5.5f, 0);
        var line = beam.AddComponent<LineRenderer>();
        line.WorldSpace = false;
        line.Width = 0.4f;
        // Both points begin at the beam's own origin, so the line has no length yet; the far pylon
        // reaches the control separately, as its target.
        line.Points.Add(Vector3.Zero);
        line.Points.Add(Vector3.Zero);
        var target = root.AddChild("BeamEnd");
        target.LocalPosition = pylonB.LocalPosition + new Vector3(0, 5.5f, 0);
        var ctl = beam.AddComponent<LineRenderControl>();
        ctl.target = target;
        // A copy, so that changes made to this beam's material do not reach the static one.
        ctl.mat = Beam.Copy();
    }

    // ---- fly-over ---------------------------------------------------------------------------

    private sealed record FlyOverShot(string Name, Vector3 From, Vector3 To, Vector3 LookAt);

    private static FlyOverShot Shot(string name, Vector3 from, Vector3 to, Vector3 lookAt) => new(name, from, to, lookAt);

    /// <summary>Three shot lists of three shots each, between the view before and the car camera.</summary>
    private static void FlyOver(SceneObject root, SceneObject before, SceneObject driving, FlyOverShot[] shots)
    {
        var rig = root.AddChild("FlyOver");
        var fly = rig.AddComponent<tranlatecamera>();
        fly.speed = 4f;
        var lists = new SceneObject[3][];
        for (int l = 0; l < 3; l++)
        {
            lists[l] = new SceneObject[5];
            // Slots 0 and 4 hold the same two scene cameras in all three lists, and the list's own
            // shots go in slots 1 to 3.
            lists[l][0] = before;
            lists[l][4] = driving;
            for (int s = 0; s < 3; s++)
            {
                var tuning = shots[(l * 3) + s];
                var cam = rig.AddChild(tuning.Name);
                cam.LocalPosition = tuning.From;
                // Aimed once, from the shot's first position. The tween moves only the position,
                // so the view direction stays fixed while the camera glides.
                cam.LookAt(tuning.LookAt);
                var c = cam.AddComponent<Camera>();
                c.Depth = 3f;
                c.FieldOfView = 55f;

                // A slow dolly over the shot's 2 s, in game time so slow motion slows it too.
                var anim = cam.AddComponent<Animator>();
                anim.UnscaledTime = false;
                anim.AddState("Dolly", new Tween { Target = TweenTarget.LocalPosition, From = tuning.From, To = tuning.To, Duration = 2f, EaseOut = false });
                anim.DefaultState = "Dolly";
                cam.SetActive(false);
                lists[l][s + 1] = cam;
            }
        }

        fly.camera1 = lists[0];
        fly.camera2 = lists[1];
        fly.camera3 = lists[2];
    }

    // ---- helpers ----------------------------------------------------------------------------

    /// <summary>A solid-looking piece: the object holds the placement, a scaled child holds the mesh.</summary>
    private static SceneObject Piece(SceneObject parent, string name, Vector3 pos, Quaternion rot, Vector3 size, Material mat)
    {
        // The object itself keeps a scale of one, so a collider added to it takes its size in
        // metres; only the mesh child is stretched.
        var o = parent.AddChild(name);
        o.LocalPosition = pos;
        o.LocalRotation = rot;
        var mesh = o.AddChild("Mesh");
        mesh.LocalScale = size;
        var r = mesh.AddComponent<MeshRenderer>();
        r.Mesh = Shapes.Box;
        r.Material = mat;
        return o;
    }

    /// <summary>
    /// Puts the scale on the object itself, so anything added under it would be stretched too. It
    /// adds no collider, so these parts are only seen, and callers wanting another shape replace
    /// the box mesh afterwards.
    /// </summary>
    private static SceneObject Visual(SceneObject parent, string name, Vector3 pos, Quaternion rot, Vector3 size, Material mat)
    {
        var o = parent.AddChild(name);
        o.LocalPosition = pos;
        o.LocalRotation = rot;
        o.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Shapes.Box;
        r.Material = mat;
        return o;
    }
}
