/*
 * Builds the low-poly props, horizon pieces and clouds that dress a track, grouped into one kit
 * per mode. The four kits are made together when the class is first used, and later calls to For
 * hand out the same instances, so their meshes are shared by each level built in the process. A
 * kit method gets shapes from the prop helpers, which fill a MeshBuilder, and then attaches
 * placement numbers to them. SceneryScatter asks For for the kit, calls Pick for each spot along
 * the road, and copies the meshes into its merged layers using those numbers. Nothing here places
 * anything or changes after construction.
 */
using System.Numerics;
using Airtime.Game.Data;
using Airtime.Game.Data.Art;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Builders.Tracks;

/// <summary>
/// One scenery prop made once and copied many times: its solid part (trunks, rocks, walls), its soft part (leaves,
/// needles, snow) and the part that glows at night; how often it is picked, how far from the road it stands and how
/// much its size varies.
/// </summary>
internal sealed record ScenePrefab(Mesh? Solid, Mesh? Foliage = null, Mesh? Glow = null)
{
    /// <summary>
    /// Share of the picks, relative to the kit's total rather than a percentage. The sunny kit adds
    /// up to 14.2, so a weight of 2 wins about 14 picks in 100. A pick places a whole cluster, so a
    /// prop with Cluster 3 shows up about three times as often as its weight suggests.
    /// </summary>
    public float Weight { get; init; } = 1f;

    /// <summary>Nearest and farthest distance from the road's centre line, in metres.</summary>
    public float Near { get; init; } = 24f;

    /// <summary>
    /// The scatter raises a random number to the power 1.5 between Near and Far, so props thin out
    /// with distance: at the defaults a middling roll of 0.5 lands at 24 + 196 * 0.354, about 93 m.
    /// Half the road's width is added to that, and cluster copies are then shifted up to 11 m.
    /// </summary>
    public float Far { get; init; } = 220f;

    /// <summary>
    /// Lower end of a uniform scale that is drawn anew for each copy in a cluster. The scale also
    /// multiplies Bounds when SceneryCell decides whether a copy is big enough for the far version.
    /// </summary>
    public float MinSize { get; init; } = 0.8f;

    /// <summary>
    /// The scatter leaves 2 m of extra room from the road per unit of scale, whatever the shape of
    /// the mesh, so a copy at 1.7 needs 3.4 m on top of the fixed clearance and half the road's
    /// width.
    /// </summary>
    public float MaxSize { get; init; } = 1.7f;

    /// <summary>Copies scattered around each pick, for groves, herds of rocks and rows of houses.</summary>
    public int Cluster { get; init; } = 1;

    /// <summary>A lighter build of it for the far stand-ins (fewer sides, one tier), or none to use it as it is.</summary>
    public ScenePrefab? Distant { get; init; }

    /// <summary>The box around all its parts, at size 1.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; } = MeshBounds.Union(Solid, Foliage, Glow);
}

/// <summary>
/// What each mode scatters around a track: props near the road, a ring of silhouettes towards the horizon, the far
/// horizon pieces (unit size, scaled when placed) and a layer of clouds.
/// </summary>
internal sealed class SceneryKit
{
    /// <summary>
    /// The position in the array is the mode number that For looks up, so the order must follow the
    /// values in Modes, and a new valid mode needs an entry at its own number. Static fields are
    /// initialised from top to bottom: one declared below this would still be unset while the kits
    /// are being built.
    /// </summary>
    private static readonly SceneryKit[] Kits = { Sunny(), Snow(), Night(), Desert() };

    /// <summary>
    /// The slots matter for the last three pieces: the scatter reads only Solid and Glow of mid and
    /// far, and only Foliage of cloud. A mesh put in another slot of them would not appear.
    /// </summary>
    private SceneryKit(ScenePrefab[] items, ScenePrefab mid, ScenePrefab far, ScenePrefab cloud)
    {
        Items = items;
        Mid = mid;
        Far = far;
        Cloud = cloud;
        // Summed once, so Pick relies on the array and its weights staying as they are from here
        // on.
        TotalWeight = items.Sum(i => i.Weight);
    }

    /// <summary>
    /// The order is part of the result: Pick walks the array from the front, so moving an entry
    /// changes which prop a given roll yields, and with it the scenery a seed produces.
    /// </summary>
    public ScenePrefab[] Items { get; }

    public float TotalWeight { get; }

    /// <summary>A silhouette of unit width and height for the middle distance.</summary>
    public ScenePrefab Mid { get; }

