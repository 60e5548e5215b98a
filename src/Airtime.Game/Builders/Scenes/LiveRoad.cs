/*
 * Builds the two templates for the main menu's background: a stretch of road with two ramps, and a
 * car set up to drive along it under two cameras. Piece and ShowcaseCar make new objects on each
 * call, but share static materials and one set of meshes that MakeMeshes builds on first use. The
 * two sides meet through tags and triggers: the road carries tagged trigger boxes, and the car
 * carries the components and the sensor those tags belong to. Distances down the road are written
 * as positive numbers and negated when placed.
 */
using System.Numerics;
using Airtime.Game.Builders.Cars;
using Airtime.Game.Data.Cars;
using Airtime.Game.FrontEnd;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Stunts;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;

namespace Airtime.Game.Builders.Scenes;

/// <summary>
/// The menu background's pieces: one road piece (two jumps, their stunt volumes and the road's own markers) and the
/// showcase car with its cruise camera, stunt camera and camera points.
/// </summary>
/// <remarks>The road runs towards -Z from its piece's origin; each piece is <see cref="PieceLength"/> long.</remarks>
public static class LiveRoad
{
    /// <summary>
    /// Meshes, colliders and the end trigger stretch with this, but ramps and stunt volumes sit at
    /// fixed distances. The furthest, StuntEnd, reaches 199.5, and a shorter piece must still leave
    /// room for it before the end trigger at 216.
    /// </summary>
    public const float PieceLength = 220f;
    public const float RoadWidth = 14f;

    /// <summary>Where the first jump's ramp starts and how it is shaped (length, height).</summary>
    public const float RampA = 50f;
    public const float RampB = 140f;
    /// <summary>
    /// X is the length along the road and Y the height of the lip, so X becomes the Z size of the
    /// wedge.
    /// </summary>
    public static readonly Vector2 RampSize = new(12f, 2.2f);

    private static readonly Material Asphalt = new() { Name = "MenuAsphalt", Color = Color.FromHex(0x4A4D55) };
    private static readonly Material Kerb = new() { Name = "MenuKerb", Color = Color.FromHex(0xF2F2F2) };
    private static readonly Material RampPaint = new() { Name = "MenuRamp", Color = Color.FromHex(0xFFB627) };
    private static readonly Material Grass = new() { Name = "MenuGrass", Color = Color.FromHex(0x79B05A) };
    private static readonly Material Flag = new() { Name = "MenuFlag", Color = Color.FromHex(0x37C6F4), Emission = Color.FromHex(0x0B3040) };
    private static readonly Material Rock = new() { Name = "MenuRock", Color = Color.FromHex(0xA89C8C) };
    private static readonly Material Tree = new() { Name = "MenuTree", Color = Color.FromHex(0x3E8E4F) };
    private static readonly Material Trunk = new() { Name = "MenuTrunk", Color = Color.FromHex(0x7A5A3A) };
    private static readonly Material Flame = new() { Name = "MenuNos", Color = Color.FromHex(0x5CE1FF), Emission = Color.FromHex(0x40C8FF), Unlit = true };

    /// <summary>
    /// Built on the first read and then reused: both ramps of a piece, and later pieces, point at
    /// the same Mesh objects.
    /// </summary>
    private static readonly Lazy<Meshes> Shared = new(MakeMeshes);

