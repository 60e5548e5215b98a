/*
 * Models the low-polygon props that dress each mode, together with one horizon piece per mode. The
 * four kits are built together when the type is first used and then shared, so For is a plain
 * lookup. Each mode's factory shapes its props with the small MeshBuilder helpers and passes them
 * through Prefab, which turns builders into finished meshes. Props stand on y = 0 at real size,
 * whereas horizon pieces are about one unit and rely on being scaled when placed.
 */
using System.Numerics;
using Airtime.Game.State;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Content.Tracks;

/// <summary>One scenery prop made once and copied many times: its solid part and the part that glows at night.</summary>
internal sealed record ScenePrefab(Mesh Solid, Mesh? Glow = null);

/// <summary>The props each mode scatters around a track, and its far horizon piece (unit size, scaled when placed).</summary>
internal sealed class SceneryKit
{
    /// <summary>
    /// The order is the mode number, so it must match Modes. An invalid mode falls back to the
    /// sunny kit.
    /// </summary>
    private static readonly SceneryKit[] Kits = { Sunny(), Snow(), Night(), Desert() };

    private SceneryKit(ScenePrefab[] items, ScenePrefab far)
    {
        Items = items;
        Far = far;
    }

    public ScenePrefab[] Items { get; }

    /// <summary>A horizon piece of unit width and height.</summary>
    public ScenePrefab Far { get; }

    public static SceneryKit For(int mode) => Kits[Modes.IsValid(mode) ? mode : Modes.Sunny];

    private static SceneryKit Sunny()
    {
        var leaves = Color.FromHex(0x3E8E41);
        var trunk = Color.FromHex(0x7A5230);
        return new SceneryKit(
            new[]
            {
                Prefab(Pine(leaves, leaves.Scale(1.12f), trunk, 1.3f)),
                Prefab(Pine(Color.FromHex(0x4C9A3F), Color.FromHex(0x5DAA4A), trunk, 1.1f)),
                Prefab(RoundTree(Color.FromHex(0x5DAA4A), trunk)),
                Prefab(Ball(Color.FromHex(0x6BB552), 1.6f, 1f)),
                Prefab(Rock(Color.FromHex(0x9A9A92))),
            },
            Prefab(Hill(Color.FromHex(0x6FA85A), null)));
    }

    private static SceneryKit Snow()
    {
        var pine = Color.FromHex(0x2F5D50);
        var snow = Color.FromHex(0xF4FAFF);
        var trunk = Color.FromHex(0x5A4030);
        var snowman = new MeshBuilder();
        // The body reaches 0.1 below ground and overlaps the head, whose underside is at 2.15
        // while the body's top is at 2.5, so no gap shows. The nose points along -Z.
        snowman.Sphere(new Vector3(0, 1.2f, 0), 1.3f, Color.White, 3, 6);
        snowman.Sphere(new Vector3(0, 3f, 0), 0.85f, Color.White, 3, 6);
        snowman.Frustum(new Vector3(0, 3f, -0.8f), new Vector3(0, 3f, -1.5f), 0.18f, 0f, 5, Color.FromHex(0xFF7A1A));
        return new SceneryKit(
            new[]
            {
                Prefab(Pine(pine, snow, trunk, 1.4f)),
                Prefab(Pine(pine.Scale(0.9f), snow, trunk, 1.7f)),
                Prefab(Pine(pine, pine.Scale(1.1f), trunk, 1.2f)),
                Prefab(snowman),
                Prefab(Rock(Color.FromHex(0xC8DCEB))),
            },
            Prefab(Hill(Color.FromHex(0x8797A8), snow)));
    }