    /// <summary>A horizon piece of unit width and height.</summary>
    public ScenePrefab Far { get; }

    /// <summary>One cloud of unit size.</summary>
    public ScenePrefab Cloud { get; }

    /// <summary>
    /// An unknown mode gets the sunny kit instead of an index error.
    /// </summary>
    public static SceneryKit For(int mode) => Kits[Modes.IsValid(mode) ? mode : Modes.Sunny];

    /// <summary>An item picked by weight from a number in [0, 1).</summary>
    public ScenePrefab Pick(double roll)
    {
        // Stretches the roll over the total weight, then walks along the items until it is used
        // up. In the sunny kit a roll of 0.2 gives 2.84; the first pine takes 2 and leaves 0.84,
        // the second takes 1.5 and goes below zero, so the second pine is returned.
        float at = (float)roll * TotalWeight;
        foreach (var item in Items)
        {
            at -= item.Weight;
            // Strictly below zero, so a roll of 0 gives the first item with a positive weight, and
            // an item of weight 0 is not chosen in this loop.
            if (at < 0f)
            {
                return item;
            }
        }

        // Reached when rounding to float leaves a roll just under 1 with nothing below zero after
        // the last item. It needs at least one item in the kit.
        return Items[^1];
    }

    // ---- the four kits -------------------------------------------------------------------------

    private static SceneryKit Sunny()
    {
        // In the list below, each with expression copies the prop a helper returned and overrides
        // its placement. The copy keeps Distant and the Bounds measured from the helper's meshes,
        // so swapping a mesh in a with expression would leave the old box behind.
        var trunk = Color.FromHex(0x7A5230);
        var fence = Color.FromHex(0xB08A5E);
        return new SceneryKit(
            new[]
            {
                Pine(Color.FromHex(0x3E8E41), Color.FromHex(0x46A049), trunk, 1.3f) with { Weight = 2f, Cluster = 3 },
                Pine(Color.FromHex(0x4C9A3F), Color.FromHex(0x5DAA4A), trunk, 1.1f) with { Weight = 1.5f, Cluster = 2 },
                RoundTree(Color.FromHex(0x5DAA4A), trunk) with { Weight = 2f, Cluster = 2 },
                RoundTree(Color.FromHex(0x7DBB4F), trunk) with { Weight = 1f },
                Bush(Color.FromHex(0x5E9F45), 1.4f) with { Weight = 2.5f, Near = 16f, Far = 90f, Cluster = 3, MinSize = 0.6f, MaxSize = 1.3f },
                Rock(Color.FromHex(0x9A9A92)) with { Weight = 1f, Near = 16f, MinSize = 0.4f, MaxSize = 1.1f },
                Fence(fence, 12f) with { Weight = 1.5f, Near = 15f, Far = 60f, MinSize = 1f, MaxSize = 1f },
                Barn(Color.FromHex(0xB8412F), Color.FromHex(0x6B3A2A)) with { Weight = 0.5f, Near = 45f, Far = 180f, MinSize = 0.9f, MaxSize = 1.2f },
                Field(Color.FromHex(0xD8C25A), Color.FromHex(0xC7AE45)) with { Weight = 0.7f, Near = 40f, Far = 200f, MinSize = 0.8f, MaxSize = 1.4f },
                Field(Color.FromHex(0x8FBF4A), Color.FromHex(0x7AAE3E)) with { Weight = 0.7f, Near = 40f, Far = 200f, MinSize = 0.8f, MaxSize = 1.4f },
                HayBale(Color.FromHex(0xE1C36A)) with { Weight = 0.8f, Near = 24f, Far = 120f, Cluster = 3, MinSize = 0.9f, MaxSize = 1.1f },
            },
            Hill(Color.FromHex(0x7FB466), null, 8),
            Hill(Color.FromHex(0x6FA85A), null, 7),
            CloudPuffs(Color.White));
    }

