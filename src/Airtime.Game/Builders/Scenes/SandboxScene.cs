/*
 * Builds a drivable test track from code: grass, two straights, two banked turns, a jump, a hill,
 * two free-standing slopes and trees, then the car, its camera and a debug overlay. Build runs the
 * steps in turn, and the car has to exist before the camera and the overlay are tied to it. The
 * helpers gather coloured quads and boxes in a MeshBuilder and hand the finished mesh to Show,
 * which draws it with one shared material. Drawing and collision are separate: a shape can be hit
 * only where a helper also adds a collider, so the flat roads and the cones are only drawn.
 */
using System.Numerics;
using Airtime.Game.Data.Art;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Builders.Scenes;

/// <summary>The driving sandbox ("Sandbox", for tools and tuning; not in the players' flow).</summary>
/// <remarks>
/// An oval on open grass: the first straight (x = 0, heading -Z) carries a 20° ramp over a gap onto a landing deck,
/// banked turns join it to the return straight (x = 90) with a hill on it, and a steep slope stands off to the left.
/// </remarks>
public static class SandboxScene
{
    public const float RoadWidth = 14f;
    /// <summary>
    /// The z of the ramp's upper edge. The ramp, the landing deck and the cones are all placed from
    /// it, so moving it moves the whole jump.
    /// </summary>
    public const float LipZ = -150f;
    public const float RampHeight = 4f;
    public const float RampDegrees = 20f;
    /// <summary>
    /// Measured to the middle of the road. It has to stay half of ReturnX: both turns are centred
    /// at x = 45, so their ends meet the straights at x = 0 and x = 90.
    /// </summary>
    public const float TurnRadius = 45f;
    public const float FarZ = -400f;
    public const float NearZ = 40f;
    public const float ReturnX = 90f;

    /// <summary>
    /// Used for the reset point, the car and the camera's first position. It lies on the first
    /// straight, 20 m in from its near end at z = 40.
    /// </summary>
    public static readonly Vector3 StartPosition = new(0f, 0.7f, 20f);

    private static readonly Color Grass = Color.FromHex(0x5E8C40);
    private static readonly Color GrassDark = Color.FromHex(0x557F3A);
    private static readonly Color Asphalt = Color.FromHex(0x4A4E57);
    private static readonly Color Paint = Color.FromHex(0xF4F4F0);
    private static readonly Color Kerb = Color.FromHex(0xE0453A);
    private static readonly Color RampTop = Color.FromHex(0xFF8A3D);
    private static readonly Color RampSide = Color.FromHex(0xE0A030);
    private static readonly Color Concrete = Color.FromHex(0x8E959E);
    private static readonly Color Trunk = Color.FromHex(0x7A5534);
    private static readonly Color Leaves = Color.FromHex(0x3E8E4A);
    private static readonly Color LeavesLight = Color.FromHex(0x5BAE5A);

    /// <summary>
    /// One material for everything Show draws. The colours come from the mesh's vertices, so a
    /// change here affects the ground, roads, solids and trees together.
    /// </summary>
    private static readonly Material VertexColour = new() { Name = "VertexColour" };

    public static void Build(Scene scene)
    {
        Skies.LightSunnyDay(scene, fogStart: 220f, fogEnd: 800f);

        Ground(scene);
        Roads(scene);
        BankedTurn(scene, "BankedFar", new Vector3(TurnRadius, 0, FarZ), farEnd: true);
        BankedTurn(scene, "BankedNear", new Vector3(TurnRadius, 0, NearZ), farEnd: false);
        Jump(scene);
        Solid(scene, "Hill", new Vector3(ReturnX, 0, -250f), new[] { new Vector2(20, 0), new Vector2(5, 6), new Vector2(-5, 6), new Vector2(-20, 0) }, RoadWidth, Asphalt, Concrete);
        // Rises 14 m over 24.2 m, about 30°, to a flat top 7.9 m long. Trees keeps a box around
        // this place clear, so its limits must follow if the slope moves.
        Solid(scene, "SteepSlope", new Vector3(-70f, 0, -60f), new[] { new Vector2(12.1f, 0), new Vector2(-12.1f, 14), new Vector2(-20, 14), new Vector2(-34, 0) }, 20f, Concrete, RampSide);
        // Rises 1.4 m over 6.6 m, about 12°, and ends in a sheer drop. Trees has a clear box for
        // this one too.
        Solid(scene, "Kicker", new Vector3(-30f, 0, -10f), new[] { new Vector2(3.3f, 0), new Vector2(-3.3f, 1.4f), new Vector2(-3.3f, 0) }, 6f, RampTop, RampSide);
        Trees(scene);

        var start = scene.CreateObject("Start");
        start.Position = StartPosition;

        var car = Car(scene);

        var camera = scene.CreateObject(VehicleCamera.ObjectName);
        // Behind and above the car, which heads towards -Z, so +9 in z is at its back.
        camera.Position = StartPosition + new Vector3(0, 3f, 9f);
        camera.AddComponent<Camera>().FieldOfView = 60f;
        var rig = camera.AddComponent<VehicleCamera>();
        rig.Distance = 7f;
        rig.Height = 2.5f;
        car.CameraRig = rig;

        var overlay = scene.CreateObject("DebugOverlay").AddComponent<VehicleDebugOverlay>();
        overlay.Car = car;
        overlay.ResetPoint = start;
    }

