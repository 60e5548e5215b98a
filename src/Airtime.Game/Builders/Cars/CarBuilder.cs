/*
 * Assembles a car's scene object from its catalogue entry: bodywork from CarBodies, a drivetrain
 * from VehicleBuilder, then lights, effects and sound. Build adds the root's children in a fixed
 * order, because their positions are relied on, and passes the marker and the NOS flame on to
 * Effects. Meshes that don't depend on the car are built on first use and shared, while tyres and
 * rims are cached by size. The car comes back with its controller and grip assist disabled, its
 * effect pieces hidden and its sound loops at zero volume.
 */
using System.Numerics;
using Airtime.Game.Data.Art;
using Airtime.Game.Data.Cars;
using Airtime.Game.Data.Sounds;
using Airtime.Game.Play.Level;
using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Builders.Cars;

/// <summary>
/// Builds a car template from its catalogue entry. Children by position: 0 and 1 are the stunt camera's chase points,
/// 2 the marker hidden at the finish, 3 the NOS flame, 4 the exhaust puffs, 5 the body; the four wheels follow.
/// The car carries a rigid body, its body collider, a disabled vehicle controller and the tyre-grip assist.
/// </summary>
public static class CarBuilder
{
    /// <summary>
    /// White, because paint, trim and accent colours are stored in the shell's mesh; that lets one
    /// material serve every car built here.
    /// </summary>
    private static readonly Material Body = new() { Name = "CarBody", Color = Color.White };
    private static readonly Material Glass = new() { Name = "CarGlass", Color = Color.FromHex(0x1A2633), Emission = Color.FromHex(0x05080C) };
    private static readonly Material Lamps = new() { Name = "CarLamps", Color = Color.White, Emission = Color.FromHex(0xB0A080) };
    private static readonly Material Tyre = new() { Name = "Tyre", Color = Color.FromHex(0x1E1E22) };
    private static readonly Material Flame = new() { Name = "NosFlame", Color = Color.FromHex(0x5CE1FF), Emission = Color.FromHex(0x40C8FF), Unlit = true };
    private static readonly Material Smoke = new() { Name = "Exhaust", Color = new Color(0.78f, 0.78f, 0.8f, 0.75f), Unlit = true };
    private static readonly Material Marker = new() { Name = "Marker", Color = Color.FromHex(0xFFD23F), Emission = Color.FromHex(0x806010), Unlit = true };

    private static readonly Material TailLamps = new() { Name = "CarTailLamps", Color = Color.White, Emission = Color.FromHex(0x300808) };

    /// <summary>Head lamp beams at night: a pale cone that lightens what it crosses.</summary>
    private static readonly Material Beam = new() { Name = "HeadBeam", Color = new Color(1f, 0.95f, 0.78f, 0.16f), Unlit = true };

    /// <summary>The car's lamps as they shine after dark: bright heads, glowing red tails.</summary>
    internal static readonly Material LampsLit = new() { Name = "CarLampsLit", Color = Color.White, Emission = Color.FromHex(0xFFF2C8) };

    internal static readonly Material TailLampsLit = new() { Name = "CarTailLampsLit", Color = Color.White, Emission = Color.FromHex(0xC01818) };

    private static readonly Color Trim = Color.FromHex(0x23262E);
    private static readonly Color HeadLamp = Color.FromHex(0xFFF6D8);
    private static readonly Color TailLamp = Color.FromHex(0xFF3030);

    /// <summary>
    /// A new child added to the root before the drivetrain would shift the body or the wheels to
    /// another position. Extra parts belong under an existing child such as the body, as the beams
    /// do, or after the wheels.
    /// </summary>
    public static SceneObject Build(CarInfo car)
    {
        var look = car.Look;
        var tuning = car.Tuning;
        var root = new SceneObject("PlayerCar" + car.Number) { Tag = Tags.Player };

        var front = root.AddChild("ChasePointFront");
        front.LocalPosition = new Vector3(0f, 0.6f, -0.8f);
        var rear = root.AddChild("ChasePointRear");
        rear.LocalPosition = new Vector3(0f, 0.8f, 1.6f);
        // Turned 135 degrees about the vertical axis; the front point keeps its default rotation.
        rear.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.75f);