    private static SceneryKit Snow()
    {
        var pine = Color.FromHex(0x2F5D50);
        var snow = Color.FromHex(0xF4FAFF);
        var trunk = Color.FromHex(0x5A4030);
        var snowman = new MeshBuilder();
        snowman.Sphere(new Vector3(0, 1.2f, 0), 1.3f, Color.White, 3, 6);
        snowman.Sphere(new Vector3(0, 3f, 0), 0.85f, Color.White, 3, 6);
        // The nose is a separate mesh because it goes in the solid slot and the body in the soft
        // one. Both are copied with the same position, yaw and size, so they share one set of
        // coordinates: the nose starts at z -0.8, just inside the head of radius 0.85.
        var nose = new MeshBuilder();
        nose.Frustum(new Vector3(0, 3f, -0.8f), new Vector3(0, 3f, -1.5f), 0.18f, 0f, 5, Color.FromHex(0xFF7A1A));
        var ice = new MeshBuilder();
        var cyan = Color.FromHex(0xBFE8F6);
        ice.Frustum(Vector3.Zero, new Vector3(0.3f, 3.2f, 0.1f), 0.7f, 0f, 4, cyan);
        ice.Frustum(new Vector3(1f, 0, 0.4f), new Vector3(1.1f, 2f, 0.5f), 0.5f, 0f, 4, cyan.Scale(0.95f));
        ice.Frustum(new Vector3(-0.8f, 0, -0.3f), new Vector3(-1f, 1.5f, -0.4f), 0.45f, 0f, 4, Color.FromHex(0xD6F2FA));
        var pond = new MeshBuilder();
        // Only 0.85 high, but about 12 across, so it enters the far version by its width even at
        // its smallest size of 0.8.
        pond.Frustum(new Vector3(0, 1.9f, 0), new Vector3(0, 2.75f, 0), 6f, 5.6f, 9, Color.FromHex(0xA8D8EE));
        return new SceneryKit(
            new[]
            {
                Pine(pine, snow, trunk, 1.4f) with { Weight = 2.5f, Cluster = 4 },
                Pine(pine.Scale(0.9f), snow, trunk, 1.7f) with { Weight = 2f, Cluster = 3 },
                Pine(pine, pine.Scale(1.1f), trunk, 1.2f) with { Weight = 1.5f, Cluster = 2 },
                new ScenePrefab(nose.Build("SnowmanNose"), snowman.Build("Snowman")) { Weight = 0.4f, Near = 16f, Far = 60f },
                Bush(snow, 2.2f) with { Weight = 2.5f, Near = 14f, Far = 80f, Cluster = 3, MinSize = 0.7f, MaxSize = 1.6f },
                Rock(Color.FromHex(0xC8DCEB)) with { Weight = 1f, Near = 16f, MinSize = 0.5f, MaxSize = 1.2f },
                new ScenePrefab(ice.Build("Ice")) { Weight = 1f, Near = 18f, Far = 120f, Cluster = 2 },
                new ScenePrefab(pond.Build("FrozenPond")) { Weight = 0.5f, Near = 40f, Far = 180f, MinSize = 0.8f, MaxSize = 1.6f },
            },
            Hill(Color.FromHex(0x9EB0C0), snow, 7),
            Hill(Color.FromHex(0x8797A8), snow, 6),
            CloudPuffs(Color.FromHex(0xF2F6FA)));
    }

    private static SceneryKit Night()
    {
        var items = new List<ScenePrefab>();
        // A fixed seed gives the same buildings in every run. The draws are taken in order, one
        // for each building's wall colour and then two for the house's windows, so an extra draw
        // anywhere changes those after it.
        var rng = new Random(2);
        for (int k = 0; k < 5; k++)
        {
            // Width, height and distance grow together, so the tall towers stand back from the
            // road: k = 0 is 6 wide and 10 high from 22 m out, k = 4 is 14 wide and 54 high from
            // 46 m out. The two smallest are picked twice as often.
            items.Add(Building(rng, 6f + (2f * k), 10f + (11f * k)) with
            {
                Weight = k < 2 ? 2f : 1f,
                Near = 22f + (6f * k),
                Far = 160f + (20f * k),
                Cluster = k < 3 ? 3 : 2,
                MinSize = 0.8f,
                MaxSize = 1.3f,
            });
        }

        items.Add(House(rng, Color.FromHex(0x3A3550), Color.FromHex(0x231F33)) with { Weight = 2f, Near = 18f, Far = 70f, Cluster = 3, MinSize = 0.9f, MaxSize = 1.2f });
        items.Add(Pine(Color.FromHex(0x1F4A3A), Color.FromHex(0x24553F), Color.FromHex(0x3A2C20), 1.2f) with { Weight = 1.5f, Near = 16f, Far = 90f, Cluster = 2 });
        items.Add(Bush(Color.FromHex(0x1E4634), 1.2f) with { Weight = 1.5f, Near = 14f, Far = 50f, Cluster = 3 });

        return new SceneryKit(items.ToArray(), Skyline(0x242B48, 0xFFD27A, 5), Skyline(0x1A2038, 0xFF5A5A, 3), CloudPuffs(Color.FromHex(0x3A4470)));
    }