    /// <summary>
    /// The body and the drivetrain are built from the same tuning, so the drawn body and the wheels
    /// are made for one set of dimensions.
    /// </summary>
    private static VehicleController Car(Scene scene)
    {
        var tuning = CarTuning.Default;
        var car = scene.CreateObject("Car");
        car.Tag = "Player";
        car.Position = StartPosition;
        VehicleBuilder.AddBodyMesh(
            car,
            tuning,
            new Material { Name = "CarPaint", Color = Color.FromHex(0xE8505B) },
            new Material { Name = "CarGlass", Color = Color.FromHex(0x1C2A3A) },
            new Material { Name = "CarLights", Color = Color.FromHex(0xFFF6D0), Emission = Color.FromHex(0xFFF0B0) },
            new Material { Name = "CarTrim", Color = Color.FromHex(0x24262B) });
        return VehicleBuilder.AddDrivetrain(
            car,
            tuning,
            new Material { Name = "Tyre", Color = Color.FromHex(0x1E1E22) },
            new Material { Name = "Rim", Color = Color.FromHex(0xD0D4DA) });
    }

    /// <summary>
    /// The grass is drawn as a plane centred on the oval: x = 45 is midway between the straights
    /// and z = -180 midway between 40 and -400. Its 1400 m in 70 steps make tiles of 20 m.
    /// </summary>
    private static void Ground(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(1400, 1, 1400);
        // The box is 1 m thick, so lowering its centre by half a metre puts its top at y = 0, the
        // height every other shape is built up from.
        ground.GetComponent<BoxCollider>()!.Center = new Vector3(0, -0.5f, 0);

        // Big two-tone tiles give a sense of speed without a texture.
        var mesh = new MeshBuilder().Plane(new Vector3(45, 0, -180), new Vector2(1400, 1400), 70, 70, (i, j) => (i + j) % 2 == 0 ? Grass : GrassDark).Build("SandboxGround");
        Show(ground, mesh);
    }

    /// <summary>
    /// No collider is added here: on the straights the car drives on the ground's box, 1 cm below
    /// the drawn asphalt.
    /// </summary>
    private static void Roads(Scene scene)
    {
        var b = new MeshBuilder();
        foreach (float x in new[] { 0f, ReturnX })
        {
            Straight(b, x, NearZ, FarZ);
        }

        Show(scene.CreateObject("Roads"), b.Build("SandboxRoads"));
    }

    private static void Straight(MeshBuilder b, float x, float fromZ, float toZ)
    {
        float hw = RoadWidth * 0.5f;
        // The ends may come in either order. The strips and the dashes below need z0 to be the
        // larger.
        float z0 = MathF.Max(fromZ, toZ);
        float z1 = MathF.Min(fromZ, toZ);
        // Asphalt lies 1 cm above the grass and paint 1 cm above the asphalt. At equal heights the
        // surfaces would flicker through each other.
        Strip(b, new Vector3(x - hw, 0.01f, z0), new Vector3(x + hw, 0.01f, z1), Asphalt);
        foreach (float side in new[] { -1f, 1f })
        {
            Strip(b, new Vector3(x + (side * (hw - 0.5f)) - 0.15f, 0.02f, z0), new Vector3(x + (side * (hw - 0.5f)) + 0.15f, 0.02f, z1), Paint);
        }

        // Dashes 4 m long, one every 10 m. The limit leaves room for a whole dash before the end:
        // from 40 to -400 the last starts at -392 and stops at -396.
        for (float z = z0 - 2f; z > z1 + 4f; z -= 10f)
        {
            Strip(b, new Vector3(x - 0.12f, 0.02f, z), new Vector3(x + 0.12f, 0.02f, z - 4f), Paint);
        }
    }

    // A flat rectangle on the ground between two corners, facing up.
    private static void Strip(MeshBuilder b, Vector3 a, Vector3 c, Color color) =>
        b.Facing(a, new Vector3(c.X, a.Y, a.Z), c, new Vector3(a.X, a.Y, c.Z), Vector3.UnitY, color);