    /// <summary>The road piece template: tagged "RoadMove" (its trigger is at the start) with an "EndRoad" child at its end.</summary>
    public static SceneObject Piece()
    {
        var m = Shared.Value;
        var piece = new SceneObject("RoadChunk") { Tag = LiveStuntManager.RoadMoveTag };
        TrackTrigger(piece, new Vector3(0f, 2f, -2f), new Vector3(RoadWidth + 20f, 8f, 2f));

        var end = piece.AddChild("EndRoad");
        end.Tag = LiveStuntManager.EndRoadTag;
        // Three units short of the end, so the trigger covers z -216 to -218 and is reached while
        // this piece's road is still underneath.
        end.LocalPosition = new Vector3(0f, 2f, -PieceLength + 3f);
        TrackTrigger(end, Vector3.Zero, new Vector3(RoadWidth + 20f, 8f, 2f));

        var road = piece.AddChild("Road");
        Draw(road, m.Road, Asphalt);
        Draw(road.AddChild("Kerbs"), m.Kerbs, Kerb);
        var ground = road.AddChild("Ground");
        Draw(ground, m.Ground, Grass, shadows: false);
        var field = ground.AddComponent<BoxCollider>();
        field.Center = new Vector3(0f, -1.2f, -PieceLength / 2f);
        field.Size = new Vector3(260f, 0.5f, PieceLength);
        // Same centre and size as the asphalt box in MakeMeshes, with the top at y 0; change both
        // together or the car rides above or below the visible road. The grass collider's top is
        // at -0.95, so a car leaving the slab drops onto it.
        var slab = road.AddComponent<BoxCollider>();
        slab.Center = new Vector3(0f, -0.5f, -PieceLength / 2f);
        slab.Size = new Vector3(RoadWidth, 1f, PieceLength);
        slab.Friction = 0.9f;

        Ramp(piece, "RampA", RampA);
        Ramp(piece, "RampB", RampB);

        // The first jump is the slow-motion stunt; the flags beside it wave while it runs.
        var flags = piece.AddChild("StuntFlags");
        flags.LocalPosition = new Vector3(0f, 0f, -(RampA + 30f));
        Draw(flags, m.Flags, Flag);
        var wave = flags.AddComponent<Animator>();
        // The second tween waits 0.4 s for the first, so a cycle lasts 0.8 s. The poles' feet are
        // at y 0 of the mesh, so scaling Y leaves them on the ground.
        wave.AddState("Wave",
            new Tween { Target = TweenTarget.LocalScale, From = Vector3.One, To = new Vector3(1f, 1.25f, 1f), Duration = 0.4f },
            new Tween { Target = TweenTarget.LocalScale, From = new Vector3(1f, 1.25f, 1f), To = Vector3.One, Delay = 0.4f, Duration = 0.4f }).Loop = true;
        wave.DefaultState = "Wave";
        wave.Enabled = false;

        var slomo = piece.AddChild("StuntVolume");
        slomo.Tag = Tags.MiddleStunt;
        // 50 + 12 + 14 gives z -76, and a depth of 22 makes the volume span -65 to -87. It begins
        // 3 units past the lip at -62, taking in the flight and not the climb.
        slomo.LocalPosition = new Vector3(0f, 5f, -(RampA + RampSize.X + 14f));
        TrackTrigger(slomo, Vector3.Zero, new Vector3(RoadWidth, 10f, 22f));
        slomo.AddComponent<MenuSlomo>().roadset = flags;

        // The second jump is the car's own stunt sequence: from the lip to the landing.
        var start = piece.AddChild("StuntStart");
        start.Tag = player_Car.StartStuntTag;
        // Centred at 140 + 12 - 1 = 151, so the trigger spans 150 to 152 and is entered just
        // before the lip.
        start.LocalPosition = new Vector3(0f, 3f, -(RampB + RampSize.X - 1f));
        TrackTrigger(start, Vector3.Zero, new Vector3(RoadWidth, 8f, 2f));
        var stop = piece.AddChild("StuntEnd");
        stop.Tag = player_Car.EndStuntTag;
        stop.LocalPosition = new Vector3(0f, 2f, -(RampB + RampSize.X + 46f));
        TrackTrigger(stop, Vector3.Zero, new Vector3(RoadWidth + 20f, 10f, 3f));

        var scenery = piece.AddChild("Scenery");
        Draw(scenery, m.Trees, Tree);
        Draw(scenery.AddChild("Trunks"), m.Trunks, Trunk);
        Draw(scenery.AddChild("Rocks"), m.Rocks, Rock);
        return piece;
    }