    private static SceneryKit Desert()
    {
        var green = Color.FromHex(0x4F8F3A);
        var tall = new MeshBuilder();
        tall.Pipe(Vector3.Zero, new Vector3(0, 5f, 0), 0.45f, 6, green);
        // Both ends of a cross-piece lie on the axis of another pipe, the stem or the upright part
        // of the arm, so it goes without caps.
        tall.Pipe(new Vector3(0, 2.2f, 0), new Vector3(1.2f, 2.2f, 0), 0.3f, 5, green, caps: false);
        tall.Pipe(new Vector3(1.2f, 2.2f, 0), new Vector3(1.2f, 3.8f, 0), 0.3f, 5, green);
        tall.Pipe(new Vector3(0, 3f, 0), new Vector3(-1f, 3f, 0), 0.28f, 5, green, caps: false);
        tall.Pipe(new Vector3(-1f, 3f, 0), new Vector3(-1f, 4.2f, 0), 0.28f, 5, green);
        var small = new MeshBuilder();
        small.Pipe(Vector3.Zero, new Vector3(0, 2.4f, 0), 0.35f, 6, green.Scale(1.08f));
        small.Pipe(new Vector3(0, 1.2f, 0), new Vector3(-0.8f, 1.2f, 0), 0.22f, 5, green.Scale(1.08f), caps: false);
        small.Pipe(new Vector3(-0.8f, 1.2f, 0), new Vector3(-0.8f, 2f, 0), 0.22f, 5, green.Scale(1.08f));

        // From far off: the same stems and arms, four and three sides round, no caps.
        var farTall = new MeshBuilder();
        farTall.Pipe(Vector3.Zero, new Vector3(0, 5f, 0), 0.45f, 4, green, caps: false);
        farTall.Pipe(new Vector3(0, 2.2f, 0), new Vector3(1.2f, 2.2f, 0), 0.3f, 3, green, caps: false);
        farTall.Pipe(new Vector3(1.2f, 2.2f, 0), new Vector3(1.2f, 3.8f, 0), 0.3f, 3, green, caps: false);
        farTall.Pipe(new Vector3(0, 3f, 0), new Vector3(-1f, 3f, 0), 0.28f, 3, green, caps: false);
        farTall.Pipe(new Vector3(-1f, 3f, 0), new Vector3(-1f, 4.2f, 0), 0.28f, 3, green, caps: false);
        var farSmall = new MeshBuilder();
        farSmall.Pipe(Vector3.Zero, new Vector3(0, 2.4f, 0), 0.35f, 4, green.Scale(1.08f), caps: false);
        // Here the cross-piece is dropped as well, leaving the upright of the arm beside the stem.
        // The plant is about 2.4 high, so only copies scaled to about 1.25 or more reach the 3 m
        // that puts them in the far version.
        farSmall.Pipe(new Vector3(-0.8f, 1.2f, 0), new Vector3(-0.8f, 2f, 0), 0.22f, 3, green.Scale(1.08f), caps: false);
        var barrel = new MeshBuilder();
        barrel.Sphere(new Vector3(0, 0.5f, 0), 0.8f, Color.FromHex(0x5E9A48), 3, 7);
        barrel.Frustum(new Vector3(0, 1.25f, 0), new Vector3(0, 1.45f, 0), 0.25f, 0f, 5, Color.FromHex(0xE85A8A));
        // Made in unit proportions, since the horizon ring stretches it by 120 to 280 sideways and
        // 60 to 180 upwards. At 0.62 high the tallest mesa therefore stands about 112 m.
        var mesa = new MeshBuilder();
        mesa.Frustum(Vector3.Zero, new Vector3(0, 0.55f, 0), 0.8f, 0.6f, 6, Color.FromHex(0xC46F3B));
        mesa.Frustum(new Vector3(0, 0.55f, 0), new Vector3(0, 0.62f, 0), 0.6f, 0.58f, 6, Color.FromHex(0xD98A50));
        return new SceneryKit(
            new[]
            {
                new ScenePrefab(null, tall.Build("Cactus")) { Weight = 2f, Near = 16f, Far = 160f, Cluster = 2, Distant = new ScenePrefab(null, farTall.Build("CactusFar")) },
                new ScenePrefab(null, small.Build("SmallCactus")) { Weight = 2f, Near = 14f, Far = 100f, Cluster = 3, Distant = new ScenePrefab(null, farSmall.Build("SmallCactusFar")) },
                new ScenePrefab(null, barrel.Build("BarrelCactus")) { Weight = 1.5f, Near = 14f, Far = 60f, Cluster = 3, MinSize = 0.6f, MaxSize = 1.2f },
                Rock(Color.FromHex(0xC27A45)) with { Weight = 1.5f, Near = 16f, Cluster = 3, MinSize = 0.4f, MaxSize = 1.4f },
                Rock(Color.FromHex(0xB5653A)) with { Weight = 1f, Near = 30f, MinSize = 1.2f, MaxSize = 2.6f },
                Bush(Color.FromHex(0x9C9A5A), 1f) with { Weight = 2.5f, Near = 14f, Far = 90f, Cluster = 4, MinSize = 0.5f, MaxSize = 1.1f },
                Dune(Color.FromHex(0xE9B878)) with { Weight = 1.5f, Near = 40f, Far = 230f, MinSize = 1f, MaxSize = 2.2f },
            },
            Hill(Color.FromHex(0xD49A66), null, 6),
            new ScenePrefab(mesa.Build("Mesa")),
            CloudPuffs(Color.FromHex(0xFFF4E6)));
    }