    /// <summary>A half circle of road from one straight to the other, banked up towards its outer edge mid-turn.</summary>
    private static void BankedTurn(Scene scene, string name, Vector3 centre, bool farEnd)
    {
        const int segments = 36;
        const float bankDegrees = 20f;
        float hw = RoadWidth * 0.5f;
        // Only this mesh becomes the collider, and it gets just the road quads. Kerbs and the
        // outer wall go into the other mesh and are only drawn.
        var surface = new MeshBuilder();
        var look = new MeshBuilder();
        Vector3 Point(int k, float across, out float height)
        {
            // Half a circle in 36 steps of 5° each. Point is asked for k and k + 1, so
            // neighbouring segments share the same edge and leave no crack.
            float phi = MathF.PI * k / segments;

            // Bank eases in over the first quarter of the turn and out over the last.
            float ease = MathF.Min(1f, MathF.Min(phi, MathF.PI - phi) / (MathF.PI * 0.25f));
            // Smoothstep, so the bank starts and ends without a kink. At k = 3 the ratio is 1/3,
            // the eased value 0.26 and the bank about 5.2°; from k = 9 to 27 it is the full 20°.
            ease = ease * ease * (3f - (2f * ease));
            float bank = MathUtil.Rad(bankDegrees) * ease;
            // Both ends follow the driving direction: the far turn goes from x = 0 through -Z to x
            // = 90, the near one from x = 90 through +Z back to x = 0.
            var radial = farEnd ? new Vector3(-MathF.Cos(phi), 0, -MathF.Sin(phi)) : new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            float r = TurnRadius + across;
            // The road tilts about its inner edge, which stays at 3 cm. The outer edge is 14 m
            // across from it, so at full bank it stands at 14 × tan 20° + 0.03, about 5.13 m.
            height = 0.03f + (MathF.Max(across + hw, 0f) * MathF.Tan(bank));
            return centre + (radial * r) + new Vector3(0, height, 0);
        }

        for (int k = 0; k < segments; k++)
        {
            var i0 = Point(k, -hw, out _);
            var o0 = Point(k, hw, out _);
            var i1 = Point(k + 1, -hw, out _);
            var o1 = Point(k + 1, hw, out _);
            surface.Facing(i0, o0, o1, i1, Vector3.UnitY);
            look.Facing(i0, o0, o1, i1, Vector3.UnitY, Asphalt);

            // Kerbs along both edges, and the bank's outer wall down to the grass.
            var ki0 = Point(k, -hw + 0.6f, out _);
            var ki1 = Point(k + 1, -hw + 0.6f, out _);
            var ko0 = Point(k, hw - 0.6f, out _);
            var ko1 = Point(k + 1, hw - 0.6f, out _);
            var kerb = k % 2 == 0 ? Kerb : Paint;
            look.Facing(i0 + (Vector3.UnitY * 0.01f), ki0 + (Vector3.UnitY * 0.01f), ki1 + (Vector3.UnitY * 0.01f), i1 + (Vector3.UnitY * 0.01f), Vector3.UnitY, kerb);
            look.Facing(ko0 + (Vector3.UnitY * 0.01f), o0 + (Vector3.UnitY * 0.01f), o1 + (Vector3.UnitY * 0.01f), ko1 + (Vector3.UnitY * 0.01f), Vector3.UnitY, kerb);
            // The middle of the outer edge seen from the centre, with the height dropped, gives a
            // level direction for the upright wall to face.
            var outward = Vector3.Normalize(((o0 + o1) * 0.5f) - centre) with { Y = 0 };
            look.Facing(o0, o1, new Vector3(o1.X, 0, o1.Z), new Vector3(o0.X, 0, o0.Z), outward, Concrete);
        }

        // The points already include the centre, so the object stays at the origin. Giving it the
        // centre as its position would shift the turn twice.
        var turn = scene.CreateObject(name);
        turn.AddComponent<MeshCollider>().Mesh = surface.Build(name + "Surface");
        Show(turn, look.Build(name));
    }

    /// <summary>
    /// The ramp's lip is at z = -150 and the deck's upright face at -175. The deck is 7 m high,
    /// flat for 4 m, then falls to the road at z = -245, a slope of about 6°.
    /// </summary>
    private static void Jump(Scene scene)
    {
        // The run that gives the wanted angle: 4 / tan 20° is about 11 m. The ramp is centred half
        // of that before the lip, so its high end falls exactly on LipZ.
        float length = RampHeight / MathF.Tan(MathUtil.Rad(RampDegrees));
        Solid(scene, "Ramp", new Vector3(0, 0, LipZ + (length * 0.5f)),
            new[] { new Vector2(length * 0.5f, 0), new Vector2(-length * 0.5f, RampHeight), new Vector2(-length * 0.5f, 0) }, 12f, RampTop, RampSide);

        // Across a 25 m gap: a deck a little above the lip, then a long shallow run back down to the road, so a
        // take-off between about 90 and 135 km/h lands on the slope.
        Solid(scene, "Landing", new Vector3(0, 0, LipZ - 25f),
            new[] { new Vector2(0, 0), new Vector2(0, 7), new Vector2(-4, 7), new Vector2(-70, 0) }, 16f, Asphalt, Concrete);

        // Cones mark the run-up.
        var cones = new MeshBuilder();
        // Counted back from the ramp's foot, at LipZ + length: pairs stand 60, 49, 38, 27 and 16 m
        // before it. At x = ±7.6 they are just off the 14 m road.
        for (float z = LipZ + length + 60f; z > LipZ + length + 5f; z -= 11f)
        {
            foreach (float x in new[] { -7.6f, 7.6f })
            {
                Cone(cones, new Vector3(x, 0, z));
            }
        }

        Show(scene.CreateObject("Cones"), cones.Build("Cones"));
    }