    private static SceneryKit Night()
    {
        var items = new List<ScenePrefab>();
        // A fixed seed gives the same buildings on every start. They share one generator, so an
        // extra draw in Building changes the ones after it.
        var rng = new Random(2);
        for (int k = 0; k < 4; k++)
        {
            // Widths run 6, 8, 10, 12 and heights 12, 24, 36, 48.
            items.Add(Building(rng, 6f + (2f * k), 12f + (12f * k)));
        }

        items.Add(Prefab(Pine(Color.FromHex(0x1F4A3A), Color.FromHex(0x24553F), Color.FromHex(0x3A2C20), 1.2f)));

        var far = new MeshBuilder();
        var glow = new MeshBuilder();
        for (int k = 0; k < 3; k++)
        {
            // Three towers at x -0.3, 0 and 0.3, with heights 0.7, 0.95 and 1.2. Each is centred
            // at half its height to stand on the ground, and its small red light rests exactly on
            // the roof.
            float x = (k - 1) * 0.3f;
            float h = 0.7f + (0.25f * k);
            far.Block(new Vector3(x, h * 0.5f, 0.05f * k), new Vector3(0.1f, h * 0.5f, 0.1f), Color.FromHex(0x1A2038));
            glow.Block(new Vector3(x, h + 0.01f, 0.05f * k), new Vector3(0.012f, 0.01f, 0.012f), Color.FromHex(0xFF5A5A));
        }

        return new SceneryKit(items.ToArray(), Prefab(far, glow));
    }

    private static SceneryKit Desert()
    {
        var cactus = new MeshBuilder();
        var green = Color.FromHex(0x4F8F3A);
        cactus.Pipe(Vector3.Zero, new Vector3(0, 5f, 0), 0.45f, 6, green);
        // Each arm is a level pipe out from the trunk and an upright one from its end. The level
        // part needs no caps as its ends are buried or joined.
        cactus.Pipe(new Vector3(0, 2.2f, 0), new Vector3(1.2f, 2.2f, 0), 0.3f, 5, green, caps: false);
        cactus.Pipe(new Vector3(1.2f, 2.2f, 0), new Vector3(1.2f, 3.8f, 0), 0.3f, 5, green);
        cactus.Pipe(new Vector3(0, 3f, 0), new Vector3(-1f, 3f, 0), 0.28f, 5, green, caps: false);
        cactus.Pipe(new Vector3(-1f, 3f, 0), new Vector3(-1f, 4.2f, 0), 0.28f, 5, green);
        var mesa = new MeshBuilder();
        mesa.Frustum(Vector3.Zero, new Vector3(0, 0.55f, 0), 0.8f, 0.6f, 6, Color.FromHex(0xC46F3B));
        // The cactus is listed twice and so fills two of the five places.
        return new SceneryKit(
            new[]
            {
                Prefab(cactus),
                Prefab(cactus),
                Prefab(Rock(Color.FromHex(0xC27A45))),
                Prefab(Ball(Color.FromHex(0xE9B878), 6f, 0.35f)),
                Prefab(Rock(Color.FromHex(0xB5653A))),
            },
            Prefab(mesa));
    }

    private static ScenePrefab Prefab(MeshBuilder solid, MeshBuilder? glow = null) =>
        new(solid.Build("Scenery"), glow?.Build("SceneryGlow"));

    /// <summary>
    /// All sizes scale with s. At 1.3 the trunk ends at 2.86, inside the lower cone that spans 2.08
    /// to 6.76, and the upper cone starts at 4.68, inside the lower one. These overlaps hide the
    /// trunk's open top and keep the tiers joined.
    /// </summary>
    private static MeshBuilder Pine(Color low, Color high, Color trunk, float s)
    {
        var b = new MeshBuilder();
        b.Pipe(Vector3.Zero, new Vector3(0, 2.2f * s, 0), 0.35f * s, 5, trunk, caps: false);
        b.Frustum(new Vector3(0, 1.6f * s, 0), new Vector3(0, 5.2f * s, 0), 2.2f * s, 0f, 7, low, caps: false);
        b.Frustum(new Vector3(0, 3.6f * s, 0), new Vector3(0, 7f * s, 0), 1.6f * s, 0f, 7, high, caps: false);
        return b;
    }