    /// <summary>
    /// The showcase car: a real car of the garage, driven by <see cref="ShowcaseDriver"/>. Child 0 is the cruise view,
    /// child 1 the stunt camera with its six moves; a "NosJump" child lights its flame inside stunt volumes.
    /// </summary>
    public static SceneObject ShowcaseCar(int vehicle)
    {
        var car = CarBuilder.Build(CarCatalog.Get(vehicle));
        car.Name = "ShowcaseCar";
        car.FindChild("Marker")?.SetActive(false);
        var controller = car.GetComponent<Platform.Vehicles.VehicleController>()!;
        // The controller runs but is steered by code: the ShowcaseDriver added at the end does
        // that, and the player's keys must not move the car behind the menu.
        controller.Enabled = true;
        controller.ExternalController = true;
        controller.ReadDeviceInput = false;

        var cruise = car.AddChild("CruiseCam");
        // Cruise goes to 0 first and the stunt camera to 1 afterwards, which pushes the car's own
        // parts back. Child indexes that hold for a plain CarBuilder car don't hold here.
        cruise.SetSiblingIndex(0);
        var cruiseCam = cruise.AddComponent<Camera>();
        cruiseCam.FieldOfView = 58f;
        cruiseCam.Depth = 1f;
        var chase = cruise.AddComponent<VehicleCamera>();
        chase.Distance = 8.5f;
        chase.Height = 3f;
        chase.Damping = 5f;
        var follow = cruise.AddComponent<SmoothFollow>();
        follow.target = car;
        follow.distance = 9f;
        follow.height = 3.5f;
        // Disabled so that it doesn't compete with the VehicleCamera on the same object for the
        // camera's position.
        follow.Enabled = false;
        controller.CameraRig = chase;

        var stunt = car.AddChild("StuntCam");
        stunt.SetSiblingIndex(1);
        var stuntCam = stunt.AddComponent<Camera>();
        stuntCam.FieldOfView = 64f;
        stuntCam.Depth = 2f;
        StuntMoves(stunt.AddComponent<Animator>());
        stunt.SetActive(false);

        // Three points round the car the camera flies through on the second jump.
        var p1 = car.AddChild("StuntPointOne");
        p1.LocalPosition = new Vector3(-7f, 1.5f, -6f);
        var p2 = car.AddChild("StuntPointTwo");
        p2.LocalPosition = new Vector3(6f, 4f, 3f);
        var p3 = car.AddChild("StuntPointThree");
        p3.LocalPosition = new Vector3(0f, 9f, 10f);
        var stuntSequence = car.AddComponent<player_Car>();
        stuntSequence.Player_Car_Camera = cruise;
        stuntSequence.stunt_point_One = p1;
        stuntSequence.Stunt_Point_Two = p2;
        stuntSequence.Stunt_Point_Three = p3;

        // The tagged trigger sphere is what a stunt volume can recognise. The flame is a separate
        // child so that it can be switched off while the sensor stays active.
        var nos = car.AddChild("NosJump");
        nos.Tag = MenuSlomo.NosJumpTag;
        var sensor = nos.AddComponent<SphereCollider>();
        sensor.Radius = 0.5f;
        sensor.IsTrigger = true;
        var flame = nos.AddChild("NosFlame");
        flame.LocalPosition = new Vector3(0f, 0f, 2.6f);
        Draw(flame, Shared.Value.Flame, Flame, shadows: false);
        flame.SetActive(false);

        car.AddComponent<ShowcaseDriver>();
        return car;
    }

    /// <summary>The stunt camera's moves, as paths round the car in its own axes (the camera is its child).</summary>
    private static void StuntMoves(Animator anim)
    {
        // Ways out start at behind and ways back end there with the angles paired alike, so a
        // return begins where its outward move left the camera. Changing a point or an angle means
        // changing both moves that use it. The state names are lookup keys, spelling included.
        var behind = new Vector3(0f, 2.6f, 8f);
        var left = new Vector3(-9f, 1.2f, -2f);
        var right = new Vector3(9f, 1.6f, -3f);
        var up = new Vector3(0f, 14f, 1.5f);
        Move(anim, "leftstunt", behind, left, new Vector3(-10f, 0f, 0f), new Vector3(-5f, -78f, 0f), 1.4f);
        Move(anim, "rigthstunt", behind, right, new Vector3(-10f, 0f, 0f), new Vector3(-6f, 72f, 0f), 1.4f);
        Move(anim, "Up_cam", behind, up, new Vector3(-10f, 0f, 0f), new Vector3(-78f, 0f, 0f), 1.4f);
        Move(anim, "leftstuntback", left, behind, new Vector3(-5f, -78f, 0f), new Vector3(-10f, 0f, 0f), 0.5f);
        Move(anim, "rightbackcam", right, behind, new Vector3(-6f, 72f, 0f), new Vector3(-10f, 0f, 0f), 0.5f);
        Move(anim, "Up_camBack", up, behind, new Vector3(-78f, 0f, 0f), new Vector3(-10f, 0f, 0f), 0.5f);
    }

    private static void Move(Animator anim, string name, Vector3 from, Vector3 to, Vector3 fromAngles, Vector3 toAngles, float seconds) =>
        anim.AddState(name,
            new Tween { Target = TweenTarget.LocalPosition, From = from, To = to, Duration = seconds },
            new Tween { Target = TweenTarget.LocalEulerAngles, From = fromAngles, To = toAngles, Duration = seconds });

    private static void Ramp(SceneObject piece, string name, float at)
    {
        var ramp = piece.AddChild(name);
        // Half the length is added because the wedge is centred on its origin: a ramp at 50 is
        // placed at -56 and covers -50 to -62.
        ramp.LocalPosition = new Vector3(0f, 0f, -(at + (RampSize.X / 2f)));
        Draw(ramp, Shared.Value.Ramp, RampPaint);
        var c = ramp.AddComponent<ConvexCollider>();
        // The wedge in MakeMeshes has the same centre and size; the two must agree for the wheels
        // to meet the painted surface.
        c.Points = MeshBuilder.WedgePoints(Vector3.Zero, new Vector3(RoadWidth - 2f, RampSize.Y, RampSize.X));
        c.Friction = 0.9f;
    }

    private static void TrackTrigger(SceneObject obj, Vector3 centre, Vector3 size)
    {
        var c = obj.AddComponent<BoxCollider>();
        c.Center = centre;
        c.Size = size;
        c.IsTrigger = true;
    }