    private static void Cone(MeshBuilder b, Vector3 at)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose the corner: 1 for x, 2 for top or bottom, 4 for z. Crown
            // numbers its corners the same way for the same Hexahedron call.
            bool top = (i & 2) != 0;
            float h = top ? 0.08f : 0.4f;
            p[i] = at + new Vector3((i & 1) == 0 ? -h : h, top ? 0.75f : 0f, (i & 4) == 0 ? -h : h);
        }

        b.Hexahedron(p, RampTop);
        // The white band. At its lower edge, y = 0.36, the cone is about 0.49 m wide, so a band of
        // 0.5 m just stands out from it.
        b.Box(at + new Vector3(0, 0.42f, 0), new Vector3(0.5f, 0.12f, 0.5f), Paint);
    }

    /// <summary>
    /// The profile's X runs along the world's Z and its Y is height, both relative to the given
    /// place; the width goes across. Keep profiles convex, because the collider is a convex shape
    /// and would fill in any hollow.
    /// </summary>
    private static void Solid(Scene scene, string name, Vector3 at, Vector2[] profile, float width, Color top, Color side)
    {
        var o = scene.CreateObject(name);
        o.Position = at;
        o.AddComponent<ConvexCollider>().Points = MeshBuilder.PrismPoints(profile, width);
        Show(o, new MeshBuilder().Prism(profile, width, top, side).Build(name));
    }

    private static void Trees(Scene scene)
    {
        // A fixed seed gives the same trees on each build. The draws are made in sequence, so
        // another draw or a changed clear area alters the trees that follow.
        var random = new Random(7);
        var mesh = new MeshBuilder();
        var root = scene.CreateObject("Trees");
        int placed = 0;
        while (placed < 60)
        {
            var at = new Vector3((random.NextSingle() * 500f) - 200f, 0, (random.NextSingle() * 700f) - 520f);

            // Keep the oval, its turns and the slopes clear.
            bool onTrack = at.X > -20f && at.X < ReturnX + 20f && at.Z < NearZ + TurnRadius + 25f && at.Z > FarZ - TurnRadius - 25f;
            bool onSlope = at.X > -95f && at.X < -45f && at.Z > -105f && at.Z < -35f;
            bool onKicker = at.X > -45f && at.X < -15f && at.Z > -30f && at.Z < 10f;
            // A rejected spot isn't counted, so the loop goes on until 60 trees stand. The clear
            // areas must leave some of the 500 by 700 m field free, or it would never end.
            if (onTrack || onSlope || onKicker)
            {
                continue;
            }

            float size = 0.8f + (random.NextSingle() * 0.7f);
            mesh.Box(at + new Vector3(0, 1.2f * size, 0), new Vector3(0.5f, 2.4f, 0.5f) * size, Trunk);
            Crown(mesh, at + new Vector3(0, 2.2f * size, 0), 2.4f * size, 2.6f * size, Leaves);
            Crown(mesh, at + new Vector3(0, 4.1f * size, 0), 1.6f * size, 2.2f * size, LeavesLight);
            var trunk = scene.CreateObject("Tree", root);
            trunk.Position = at + new Vector3(0, 1.5f * size, 0);
            // Only the trunk can be hit. The box is 3 × size high and its object sits at half
            // that, so it starts at the ground.
            trunk.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 3f, 0.6f) * size;
            placed++;
        }

        // One mesh holds all the trees in world coordinates, so the root object must stay at the
        // origin; the child objects carry just the colliders.
        Show(root, mesh.Build("Trees"));
    }

    // A tapered block of leaves: wide at the bottom, narrow at the top.
    private static void Crown(MeshBuilder b, Vector3 bottom, float width, float height, Color color)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            bool top = (i & 2) != 0;
            float h = (top ? 0.25f : 0.5f) * width;
            p[i] = bottom + new Vector3((i & 1) == 0 ? -h : h, top ? height : 0f, (i & 4) == 0 ? -h : h);
        }

        b.Hexahedron(p, color);
    }

    private static void Show(SceneObject o, Mesh mesh)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = VertexColour;
    }
}