    private static MeshBuilder RoundTree(Color leaves, Color trunk)
    {
        var b = new MeshBuilder();
        b.Pipe(Vector3.Zero, new Vector3(0, 3f, 0), 0.4f, 5, trunk, caps: false);
        // The crown spans 2.1 to 6.9, so the trunk's open top at 3 is hidden inside it.
        b.Sphere(new Vector3(0, 4.5f, 0), 2.4f, leaves, 3, 6);
        return b;
    }

    private static MeshBuilder Ball(Color color, float radius, float squash)
    {
        // The squash is set before the sphere is added and scales height about the ground. A
        // radius of 6 with squash 0.35 gives a dune from -1.26 to 2.94, partly sunk so that its
        // edge meets the ground.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateScale(1f, squash, 1f) };
        b.Sphere(new Vector3(0, radius * 0.4f, 0), radius, color, 3, 6);
        return b;
    }

    private static MeshBuilder Rock(Color c)
    {
        var b = new MeshBuilder();
        // The base is 1 below ground, which hides the bottom edge where the terrain isn't level;
        // at ground height the radius is about 1.9.
        b.Frustum(new Vector3(0, -1f, 0), new Vector3(0, 1.8f, 0), 2.4f, 1f, 5, c);
        return b;
    }

    private static MeshBuilder Hill(Color body, Color? cap)
    {
        var b = new MeshBuilder();
        // With a cap, the body stops at radius 0.3, exactly where the snow cone begins, so neither
        // needs an end cap. Without one, a single closed frustum with a flat top is enough.
        if (cap is { } snow)
        {
            b.Frustum(Vector3.Zero, new Vector3(0, 0.65f, 0), 1f, 0.3f, 6, body, caps: false);
            b.Frustum(new Vector3(0, 0.65f, 0), new Vector3(0, 1.2f, 0), 0.3f, 0f, 6, snow, caps: false);
        }
        else
        {
            b.Frustum(Vector3.Zero, new Vector3(0, 0.7f, 0), 1f, 0.25f, 7, body);
        }

        return b;
    }

    private static ScenePrefab Building(Random rng, float w, float h)
    {
        var b = new MeshBuilder();
        var glow = new MeshBuilder();
        float d = w * 0.9f;
        var wall = Color.FromHex(rng.Next(2) == 0 ? 0x2A3350u : 0x34304Au);
        b.Block(new Vector3(0, h * 0.5f, 0), new Vector3(w * 0.5f, h * 0.5f, d * 0.5f), wall);

        // A lit band of windows per floor on each face; some floors stay dark.
        float z = (d * 0.5f) + 0.05f;
        float xs = (w * 0.5f) + 0.05f;
        float hw = (w * 0.5f) - 0.8f;
        float hd = (d * 0.5f) - 0.8f;
        // Rows start at 3 and stop 2 below the roof: a height of 12 gives rows at 3, 6.2 and 9.4.
        // Each has a one in three chance of staying dark, on all four faces at once.
        for (float y = 3f; y < h - 2f; y += 3.2f)
        {
            if (rng.Next(3) == 0)
            {
                continue;
            }

            float y0 = y - 0.7f;
            float y1 = y + 0.7f;
            // Corner order differs from face to face so that each quad faces outwards; swapping
            // corners would turn it inwards.
            glow.Quad(new Vector3(-hw, y0, z), new Vector3(hw, y0, z), new Vector3(hw, y1, z), new Vector3(-hw, y1, z), Color.White);
            glow.Quad(new Vector3(hw, y0, -z), new Vector3(-hw, y0, -z), new Vector3(-hw, y1, -z), new Vector3(hw, y1, -z), Color.White);
            glow.Quad(new Vector3(xs, y0, hd), new Vector3(xs, y0, -hd), new Vector3(xs, y1, -hd), new Vector3(xs, y1, hd), Color.White);
            glow.Quad(new Vector3(-xs, y0, -hd), new Vector3(-xs, y0, hd), new Vector3(-xs, y1, hd), new Vector3(-xs, y1, -hd), Color.White);
        }

        return Prefab(b, glow);
    }
}