        var marker = root.AddChild("Marker");
        // Placed from the roof's height, so the marker floats the same 1.6 m above a low car and a
        // tall one.
        marker.LocalPosition = new Vector3(0f, look.Roof + 1.6f, 0f);
        Renderer(marker, MarkerMesh.Value, Marker, shadows: false);

        var nos = root.AddChild("NosFlame");
        // The parent is switched off, which hides the flames under it together; the flames
        // themselves stay active and appear when the parent is switched on.
        nos.SetActive(false);
        var gas = root.AddChild("Exhaust");
        gas.SetActive(false);
        foreach (float side in Exhausts(look))
        {
            // The mouth of the pipe: 5 cm behind the tail, since the rear end is at half the
            // length, and 0.22 m above the car's floor.
            var pipe = new Vector3(side, look.Floor + 0.22f, (look.Length * 0.5f) + 0.05f);
            var flame = nos.AddChild("Flame");
            flame.LocalPosition = pipe;
            Renderer(flame, FlameMesh.Value, Flame, shadows: false);
            var puff = gas.AddChild("Puff");
            puff.LocalPosition = pipe + new Vector3(0f, 0.05f, 0.3f);
            Renderer(puff, PuffMesh.Value, Smoke, shadows: false);
        }

        var body = root.AddChild("Body");
        Span<Vector3> wheels = stackalloc Vector3[VehicleController.WheelCount];
        for (int i = 0; i < wheels.Length; i++)
        {
            // The arches are drawn where the wheels are taken to sit on the road, three quarters
            // of the suspension travel below their mounts: with a travel of 0.2 m, 0.15 m lower.
            // The shell's mesh is fixed after this, so the arches don't follow the wheels as they
            // move.
            wheels[i] = VehicleController.MountOf(tuning, i) - new Vector3(0f, tuning.SuspensionTravel * 0.75f, 0f);
        }

        // The car's number also picks its livery, wrapped to four patterns: car 5 wears number 1,
        // and cars 4 and 8 wear plain paint.
        var (shell, glass, lamps, tail) = CarBodies.Build(look, wheels, tuning.WheelRadius, car.Number);
        Renderer(body, shell, Body, shadows: true, name: "Shell");
        Renderer(body, glass, Glass, shadows: false, name: "Glass");
        var lights = root.AddComponent<CarLights>();
        // The lamp renderers are kept on the lights component, so their materials can be swapped
        // without looking the children up by name.
        lights.Heads = Renderer(body, lamps, Lamps, shadows: false, name: "Lamps");
        lights.Tails = Renderer(body, tail, TailLamps, shadows: false, name: "TailLamps");
        var beams = body.AddChild("Beams");
        Renderer(beams, BeamMesh(look), Beam, shadows: false);
        beams.SetActive(false);
        lights.Beams = beams;

        // The rim colour differs by car, so this material is made anew here, while the rim mesh
        // comes from a cache and carries no car's colour.
        var rim = new Material { Name = "Rim" + car.Number, Color = Color.FromHex(look.Rim) };
        // Adds the wheels, so it has to come after the body and before Effects and Voice, which
        // add children of their own to the root.
        var controller = VehicleBuilder.AddDrivetrain(root, tuning, Tyre, rim);
        var rimMesh = RimMesh(tuning, look.Spokes);
        var tyreMesh = TyreMesh(tuning);
        // Puts the car's own tyre and rim meshes in place of those from the drivetrain builder;
        // the materials passed to it above stay. A missing wheel, or one without a "Rim" child, is
        // passed over.
        foreach (var wheel in controller.WheelObjects)
        {
            var hub = wheel?.FindChild("Rim")?.GetComponent<MeshRenderer>();
            if (hub != null)
            {
                hub.Mesh = rimMesh;
            }

            if (wheel?.GetComponent<MeshRenderer>() is { } rubber)
            {
                rubber.Mesh = tyreMesh;
            }
        }