    // ---- props -------------------------------------------------------------------------------

    private static ScenePrefab Pine(Color low, Color high, Color trunk, float s)
    {
        // The factor s sets the proportions of this kind of pine; the size drawn for each copy
        // multiplies it again. The trunk ends at 2.2 s, inside the lower cone that starts at 1.6
        // s, and the upper cone starts inside the lower one, so the joints are hidden.
        var wood = new MeshBuilder();
        wood.Pipe(Vector3.Zero, new Vector3(0, 2.2f * s, 0), 0.35f * s, 5, trunk, caps: false);
        var crown = new MeshBuilder();
        crown.Frustum(new Vector3(0, 1.6f * s, 0), new Vector3(0, 5.2f * s, 0), 2.2f * s, 0f, 7, low, caps: false);
        crown.Frustum(new Vector3(0, 3.6f * s, 0), new Vector3(0, 7f * s, 0), 1.6f * s, 0f, 7, high, caps: false);

        // From far off: the same outline in one five-sided cone on a three-sided trunk.
        var farWood = new MeshBuilder();
        farWood.Pipe(Vector3.Zero, new Vector3(0, 2.2f * s, 0), 0.35f * s, 3, trunk, caps: false);
        var farCrown = new MeshBuilder();
        // Keeps the foot, base radius and tip of the two cones it replaces, in the lower cone's
        // colour alone.
        farCrown.Frustum(new Vector3(0, 1.6f * s, 0), new Vector3(0, 7f * s, 0), 2.2f * s, 0f, 5, low, caps: false);
        return new ScenePrefab(wood.Build("PineTrunk"), crown.Build("PineCrown"))
        {
            Distant = new ScenePrefab(farWood.Build("PineTrunkFar"), farCrown.Build("PineCrownFar")),
        };
    }

    private static ScenePrefab RoundTree(Color leaves, Color trunk)
    {
        var wood = new MeshBuilder();
        wood.Pipe(Vector3.Zero, new Vector3(0, 3f, 0), 0.4f, 5, trunk, caps: false);
        var crown = new MeshBuilder();
        crown.Sphere(new Vector3(0, 4.5f, 0), 2.4f, leaves, 3, 6);
        // The smaller ball makes the crown lopsided, so the random yaw makes copies look
        // different. The trunk's open top at 3 is hidden, because the big ball reaches down to
        // 2.1.
        crown.Sphere(new Vector3(1.3f, 3.9f, 0.4f), 1.5f, leaves.Scale(0.93f), 3, 5);

        // From far off: one coarser crown over both on a three-sided trunk.
        var farWood = new MeshBuilder();
        farWood.Pipe(Vector3.Zero, new Vector3(0, 3f, 0), 0.4f, 3, trunk, caps: false);
        var farCrown = new MeshBuilder();
        // Moved and enlarged to cover both balls: 0.3 + 2.5 reaches x = 2.8, the same as the small
        // ball's 1.3 + 1.5.
        farCrown.Sphere(new Vector3(0.3f, 4.4f, 0.1f), 2.5f, leaves, 2, 6);
        return new ScenePrefab(wood.Build("TreeTrunk"), crown.Build("TreeCrown"))
        {
            Distant = new ScenePrefab(farWood.Build("TreeTrunkFar"), farCrown.Build("TreeCrownFar")),
        };
    }