    private static void Draw(SceneObject obj, Mesh mesh, Material material, bool shadows = true)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = shadows;
    }

    private sealed record Meshes(Mesh Road, Mesh Kerbs, Mesh Ground, Mesh Ramp, Mesh Flags, Mesh Trees, Mesh Trunks, Mesh Rocks, Mesh Flame);

    /// <summary>
    /// One builder makes several meshes in turn, so Build has to come before the next Clear, and a
    /// missing Clear would carry boxes over into the following mesh.
    /// </summary>
    private static Meshes MakeMeshes()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, -0.5f, -PieceLength / 2f), new Vector3(RoadWidth, 1f, PieceLength));
        var road = b.Build("MenuRoad");

        b.Clear();
        // z takes 28 values from 0 to 216, and blocks 4 long make the last one end at exactly 220.
        // The kerbs begin at x 7, the edge of the asphalt.
        for (float z = 0f; z < PieceLength; z += 8f)
        {
            b.Box(new Vector3(-(RoadWidth / 2f) - 0.3f, 0.1f, -z - 2f), new Vector3(0.6f, 0.25f, 4f));
            b.Box(new Vector3((RoadWidth / 2f) + 0.3f, 0.1f, -z - 2f), new Vector3(0.6f, 0.25f, 4f));
            b.Box(new Vector3(0f, 0.01f, -z - 2f), new Vector3(0.25f, 0.02f, 3f));
        }

        var kerbs = b.Build("MenuKerbs");

        b.Clear();
        b.Box(new Vector3(0f, -1.2f, -PieceLength / 2f), new Vector3(260f, 0.5f, PieceLength));
        var ground = b.Build("MenuGround");

        b.Clear();
        b.Wedge(Vector3.Zero, new Vector3(RoadWidth - 2f, RampSize.Y, RampSize.X));
        var ramp = b.Build("MenuRamp");

        b.Clear();
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < 4; i++)
            {
                float z = -i * 9f;
                b.Box(new Vector3(side * ((RoadWidth / 2f) + 2f), 3f, z), new Vector3(0.2f, 6f, 0.2f));
                b.Box(new Vector3(side * ((RoadWidth / 2f) + 2.8f), 5.2f, z), new Vector3(1.6f, 1.2f, 0.08f));
            }
        }

        var flags = b.Build("MenuFlags");

        // Trees and rocks on both sides, placed the same on every piece (a fixed pseudo-random walk).
        var trees = new MeshBuilder();
        var trunks = new MeshBuilder();
        var rocks = new MeshBuilder();
        // Draws are taken in the order z, x, h, kind and, for a rock, r. An extra draw, or a limit
        // other than 0.7, shifts the numbers that follow and rearranges the rest of the scenery.
        uint seed = 7;
        for (int i = 0; i < 36; i++)
        {
            // Steps of about 6.1 plus a draw of up to 4: the last item, i = 35, lies between
            // -213.9 and -217.9, still inside the piece.
            float z = -(i * (PieceLength / 36f)) - (Next(ref seed) * 4f);
            float side = (i & 1) == 0 ? -1f : 1f;
            float x = side * ((RoadWidth / 2f) + 8f + (Next(ref seed) * 40f));
            float h = 4f + (Next(ref seed) * 5f);
            if (Next(ref seed) < 0.7f)
            {
                trunks.Box(new Vector3(x, h * 0.2f, z), new Vector3(0.5f, h * 0.4f, 0.5f));
                trees.Box(new Vector3(x, h * 0.6f, z), new Vector3(h * 0.45f, h * 0.55f, h * 0.45f));
                trees.Box(new Vector3(x, h * 0.95f, z), new Vector3(h * 0.28f, h * 0.3f, h * 0.28f));
            }
            else
            {
                float r = 1.5f + (Next(ref seed) * 3f);
                rocks.Box(new Vector3(x, r * 0.3f, z), new Vector3(r * 1.4f, r * 0.8f, r));
            }
        }

        b.Clear();
        b.Box(Vector3.Zero, new Vector3(0.35f, 0.35f, 1.6f));
        var flame = b.Build("MenuNosFlame");
        return new Meshes(road, kerbs, ground, ramp, flags, trees.Build("MenuTrees"), trunks.Build("MenuTrunks"), rocks.Build("MenuRocks"), flame);
    }

    /// <summary>
    /// A linear congruential step that relies on uint wrap-around. The low 8 bits, the least random
    /// in such a generator, are dropped, and the other 24 are divided by 2^24, so the result runs
    /// from 0 up to but not including 1. From seed 7 the state becomes 1025555898, shifted 4006077,
    /// which gives about 0.239.
    /// </summary>
    private static float Next(ref uint s)
    {
        s = (s * 1664525u) + 1013904223u;
        return (s >> 8) / 16777216f;
    }
}