        Effects(root, marker, nos);
        Voice(root);

        // Off until the level spawns it; in a run the player's input comes from the on-screen controls.
        controller.Enabled = false;
        controller.ReadDeviceInput = false;
        // The car starts with a full tank.
        controller.NosAmount = tuning.NosCapacity;

        // The level manager switches the assist on when the countdown is over.
        root.AddComponent<HandleTyreGrip>().Enabled = false;
        return root;
    }

    /// <summary>
    /// Sideways positions of the exhaust pipes; each gets one flame and one puff. The listed styles
    /// have a pair near the middle, the others one pipe 0.45 m in from the right side: x = 0.45 on
    /// a car 1.8 m wide.
    /// </summary>
    private static float[] Exhausts(CarLook look) => look.Body switch
    {
        BodyStyle.Muscle or BodyStyle.Gt or BodyStyle.Hyper or BodyStyle.Sports or BodyStyle.Wedge => new[] { -0.35f, 0.35f },
        _ => new[] { (look.Width * 0.5f) - 0.45f },
    };

    /// <summary>The car's sound sources, on one "Sound" child after the effects.</summary>
    private static void Voice(SceneObject root)
    {
        var holder = root.AddChild("Sound");
        // Makes a looping source that starts silent, so the layers of engine, tyre and wind sound
        // are heard when their volume is raised.
        AudioSource Loop(AudioClip clip)
        {
            var s = holder.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.Volume = 0f;
            return s;
        }

        var voice = root.AddComponent<EngineSound>();
        voice.LowOn = Loop(CarSounds.EngineLowOn);
        voice.LowOff = Loop(CarSounds.EngineLowOff);
        voice.HighOn = Loop(CarSounds.EngineHighOn);
        voice.HighOff = Loop(CarSounds.EngineHighOff);
        voice.Squeal = Loop(CarSounds.TyreSqueal);
        voice.Wind = Loop(CarSounds.Wind);
        // Has no fixed clip and does not loop, unlike the sources above.
        voice.Shots = holder.AddComponent<AudioSource>();
    }

    /// <summary>
    /// The pools are filled once when the car is built, so these numbers are also the most puffs
    /// and skid marks it has ready at one time. Each piece is a scene object of its own, 184 in all
    /// for every car.
    /// </summary>
    private const int PuffPool = 64;
    private const int SkidPool = 120;

    private static readonly Material SmokePuff = new() { Name = "TyreSmoke", Color = Color.FromHex(0xDADDE2), Unlit = true };
    private static readonly Material DustPuff = new() { Name = "Dust", Color = Color.FromHex(0xE6CB9C), Unlit = true };
    private static readonly Material SnowPuff = new() { Name = "SnowSpray", Color = Color.FromHex(0xF4F8FC), Unlit = true };
    private static readonly Material SparkBit = new() { Name = "Sparks", Color = Color.FromHex(0xFFD060), Emission = Color.FromHex(0xFFB030), Unlit = true };
    private static readonly Material ConfettiBits = new() { Name = "Confetti", Color = Color.White, Emission = Color.FromHex(0x202020) };
    private static readonly Material SkidMark = new() { Name = "SkidMark", Color = Color.FromHex(0x26272B) };

    /// <summary>The pooled pieces of the car's effects, under one "Effects" child after the wheels.</summary>
    private static void Effects(SceneObject root, SceneObject marker, SceneObject nos)
    {
        var pool = root.AddChild("Effects");
        var fx = root.AddComponent<CarEffects>();
        fx.Pool = pool;
        fx.FinishMarker = marker;
        fx.NosFlame = nos;
        fx.Smoke = SmokePuff;
        fx.Dust = DustPuff;
        fx.Snow = SnowPuff;
        fx.Sparks = SparkBit;
        fx.Confetti = ConfettiBits;
        fx.PuffMesh = PuffBall.Value;
        fx.ConfettiMesh = ConfettiMesh.Value;
        for (int i = 0; i < PuffPool; i++)
        {
            var puff = pool.AddChild("Puff");
            var r = puff.AddComponent<MeshRenderer>();
            r.Mesh = PuffBall.Value;
            // Puffs start out as tyre smoke; dust, snow and sparks are separate materials handed
            // to the effects component above, and the ball mesh is the same for them.
            r.Material = SmokePuff;
            r.CastShadows = false;
            fx.Puffs.Add(r);
            // Hidden until the effects use it: a copy of the car that runs no effects (the garage's, a ghost, the
            // gift's model) must not show the pool heaped at the car's origin.
            puff.SetActive(false);
        }

        for (int i = 0; i < SkidPool; i++)
        {
            var skid = pool.AddChild("Skid");
            var r = skid.AddComponent<MeshRenderer>();
            r.Mesh = SkidQuad.Value;
            r.Material = SkidMark;
            r.CastShadows = false;
            fx.Skids.Add(skid);
            skid.SetActive(false);
        }
    }

    /// <summary>
    /// Lazy builds the mesh when the first car needs it and gives later cars the same one; its
    /// default mode also keeps two threads from building it twice.
    /// </summary>
    private static readonly Lazy<Mesh> PuffBall = new(() => new MeshBuilder().Sphere(Vector3.Zero, 0.5f, Color.White, 3, 5).Build("PuffBall"));

    // A tyre-wide strip one metre long, laid along -Z and stretched to the distance slid.
    private static readonly Lazy<Mesh> SkidQuad = new(() => new MeshBuilder()
        .Quad(new Vector3(-0.12f, 0, 0.5f), new Vector3(0.12f, 0, 0.5f), new Vector3(0.12f, 0, -0.5f), new Vector3(-0.12f, 0, -0.5f))
        .Build("Skid"));

    private static readonly Lazy<Mesh> ConfettiMesh = new(() =>
    {
        var b = new MeshBuilder();
        uint[] colours = { 0xFF3B5C, 0xFFD23F, 0x3BCEAC, 0x4F7CFF, 0xB15CFF, 0xFF8A3D };
        // The fixed seed makes the scatter the same each time the mesh is built. The draws are
        // taken in order, three for the place and two for the turn, so adding one in between
        // changes the pieces after it.
        var rng = new Random(5);
        for (int k = 0; k < colours.Length; k++)
        {
            var c = Color.FromHex(colours[k]);
            // Spreads the six pieces over a cube reaching 0.6 m from the centre each way: a draw
            // of 0.75 becomes 0.25 * 1.2 = 0.3.
            var at = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 1.2f;
            b.Transform = Matrix4x4.CreateFromYawPitchRoll((float)rng.NextDouble() * 6f, (float)rng.NextDouble() * 6f, 0f) * Matrix4x4.CreateTranslation(at);
            var p0 = new Vector3(-0.12f, 0, -0.07f);
            var p1 = new Vector3(0.12f, 0, -0.07f);
            var p2 = new Vector3(0.12f, 0, 0.07f);
            var p3 = new Vector3(-0.12f, 0, 0.07f);
            // The second quad lists the corners in reverse, so the flat piece has a face on either
            // side as it tumbles.
            b.Quad(p0, p3, p2, p1, c);
            b.Quad(p0, p1, p2, p3, c);
        }

        return b.Build("Confetti");
    });

    /// <summary>
    /// Tyre meshes already built, by radius and width. Cars with exactly equal sizes share one, and
    /// the lock is needed because a plain dictionary can't be changed by two threads at once.
    /// </summary>
    private static readonly Dictionary<(float, float), Mesh> Tyres = new();

    /// <summary>A tyre with a tread of raised blocks round it and a lighter sidewall under the rim.</summary>
    private static Mesh TyreMesh(CarTuning tuning)
    {
        var key = (tuning.WheelRadius, tuning.WheelWidth);
        lock (Tyres)
        {
            if (Tyres.TryGetValue(key, out var mesh))
            {
                return mesh;
            }

            const int blocks = 16;
            float r = tuning.WheelRadius;
            float w = tuning.WheelWidth;
            var b = new MeshBuilder();
            b.Cylinder(Vector3.Zero, r * 0.95f, w, blocks, Color.White, Color.White.Scale(1.5f));
            for (int k = 0; k < blocks; k++)
            {
                // Each block is built at the top of the wheel and turned into place, starting half
                // a step round: the first of the 16 sits at 11.25 degrees.
                b.Transform = Matrix4x4.CreateRotationX(MathF.Tau * (k + 0.5f) / blocks);
                // A block fills 55% of its share of the circumference, and the rest is the groove.
                // For a radius of 0.34 the share is 0.134 m and the block 0.073 m.
                float along = MathF.Tau * r / blocks * 0.55f;
                // The block's foot sits inside the tyre.
                b.Box(new Vector3((k % 2 == 0 ? 0.06f : -0.06f) * w, r * 0.96f, 0), new Vector3(w * 0.82f, r * 0.08f, along), hidden: BoxFaces.MinusY);
            }

            b.Transform = Matrix4x4.Identity;
            mesh = b.Build("Tyre");
            Tyres[key] = mesh;
            return mesh;
        }
    }

    /// <summary>Two cones of light reaching ahead of the head lamps.</summary>
    private static Mesh BeamMesh(CarLook look)
    {
        // Made afresh for each car rather than cached, because its starting points depend on the
        // car's width, length and floor.
        var b = new MeshBuilder();
        float x = look.Width * 0.33f;
        float front = -look.Length * 0.5f;
        float y = look.Floor + 0.4f;
        const int sides = 6;
        foreach (float side in new[] { -1f, 1f })
        {
            var from = new Vector3(side * x, y, front - 0.05f);
            // The beam runs about 11 m ahead, spreading 0.6 m outwards and dropping 0.55 m on the
            // way.
            var to = new Vector3(side * (x + 0.6f), y - 0.55f, front - 11f);
            var axis = Vector3.Normalize(to - from);
            // u points sideways and v upwards, both square to the beam. The cross product with the
            // vertical works because the beam runs almost level; a vertical one would leave no
            // sideways direction.
            var u = Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY));
            var v = Vector3.Cross(u, axis);
            for (int i = 0; i < sides; i++)
            {
                float a0 = MathF.Tau * i / sides;
                float a1 = MathF.Tau * (i + 1) / sides;
                // Halving the v part flattens the cone: at the far end it reaches 1.9 m to each
                // side but 0.95 m up and down.
                var d0 = (u * MathF.Cos(a0)) + (v * MathF.Sin(a0) * 0.5f);
                var d1 = (u * MathF.Cos(a1)) + (v * MathF.Sin(a1) * 0.5f);
                b.Quad(from + (d0 * 0.1f), from + (d1 * 0.1f), to + (d1 * 1.9f), to + (d0 * 1.9f));
            }
        }

        return b.Build("Beams");
    }

    /// <summary>
    /// Works like the tyre cache, with the number of spokes added to the key, since wheels of one
    /// size can carry different rims.
    /// </summary>
    private static readonly Dictionary<(float, float, int), Mesh> Rims = new();

    /// <summary>A rim disc proud of each side of the tyre, with the car's number of spokes (a solid dish for none).</summary>
    private static Mesh RimMesh(CarTuning tuning, int spokes)
    {
        var key = (tuning.WheelRadius, tuning.WheelWidth, spokes);
        lock (Rims)
        {
            if (Rims.TryGetValue(key, out var mesh))
            {
                return mesh;
            }

            var b = new MeshBuilder();
            float rr = tuning.WheelRadius * 0.64f;
            // The rim's parts are stacked outwards from the sidewall. For a tyre 0.2 m wide this
            // is 0.11, so the disc fills 0.10 to 0.12 and starts flush with the tyre, and the hub
            // reaches 0.15.
            float half = (tuning.WheelWidth * 0.5f) + 0.01f;
            for (int side = -1; side <= 1; side += 2)
            {
                // Faces turned to the tyre (the disc's back, the hub's and spokes' feet) are never seen: left out.
                var inner = side > 0 ? BoxFaces.MinusX : BoxFaces.PlusX;
                b.Cylinder(new Vector3(side * half, 0, 0), rr, 0.02f, 12, Color.White.Scale(0.55f), open: inner);
                b.Cylinder(new Vector3(side * (half + 0.02f), 0, 0), rr * 0.22f, 0.04f, 8, open: inner);
                // A negative count is treated as none, which skips the spoke loop and leads to the
                // solid dish below.
                int n = Math.Max(spokes, 0);
                for (int s = 0; s < n; s++)
                {
                    float a = MathF.Tau * s / n;
                    b.Transform = Matrix4x4.CreateRotationX(a) * Matrix4x4.CreateTranslation(side * (half + 0.015f), 0, 0);
                    // A spoke runs from 0.1 to 1.0 of the rim's radius, so its foot is buried in
                    // the hub, which reaches 0.22. Above eight spokes they are made half as wide
                    // to keep gaps between them.
                    b.Box(new Vector3(0, rr * 0.55f, 0), new Vector3(0.025f, rr * 0.9f, n > 8 ? 0.035f : 0.07f), hidden: inner | BoxFaces.MinusY);
                }

                // Without this reset the disc and hub of the other side would be drawn with the
                // last spoke's turn and offset.
                b.Transform = Matrix4x4.Identity;
                if (n == 0)
                {
                    b.Cylinder(new Vector3(side * (half + 0.01f), 0, 0), rr * 0.9f, 0.03f, 12, open: inner);
                }
            }

            mesh = b.Build("Rim" + spokes);
            Rims[key] = mesh;
            return mesh;
        }
    }

    /// <summary>
    /// A diamond of eight triangles: a square ring of radius 0.25 with a point 0.35 above and
    /// below. The lower triangles take the ring's points in the opposite order to the upper ones,
    /// so both halves face outwards.
    /// </summary>
    private static readonly Lazy<Mesh> MarkerMesh = new(() =>
    {
        var b = new MeshBuilder();
        var top = new Vector3(0, 0.35f, 0);
        var bottom = new Vector3(0, -0.35f, 0);
        for (int i = 0; i < 4; i++)
        {
            float a0 = MathF.Tau * i / 4f;
            float a1 = MathF.Tau * (i + 1) / 4f;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 0.25f;
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.25f;
            b.Triangle(top, p1, p0);
            b.Triangle(bottom, p0, p1);
        }

        return b.Build("Marker");
    });

    /// <summary>
    /// A six-sided cone that starts at its own origin and points backwards for 1.3 m. As the origin
    /// is placed at the pipe's mouth, stretching the flame along Z keeps its base there. The second
    /// triangle closes the base.
    /// </summary>
    private static readonly Lazy<Mesh> FlameMesh = new(() =>
    {
        var b = new MeshBuilder();
        var tip = new Vector3(0, 0, 1.3f);
        for (int i = 0; i < 6; i++)
        {
            float a0 = MathF.Tau * i / 6f;
            float a1 = MathF.Tau * (i + 1) / 6f;
            var p0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * 0.16f;
            var p1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * 0.16f;
            b.Triangle(p0, p1, tip);
            b.Triangle(p1, p0, Vector3.Zero);
        }

        return b.Build("Flame");
    });

    /// <summary>
    /// Three cubes that grow from 0.18 to 0.34 m as they trail backwards and rise, so that the
    /// still mesh already looks like spreading smoke.
    /// </summary>
    private static readonly Lazy<Mesh> PuffMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(0.18f));
        b.Box(new Vector3(0.05f, 0.1f, 0.3f), new Vector3(0.26f));
        b.Box(new Vector3(-0.04f, 0.22f, 0.65f), new Vector3(0.34f));
        return b.Build("Puff");
    });

    /// <summary>
    /// Without a name the renderer goes on the object itself; with one it goes on a new child,
    /// which lets the body hold several meshes with different materials. A named call on the root
    /// would add to its ordered children.
    /// </summary>
    private static MeshRenderer Renderer(SceneObject obj, Mesh mesh, Material material, bool shadows, string? name = null)
    {
        var target = name == null ? obj : obj.AddChild(name);
        var r = target.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = shadows;
        return r;
    }
}