    private static ScenePrefab Bush(Color color, float radius)
    {
        var b = new MeshBuilder();
        // Set before the balls are added, and it squashes their centres as well as their shapes:
        // the main one ends up from just under the origin to 1.33 radii high. At radius 2.2 that
        // is about 3.1 in all, so snowbanks from about full size qualify for the far version,
        // while the sunny bushes stay too small.
        b.Transform = Matrix4x4.CreateScale(1f, 0.7f, 1f);
        b.Sphere(new Vector3(0, radius * 0.9f, 0), radius, color, 3, 6);
        b.Sphere(new Vector3(radius * 0.8f, radius * 0.8f, radius * 0.3f), radius * 0.7f, color.Scale(0.92f), 3, 5);

        // From far off (the big snowbanks are seen there): one coarser mound over both.
        var far = new MeshBuilder();
        far.Transform = Matrix4x4.CreateScale(1f, 0.7f, 1f);
        far.Sphere(new Vector3(radius * 0.3f, radius * 0.9f, radius * 0.05f), radius * 1.05f, color, 2, 6);
        return new ScenePrefab(null, b.Build("Bush")) { Distant = new ScenePrefab(null, far.Build("BushFar")) };
    }

    private static ScenePrefab Dune(Color color)
    {
        // The ball of radius 7 becomes a mound about 31 long, 14 wide and 3.2 high, with its
        // underside 1.28 below the origin. It has no lighter build, so the far version uses this
        // mesh.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateScale(2.2f, 0.32f, 1f) };
        b.Sphere(new Vector3(0, 3f, 0), 7f, color, 3, 8);
        return new ScenePrefab(null, b.Build("Dune"));
    }

    private static ScenePrefab Rock(Color c)
    {
        var b = new MeshBuilder();
        // The foot lies one unit below the origin and the top is shifted sideways, so turned
        // copies of the same rock look different.
        b.Frustum(new Vector3(0, -1f, 0), new Vector3(0.3f, 1.8f, 0.2f), 2.4f, 1f, 5, c);
        return new ScenePrefab(b.Build("Rock"));
    }

    /// <summary>Posts and two rails along x, standing on the ground.</summary>
    private static ScenePrefab Fence(Color wood, float length)
    {
        var b = new MeshBuilder();
        // The number of gaps, with one post more than that: a length of 12 gives 4 gaps and posts
        // at -6, -3, 0, 3 and 6. The length must be at least 3, since with no gaps the position
        // below would be 0 divided by 0.
        int posts = (int)(length / 3f);
        for (int k = 0; k <= posts; k++)
        {
            float x = (-length * 0.5f) + (length * k / posts);
            b.Block(new Vector3(x, 2.1f, 0), new Vector3(0.12f, 0.9f, 0.12f), wood.Scale(0.85f));
        }

        // Block takes half sizes, so half the length on either side of the centre runs the rail
        // from the first post to the last.
        b.Block(new Vector3(0, 2.3f, 0), new Vector3(length * 0.5f, 0.07f, 0.05f), wood);
        b.Block(new Vector3(0, 2.8f, 0), new Vector3(length * 0.5f, 0.07f, 0.05f), wood);
        return new ScenePrefab(b.Build("Fence"));
    }

    private static ScenePrefab Barn(Color wall, Color roof)
    {
        var b = new MeshBuilder();
        b.Block(new Vector3(0, 3.2f, 0), new Vector3(4f, 2.6f, 6f), wall);
        // The panel's back touches the wall at z = -6 and its front stands 0.1 out, so the two
        // surfaces don't fight for the same depth.
        b.Block(new Vector3(0, 2.6f, -6.05f), new Vector3(1.4f, 1.6f, 0.05f), Color.FromHex(0xF0E6D8));
        // A prism runs along x, but the barn is longest along z, so the roof is built under a
        // quarter turn. Its length of 12.4 overhangs the 12 long walls by 0.2 at each end, and the
        // profile of 4.4 overhangs the half width of 4 by 0.4. The eaves at 5.8 are the top of the
        // walls.
        b.Transform = Matrix4x4.CreateRotationY(MathF.PI * 0.5f);
        Span<Vector2> gable = stackalloc Vector2[] { new(-4.4f, 5.8f), new(4.4f, 5.8f), new(0f, 8.6f) };
        b.Prism(gable, 12.4f, roof, wall.Scale(0.9f));
        // Must be undone before the silo is added, or the silo would be turned about the origin to
        // another side of the barn.
        b.Transform = Matrix4x4.Identity;
        b.Pipe(new Vector3(7f, 0.5f, 2f), new Vector3(7f, 9f, 2f), 1.6f, 8, Color.FromHex(0xC9CDD2));
        b.Frustum(new Vector3(7f, 9f, 2f), new Vector3(7f, 10.4f, 2f), 1.7f, 0f, 8, Color.FromHex(0x8C939B), caps: false);
        return new ScenePrefab(b.Build("Barn"));
    }

    /// <summary>A raised bed of crop rows.</summary>
    private static ScenePrefab Field(Color a, Color b)
    {
        var m = new MeshBuilder();
        const int rows = 8;
        for (int k = 0; k < rows; k++)
        {
            // Centres of rows that touch without overlapping: each is 28 / 8 = 3.5 deep, so row 0
            // is centred on -12.25 and covers -14 to -10.5.
            float z = -14f + (28f * (k + 0.5f) / rows);
            m.Block(new Vector3(0, 1.35f, z), new Vector3(18f, 1.5f, 14f / rows), k % 2 == 0 ? a : b);
        }

        return new ScenePrefab(null, m.Build("Field"));
    }

    private static ScenePrefab HayBale(Color straw)
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, 1.9f, 0), 0.8f, 1.3f, 8, straw, straw.Scale(1.08f));
        return new ScenePrefab(null, b.Build("HayBale"));
    }

    private static ScenePrefab House(Random rng, Color wall, Color roof)
    {
        var b = new MeshBuilder();
        var glow = new MeshBuilder();
        b.Block(new Vector3(0, 3.2f, 0), new Vector3(3.5f, 2.2f, 3f), wall);
        Span<Vector2> gable = stackalloc Vector2[] { new(-3.4f, 5.4f), new(3.4f, 5.4f), new(0f, 7.4f) };
        b.Prism(gable, 7.4f, roof, wall);
        // Just in front of the wall's face at z = 3, so the windows aren't lost in it.
        float z = 3.06f;
        for (int k = -1; k <= 1; k += 2)
        {
            // Each of the two windows is lit three times in four. Once in sixteen both stay dark
            // and the glow mesh has no faces, which is why it is built with BuildOrNull. The draw
            // happens once per kit, so all copies of the house show the same windows.
            if (rng.Next(4) != 0)
            {
                glow.Quad(new Vector3((k * 1.8f) - 0.6f, 2.6f, z), new Vector3((k * 1.8f) + 0.6f, 2.6f, z), new Vector3((k * 1.8f) + 0.6f, 3.8f, z), new Vector3((k * 1.8f) - 0.6f, 3.8f, z), Color.White);
            }
        }

        return new ScenePrefab(b.Build("House"), null, glow.BuildOrNull("HouseLights"));
    }

    private static ScenePrefab Hill(Color body, Color? cap, int sides)
    {
        var b = new MeshBuilder();
        // A capped hill is a body up to 0.65 with a snow cone to a point at 1.2; a plain one ends
        // in a flat top at 0.7. The foot has a radius of 1, so the width the ring scales by is a
        // radius, and a capped hill stands taller than the height it is given.
        if (cap is { } snow)
        {
            b.Frustum(Vector3.Zero, new Vector3(0, 0.65f, 0), 1f, 0.3f, sides, body, caps: false);
            b.Frustum(new Vector3(0, 0.65f, 0), new Vector3(0, 1.2f, 0), 0.3f, 0f, sides, snow, caps: false);
        }
        else
        {
            b.Frustum(Vector3.Zero, new Vector3(0, 0.7f, 0), 1f, 0.25f, sides, body);
        }

        return new ScenePrefab(b.Build("Hill"));
    }

    /// <summary>A row of towers of unit width and height, with a lamp on each roof.</summary>
    private static ScenePrefab Skyline(uint wall, uint lamp, int towers)
    {
        var far = new MeshBuilder();
        var glow = new MeshBuilder();
        // Seeded by the number of towers, so a given count always has the same outline and the
        // middle and far rings, with 5 and 3, differ.
        var rng = new Random(towers);
        for (int k = 0; k < towers; k++)
        {
            // Spreads the towers evenly about the centre: with 5 the step is 0.18, from -0.36 to
            // 0.36. Each is 0.14 wide, which leaves gaps of 0.04 to see through.
            float x = (k - ((towers - 1) * 0.5f)) * (0.9f / towers);
            float h = 0.5f + (0.5f * (float)rng.NextDouble());
            float w = 0.35f / towers;
            far.Block(new Vector3(x, h * 0.5f, 0.04f * (k % 2)), new Vector3(w, h * 0.5f, w), Color.FromHex(wall));
            // Centred half its own height above the roof, so it rests on the tower.
            glow.Block(new Vector3(x, h + 0.01f, 0.04f * (k % 2)), new Vector3(0.012f, 0.01f, 0.012f), Color.FromHex(lamp));
        }

        return new ScenePrefab(far.Build("Skyline"), null, glow.Build("SkylineLamps"));
    }

    /// <summary>A flat-bottomed cloud of a few puffs, about 1 unit across.</summary>
    private static ScenePrefab CloudPuffs(Color c)
    {
        // Flattens the balls in height and depth. Side by side they run from about -0.52 to 0.54,
        // so the width the scatter scales by, 50 to 120, is close to the cloud's real width in
        // metres.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateScale(1f, 0.45f, 0.7f) };
        b.Sphere(Vector3.Zero, 0.32f, c, 3, 6);
        b.Sphere(new Vector3(0.3f, -0.04f, 0.05f), 0.24f, c.Scale(0.97f), 2, 5);
        b.Sphere(new Vector3(-0.3f, -0.06f, -0.04f), 0.22f, c.Scale(0.95f), 2, 5);
        return new ScenePrefab(null, b.Build("Cloud"));
    }

    private static ScenePrefab Building(Random rng, float w, float h)
    {
        var b = new MeshBuilder();
        var glow = new MeshBuilder();
        float d = w * 0.9f;
        var wall = Color.FromHex(rng.Next(2) == 0 ? 0x2A3350u : 0x34304Au);
        b.Block(new Vector3(0, h * 0.5f, 0), new Vector3(w * 0.5f, h * 0.5f, d * 0.5f), wall);
        // The plant room: its centre is 0.4 above the roof and so is its half height, so it sits
        // exactly on top.
        b.Block(new Vector3(0, h + 0.4f, 0), new Vector3(w * 0.3f, 0.4f, d * 0.3f), wall.Scale(0.8f));

        // Every face carries the window texture from the first floor up, just proud of the wall.
        float z = (d * 0.5f) + 0.05f;
        float xs = (w * 0.5f) + 0.05f;
        float hw = (w * 0.5f) - 0.3f;
        float hd = (d * 0.5f) - 0.3f;
        float y0 = 2.4f;
        // The window band runs from 2.4 to 0.8 below the roof, so a building must be higher than
        // 3.2 or the faces turn upside down. The lowest one here, 10 high, has windows from 2.4 to
        // 9.2.
        float y1 = h - 0.8f;
        // In all four faces the corners go from bottom left to bottom right and then up, as seen
        // from outside. Keep that order when changing one, since it decides which way the face
        // looks.
        glow.Quad(new Vector3(-hw, y0, z), new Vector3(hw, y0, z), new Vector3(hw, y1, z), new Vector3(-hw, y1, z), Color.White);
        glow.Quad(new Vector3(hw, y0, -z), new Vector3(-hw, y0, -z), new Vector3(-hw, y1, -z), new Vector3(hw, y1, -z), Color.White);
        glow.Quad(new Vector3(xs, y0, hd), new Vector3(xs, y0, -hd), new Vector3(xs, y1, -hd), new Vector3(xs, y1, hd), Color.White);
        glow.Quad(new Vector3(-xs, y0, -hd), new Vector3(-xs, y0, hd), new Vector3(-xs, y1, hd), new Vector3(-xs, y1, -hd), Color.White);

        // From far off: the tower and its windows without the plant room on the roof or the floor underneath.
        var far = new MeshBuilder();
        // Box takes full sizes where Block takes halves, so w, h and d here match the tower above.
        far.Box(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall, BoxFaces.MinusY);
        // Built once and used by both versions, so the lit windows stay the same when the far one
        // takes over.
        var windows = glow.Build("Windows");
        return new ScenePrefab(b.Build("Building"), null, windows) { Distant = new ScenePrefab(far.Build("BuildingFar"), null, windows) };
    }
}
