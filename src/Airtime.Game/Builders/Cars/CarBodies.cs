/*
 * Turns a car's look into four meshes: painted shell, glass, head lamps and tail lamps. Build
 * takes the style's proportions from ShapeOf, works out shared lines such as the belt and the
 * cabin's two ends, and hands them to helpers that append pieces to the same mesh builders. The
 * car lies along Z with its nose at -Z, centred on X, in metres. Large blocks go through Corners,
 * which fills eight points, and then Bevelled, which draws them. Helpers that change a builder's
 * Transform put the old one back, because later pieces are added through the same builder.
 */
using System.Numerics;
using Airtime.Game.Data.Cars;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Builders.Cars;

/// <summary>
/// Low-poly car bodies from a look: a lower body in two blocks (bonnet and tail), a cabin with raked glass, and the
/// parts of each style (pickup bed, roll cage, scoops, fins, light bars), bumpers, lamps, stripes and a spoiler.
/// </summary>
internal static class CarBodies
{
    /// <summary>
    /// These colours are written into the mesh piece by piece, so dark trim, chrome and seats share
    /// the shell's mesh with the paint and need no material of their own.
    /// </summary>
    private static readonly Color Trim = Color.FromHex(0x23262E);
    private static readonly Color Chrome = Color.FromHex(0xC9CED6);
    private static readonly Color TailLamp = Color.FromHex(0xE02424);
    private static readonly Color HeadLamp = Color.FromHex(0xFFF6D8);
    private static readonly Color Seat = Color.FromHex(0x3A2A22);

    /// <summary>Proportions of a body style; lengths in metres, positions along the car from 0 (nose) to 1 (tail).</summary>
    private readonly record struct Shape(
        float Belt, float CabinFront, float CabinRear, float Screen, float Back, float Nose, float Tail, float Taper,
        bool Cabin = true);

    /// <summary>
    /// Belt is a height above the floor, Nose and Tail are drops from the belt at the car's ends,
    /// Screen and Back are how far the roof's edges lean in from the cabin's feet, and Taper is the
    /// roof's half-width over the body's. The cabin must be longer than Screen plus Back, or the
    /// roof's ends cross: a Gt has 0.42 of its length for 0.85 + 0.9 = 1.75 m, so it needs more
    /// than about 4.17 m. Hyper takes its numbers from the default row.
    /// </summary>
    private static Shape ShapeOf(BodyStyle style) => style switch
    {
        BodyStyle.Hatch => new(0.62f, 0.3f, 0.92f, 0.55f, 0.18f, 0.16f, 0.04f, 0.8f),
        BodyStyle.Buggy => new(0.45f, 0.32f, 0.78f, 0.2f, 0.1f, 0.12f, 0.1f, 0.9f, Cabin: false),
        BodyStyle.Pickup => new(0.78f, 0.3f, 0.58f, 0.45f, 0.08f, 0.1f, 0f, 0.86f),
        BodyStyle.Coupe => new(0.52f, 0.36f, 0.8f, 0.75f, 0.55f, 0.16f, 0.08f, 0.78f),
        BodyStyle.Rally => new(0.6f, 0.32f, 0.88f, 0.6f, 0.3f, 0.16f, 0.05f, 0.8f),
        BodyStyle.Van => new(0.66f, 0.14f, 0.98f, 0.5f, 0.05f, 0.1f, 0f, 0.9f),
        BodyStyle.Muscle => new(0.56f, 0.44f, 0.8f, 0.62f, 0.6f, 0.08f, 0.04f, 0.82f),
        BodyStyle.Suv => new(0.75f, 0.3f, 0.95f, 0.5f, 0.12f, 0.1f, 0.02f, 0.88f),
        BodyStyle.Roadster => new(0.5f, 0.44f, 0.7f, 0.35f, 0.1f, 0.12f, 0.05f, 0.9f, Cabin: false),
        BodyStyle.Sports => new(0.46f, 0.38f, 0.76f, 0.9f, 0.55f, 0.18f, 0.05f, 0.74f),
        BodyStyle.Gt => new(0.48f, 0.42f, 0.84f, 0.85f, 0.9f, 0.14f, 0.06f, 0.76f),
        BodyStyle.Wedge => new(0.42f, 0.34f, 0.66f, 0.95f, 0.45f, 0.3f, 0f, 0.72f),
        _ => new(0.42f, 0.36f, 0.68f, 0.95f, 0.6f, 0.24f, 0.04f, 0.7f),
    };

    /// <summary>The car's painted shell, its glass, its head lamps and its tail lamps.</summary>
    /// <param name="wheels">Wheel centres and radius, for the arches over them; none draws no arches.</param>
    /// <param name="livery">Which pattern the car wears over its paint, so no two cars in the garage look alike.</param>
    public static (Mesh Shell, Mesh Glass, Mesh Lamps, Mesh TailLamps) Build(CarLook look, ReadOnlySpan<Vector3> wheels = default, float wheelRadius = 0.34f, int livery = 0)
    {
        // Four builders rather than one, so that glass, head lamps and tail lamps can each be
        // given a material apart from the paint.
        var shell = new MeshBuilder();
        var glass = new MeshBuilder();
        var lamps = new MeshBuilder();
        var tail = new MeshBuilder();
        var paint = Color.FromHex(look.Paint);
        var accent = Color.FromHex(look.Accent);
        var sh = ShapeOf(look.Body);

        // Half the width, so the sides stand at -x and x. Along the car, a length of 4 m puts the
        // nose at -2 and the tail at 2, and a CabinFront of 0.3 puts the screen's foot at -2 + 1.2
        // = -0.8.
        float x = look.Width * 0.5f;
        float front = -look.Length * 0.5f;
        float rear = look.Length * 0.5f;
        float floor = look.Floor;
        float belt = floor + sh.Belt;
        float zcf = front + (look.Length * sh.CabinFront);
        float zcr = front + (look.Length * sh.CabinRear);
        // The colour for pieces added without one of their own, such as the bevelled blocks and
        // the bed walls; it has to be set before the first of them.
        shell.Color = paint;

        // Bonnet block: the top falls towards the nose, the bottom is cut back under it.
        Span<Vector3> p = stackalloc Vector3[8];
        // The nose end is 6% narrower than the body, and its bottom edge is 6 cm higher and 22 cm
        // further back than a plain box would have it. The rear end is the full section at zcf,
        // which the tail block repeats as its front end, so the two blocks meet there.
        Corners(p, -x * 0.94f, x * 0.94f, floor + 0.06f, belt - sh.Nose, front, front + 0.22f, -x, x, floor, belt, zcf, zcf);
        Bevelled(shell, p, 0.07f);

        // Tail block.
        bool bed = look.Body == BodyStyle.Pickup;
        // A pickup ignores Tail and drops by the height of its bed walls instead, so walls
        // standing on tailTop end level with the belt. The other styles drop by Tail.
        float tailTop = bed ? belt - 0.32f : belt - sh.Tail;
        Corners(p, -x, x, floor, belt, zcf, zcf, -x * 0.97f, x * 0.97f, floor + 0.06f, tailTop, rear - 0.2f, rear);
        Bevelled(shell, p, 0.07f);

        if (bed)
        {
            // Bed walls and tailgate.
            float wallH = 0.32f;
            // The walls run from 0.1 m behind the cabin's rear line to the tail: the length is 0.1
            // m short and the centre is moved back 0.05 m, which leaves the rear end exactly at
            // the tailgate's outer face.
            float mid = (zcr + rear) * 0.5f;
            shell.Box(new Vector3(-x + 0.05f, tailTop + (wallH * 0.5f), mid + 0.05f), new Vector3(0.1f, wallH, rear - zcr - 0.1f));
            shell.Box(new Vector3(x - 0.05f, tailTop + (wallH * 0.5f), mid + 0.05f), new Vector3(0.1f, wallH, rear - zcr - 0.1f));
            shell.Box(new Vector3(0, tailTop + (wallH * 0.5f), rear - 0.05f), new Vector3(look.Width - 0.1f, wallH, 0.1f));
            shell.Box(new Vector3(0, belt - 0.1f, zcr + 0.35f), new Vector3(look.Width - 0.3f, 0.12f, 0.12f), Trim);
        }

        if (sh.Cabin)
        {
            // The cabin's foot is set 8 cm below the belt, so that it overlaps the lower body at
            // the screen's foot instead of just touching it. The roof is narrowed by Taper, the
            // foot by a fixed 0.93, and that difference leans the side windows inwards.
            float roof = look.Roof;
            float xb = x * 0.93f;
            float xt = x * sh.Taper;
            Corners(p, -xb, xb, belt - 0.08f, roof, zcf + sh.Screen, zcf, -xb, xb, belt - 0.08f, roof, zcr, zcr - sh.Back, -xt, xt);
            var c = p.ToArray();
            Bevelled(shell, p, 0.05f);

            // Glass sits just proud of the cabin faces: screen, back window, sides.
            Inset(glass, c[1], c[0], c[2], c[3], 0.86f);
            // The corner order runs counter-clockwise seen from outside the cabin, which makes the
            // normal in Inset point outwards. Swapping two corners would push the pane into the
            // cabin and turn its face inwards.
            Inset(glass, c[4], c[5], c[7], c[6], 0.8f);
            Inset(glass, c[5], c[1], c[3], c[7], 0.84f);
            Inset(glass, c[0], c[4], c[6], c[2], 0.84f);
        }
        else
        {
            // Styles without a cabin have no roof or side windows; the screen, seats and cage or
            // hoops are made here instead, from the same belt and cabin lines.
            OpenTop(shell, glass, look, sh, x, belt, zcf, zcr);
        }

        // For a pickup tailTop is the height of the bed's floor at the tail, so the tail lamps and
        // a spoiler are placed from there and not from the top of the bed walls.
        Details(shell, lamps, tail, look, sh, paint, accent, x, front, rear, floor, belt, zcf, zcr, tailTop);
        Livery(shell, look, sh, livery, accent, x, front, rear, floor, belt, zcf, zcr);
        Arches(shell, wheels, wheelRadius, x, floor, belt);
        Spoiler(shell, look, x, rear, tailTop, accent);
        return (shell.Build("Shell_" + look.Body), glass.Build("Glass_" + look.Body), lamps.Build("Lamps_" + look.Body), tail.Build("TailLamps_" + look.Body));
    }

    /// <summary>How many liveries there are; a car wears the one its number picks.</summary>
    public const int Liveries = 4;

    /// <summary>A block whose top edges are chamfered all round, so the body catches the light along its edges.</summary>
    /// <remarks>The block is cut at <paramref name="bevel"/> below its top: the lower part keeps the full outline, the
    /// cap narrows to a top face inset by the same amount.</remarks>
    private static void Bevelled(MeshBuilder b, ReadOnlySpan<Vector3> p, float bevel)
    {
        // Corner numbers are bit sums (1 for +X, 2 for +Y, 4 for +Z), so i & 2 tells top from
        // bottom and i & ~2 is the corner straight below. The four top corners fill eight cap
        // points between them: the ring as the cap's bottom and the inset corners as its top.
        Span<Vector3> low = stackalloc Vector3[8];
        Span<Vector3> cap = stackalloc Vector3[8];
        var topCentre = (p[2] + p[3] + p[6] + p[7]) * 0.25f;
        for (int i = 0; i < 8; i++)
        {
            if ((i & 2) == 0)
            {
                low[i] = p[i];
                continue;
            }

            var bottom = p[i & ~2];
            // The floor of 1 mm keeps the division below finite for a flat block. With a height of
            // 0.5 and a bevel of 0.07, t is 0.86, so the ring lies 0.43 up the edge. A block lower
            // than the bevel gets t = 0: the lower part goes flat and the cap is the whole block.
            float h = MathF.Max(p[i].Y - bottom.Y, 1e-3f);
            float t = MathF.Max(0f, (h - bevel) / h);
            var ring = Vector3.Lerp(bottom, p[i], t);
            low[i] = ring;
            cap[i & ~2] = ring;
            var toCentre = topCentre - p[i];
            toCentre.Y = 0f;
            // The inset is measured along the line to the top's centre, so each side moves in by
            // less than the bevel: a corner 0.8 m across and 0.5 m along from the centre moves
            // about 0.06 m and 0.04 m. The 0.45 limit keeps corners of a very small top from
            // reaching the centre and crossing.
            float inset = MathF.Min(bevel, toCentre.Length() * 0.45f);
            cap[i] = p[i] + (toCentre.LengthSquared() > 1e-8f ? Vector3.Normalize(toCentre) * inset : Vector3.Zero);
        }

        b.Hexahedron(low);
        b.Hexahedron(cap);
    }

    /// <summary>Dark flared lips over each wheel, on the body's sides.</summary>
    private static void Arches(MeshBuilder shell, ReadOnlySpan<Vector3> wheels, float radius, float x, float floor, float belt)
    {
        // Each arch is half a circle of seven short boxes, from behind the wheel (angle 0, +Z)
        // over its top to the front. With an odd count the middle box lies level at the very top.
        const int segments = 7;
        foreach (var w in wheels)
        {
            // The sign of the wheel's X picks the side of the body the lip is put on, so the wheel
            // centres have to be in the same car space as the shell.
            float side = MathF.Sign(w.X);
            float r = radius + 0.07f;
            for (int k = 0; k < segments; k++)
            {
                float a0 = MathF.PI * k / segments;
                float a1 = MathF.PI * (k + 1) / segments;
                float am = (a0 + a1) * 0.5f;
                float y = w.Y + (MathF.Sin(am) * r);
                // Pieces whose centre lies more than 5 cm below the floor or above the belt are
                // left out, as there is no body side behind them; a large wheel on a low body
                // therefore gets a broken arch.
                if (y < floor - 0.05f || y > belt + 0.05f)
                {
                    continue;
                }

                var centre = new Vector3(side * (x + 0.015f), y, w.Z + (MathF.Cos(am) * r));
                // The chord of one segment, made 10% longer so that neighbours overlap at the
                // bends. For a wheel radius of 0.34, r is 0.41, the chord about 0.18 and the box
                // about 0.20 long.
                float len = 2f * r * MathF.Sin((a1 - a0) * 0.5f) * 1.1f;
                var old = shell.Transform;
                // The box is long in Z, which is the direction of the arch at its top, where am is
                // a quarter turn and this rotation is zero. Elsewhere it tilts the box to stay
                // tangent to the circle. The turn comes before the move so that the box spins
                // about its own centre.
                shell.Transform = Matrix4x4.CreateRotationX(-am + (MathF.PI * 0.5f)) * Matrix4x4.CreateTranslation(centre);
                shell.Box(Vector3.Zero, new Vector3(0.06f, 0.07f, len), Trim);
                shell.Transform = old;
            }
        }
    }

    /// <summary>The car's pattern over its paint: door roundels, a two-tone skirt, a centre stripe, or the paint alone.</summary>
    private static void Livery(MeshBuilder shell, CarLook look, Shape sh, int livery, Color accent, float x, float front, float rear,
        float floor, float belt, float zcf, float zcr)
    {
        // Wraps the number into 0 to 3, negative ones too, since % keeps the sign: 5 gives 1, and
        // -1 gives (-1 + 4) % 4 = 3. The result 0 has no case and leaves the paint alone.
        switch (((livery % Liveries) + Liveries) % Liveries)
        {
            case 1:
                // A white roundel with a ring of the accent on each door.
                float z = (zcf + zcr) * 0.5f;
                float y = (floor + belt) * 0.5f + 0.02f;
                // The disc may take up to 84% of the side's height, but no more than a 0.26
                // radius. A Wedge side of 0.42 m gives 0.176, while a Hatch side of 0.62 m reaches
                // the limit.
                float r = MathF.Min(0.26f, (belt - floor) * 0.42f);
                foreach (float side in new[] { -1f, 1f })
                {
                    var old = shell.Transform;
                    shell.Transform = Matrix4x4.CreateTranslation(side * (x + 0.012f), y, z);
                    shell.Cylinder(Vector3.Zero, r, 0.012f, 12, accent);
                    // Moved 6 mm further out than the accent disc, so the white face stands in
                    // front of it and the accent shows as a ring over the outer 22% of the radius.
                    shell.Cylinder(new Vector3(side * 0.006f, 0, 0), r * 0.78f, 0.012f, 12, Color.White);
                    shell.Transform = old;
                }

                break;
            case 2:
                // Two-tone: the lower sides in the accent colour.
                float band = (belt - floor) * 0.38f;
                // The band covers 38% of the side's height and starts 4 cm above the floor. It is
                // 2 cm thick but centred 8 mm outside the side, so its inner face is buried in the
                // body.
                foreach (float side in new[] { -1f, 1f })
                {
                    shell.Box(new Vector3(side * (x + 0.008f), floor + (band * 0.5f) + 0.04f, (front + rear) * 0.5f), new Vector3(0.02f, band, (rear - front) * 0.88f), accent);
                }

                break;
            case 3:
                // One wide stripe from nose to tail.
                float noseTop = belt - sh.Nose;
                // The bonnet part follows the slope from the nose's height up to the belt at the
                // screen's foot.
                shell.Quad(new Vector3(-0.17f, noseTop + 0.014f, front + 0.1f), new Vector3(0.17f, noseTop + 0.014f, front + 0.1f),
                    new Vector3(0.17f, belt + 0.014f, zcf), new Vector3(-0.17f, belt + 0.014f, zcf), accent);
                if (sh.Cabin)
                {
                    // The roof piece fits between the top edge of the screen and that of the back
                    // window, so it shortens as Screen and Back grow. Cars without a cabin have
                    // the bonnet part alone.
                    shell.Box(new Vector3(0, look.Roof + 0.006f, (zcf + sh.Screen + zcr - sh.Back) * 0.5f), new Vector3(0.34f, 0.02f, (zcr - sh.Back) - (zcf + sh.Screen)), accent);
                }

                break;
        }
    }

    /// <summary>
    /// Furnishes the cars that have no cabin. The buggy's cage reaches up to the look's roof
    /// height; the other open cars ignore that height and are built from the belt up.
    /// </summary>
    private static void OpenTop(MeshBuilder shell, MeshBuilder glass, CarLook look, Shape sh, float x, float belt, float zcf, float zcr)
    {
        // Seats behind a short screen.
        for (int side = -1; side <= 1; side += 2)
        {
            shell.Box(new Vector3(side * x * 0.42f, belt + 0.05f, (zcf + zcr) * 0.5f + 0.15f), new Vector3(0.5f, 0.2f, 0.55f), Seat);
            shell.Box(new Vector3(side * x * 0.42f, belt + 0.35f, ((zcf + zcr) * 0.5f) + 0.45f), new Vector3(0.5f, 0.6f, 0.12f), Seat);
        }

        float screenTop = belt + 0.42f;
        // The screen starts at zcf like a closed car's and leans back by Screen, but its height is
        // a fixed 0.42 m above the belt.
        var a = new Vector3(-x * 0.85f, belt, zcf);
        var b = new Vector3(x * 0.85f, belt, zcf);
        var c = new Vector3(x * 0.8f, screenTop, zcf + sh.Screen);
        var d = new Vector3(-x * 0.8f, screenTop, zcf + sh.Screen);
        // The same corners in both orders give one face towards the nose and one towards the
        // seats, so the lone pane has a surface from either side.
        glass.Quad(b, a, d, c);
        glass.Quad(a, b, c, d);

        if (look.Body == BodyStyle.Buggy)
        {
            // Roll cage: four posts and a roof frame.
            float top = look.Roof;
            float zf = zcf + 0.25f;
            float zr = zcr;
            foreach (float side in new[] { -1f, 1f })
            {
                // The posts lean inwards from 0.8 to 0.7 of the half-width, and fore and aft
                // towards each other. The roof bars below reuse the exact top points, so a change
                // to one post end must be made in those bars too.
                Bar(shell, new Vector3(side * x * 0.8f, belt, zf), new Vector3(side * x * 0.7f, top, zf + 0.35f));
                Bar(shell, new Vector3(side * x * 0.8f, belt, zr), new Vector3(side * x * 0.7f, top, zr - 0.1f));
                Bar(shell, new Vector3(side * x * 0.7f, top, zf + 0.35f), new Vector3(side * x * 0.7f, top, zr - 0.1f));
            }

            Bar(shell, new Vector3(-x * 0.7f, top, zf + 0.35f), new Vector3(x * 0.7f, top, zf + 0.35f));
            Bar(shell, new Vector3(-x * 0.7f, top, zr - 0.1f), new Vector3(x * 0.7f, top, zr - 0.1f));

            // Engine behind the seats.
            shell.Box(new Vector3(0, belt + 0.12f, zr + 0.45f), new Vector3(x * 1.1f, 0.35f, 0.6f), Chrome);
        }
        else
        {
            // Roll hoops behind the seats.
            for (int side = -1; side <= 1; side += 2)
            {
                shell.Box(new Vector3(side * x * 0.42f, belt + 0.55f, zcr + 0.05f), new Vector3(0.08f, 0.5f, 0.08f), Chrome);
            }
        }
    }

    /// <summary>
    /// Adds the fittings shared by the styles first and then the ones picked by the body style.
    /// Lamps go to their own builders, the rest to the shell.
    /// </summary>
    private static void Details(MeshBuilder shell, MeshBuilder lamps, MeshBuilder tail, CarLook look, Shape sh, Color paint, Color accent,
        float x, float front, float rear, float floor, float belt, float zcf, float zcr, float tailTop)
    {
        float noseTop = belt - sh.Nose;

        // Bumpers, grille, skirts.
        shell.Box(new Vector3(0, floor + 0.1f, front + 0.12f), new Vector3(look.Width * 0.92f, 0.2f, 0.16f), Trim);
        shell.Box(new Vector3(0, floor + 0.1f, rear + 0.02f), new Vector3(look.Width * 0.94f, 0.2f, 0.14f), Trim);
        // The corners run from +X to -X along the bottom and back along the top, the same order as
        // the screen's, which makes the grille face forwards.
        shell.Quad(new Vector3(x * 0.4f, floor + 0.22f, front + 0.07f), new Vector3(-x * 0.4f, floor + 0.22f, front + 0.07f),
            new Vector3(-x * 0.4f, noseTop - 0.12f, front - 0.01f), new Vector3(x * 0.4f, noseTop - 0.12f, front - 0.01f), Trim);
        foreach (float side in new[] { -1f, 1f })
        {
            shell.Box(new Vector3(side * (x + 0.01f), floor + 0.08f, (zcf + zcr) * 0.5f), new Vector3(0.04f, 0.12f, (zcr - zcf) * 0.9f), Trim);

            // Lamps: headlights glow, tail lights are red.
            lamps.Box(new Vector3(side * x * 0.66f, noseTop - 0.1f, front - 0.01f), new Vector3(x * 0.42f, 0.12f, 0.05f), HeadLamp);
            tail.Box(new Vector3(side * x * 0.7f, tailTop - 0.12f, rear + 0.01f), new Vector3(x * 0.4f, 0.12f, 0.04f), TailLamp);

            // Mirrors on closed cabins.
            if (sh.Cabin)
            {
                // The mirrors stand just behind the screen's foot; open cars get none.
                shell.Box(new Vector3(side * (x + 0.08f), belt + 0.12f, zcf + 0.25f), new Vector3(0.14f, 0.1f, 0.16f), accent);
            }
        }

        switch (look.Body)
        {
            case BodyStyle.Muscle:
                shell.Box(new Vector3(0, noseTop + 0.1f, (front + zcf) * 0.5f), new Vector3(0.6f, 0.14f, 0.8f), Trim);
                Stripes(shell, accent, front, noseTop, belt, look.Roof, zcf, zcr, sh);
                break;
            case BodyStyle.Rally:
                shell.Box(new Vector3(0, look.Roof + 0.08f, zcf + sh.Screen + 0.45f), new Vector3(0.5f, 0.16f, 0.6f), accent);
                // The roof light bar goes into the lamp mesh, not the shell, so it shares the head
                // lamps' material and changes together with them.
                lamps.Box(new Vector3(0, look.Roof + 0.1f, zcf + sh.Screen + 0.05f), new Vector3(look.Width * 0.6f, 0.12f, 0.1f), HeadLamp);
                foreach (float side in new[] { -1f, 1f })
                {
                    shell.Box(new Vector3(side * x * 0.8f, floor + 0.05f, rear - 0.65f), new Vector3(0.3f, 0.3f, 0.04f), Trim);
                }

                SideStripe(shell, accent, x, front, rear, (floor + belt) * 0.5f);
                break;
            case BodyStyle.Suv:
                foreach (float side in new[] { -1f, 1f })
                {
                    shell.Box(new Vector3(side * x * 0.72f, look.Roof + 0.06f, (zcf + zcr) * 0.5f + 0.2f), new Vector3(0.06f, 0.08f, (zcr - zcf) * 0.7f), Chrome);
                }

                shell.Box(new Vector3(0, floor + 0.35f, front - 0.08f), new Vector3(look.Width * 0.7f, 0.08f, 0.08f), Chrome);
                SideStripe(shell, accent, x, front, rear, belt - 0.15f);
                break;
            case BodyStyle.Van:
                SideStripe(shell, accent, x, front, rear, (floor + belt) * 0.5f);
                SideStripe(shell, accent, x, front + 0.6f, rear, belt + 0.2f);
                break;
            case BodyStyle.Sports:
            case BodyStyle.Gt:
            case BodyStyle.Wedge:
            case BodyStyle.Hyper:
                foreach (float side in new[] { -1f, 1f })
                {
                    // The dark side panel is 0.6 m long and centred 0.3 m ahead of the cabin's
                    // rear line, so it ends exactly at that line.
                    shell.Box(new Vector3(side * (x + 0.005f), (floor + belt) * 0.5f, zcr - 0.3f), new Vector3(0.02f, 0.18f, 0.6f), Trim);
                }

                if (look.Body == BodyStyle.Hyper)
                {
                    foreach (float side in new[] { -1f, 1f })
                    {
                        shell.Box(new Vector3(side * x * 0.55f, belt + 0.15f, rear - 0.45f), new Vector3(0.06f, 0.3f, 0.7f), accent);
                    }
                }

                Stripes(shell, accent, front, noseTop, belt, look.Roof, zcf, zcr, sh);
                break;
            case BodyStyle.Hatch:
            case BodyStyle.Coupe:
                SideStripe(shell, accent, x, front + 0.3f, rear - 0.3f, belt - 0.12f);
                break;
            // Of the styles named in ShapeOf, Buggy, Pickup and Roadster come here: a single
            // stripe just under the belt.
            default:
                SideStripe(shell, accent, x, front, rear, belt - 0.08f);
                break;
        }
    }

    /// <summary>
    /// Two stripes 0.16 m wide, centred 0.18 m either side of the middle, which leaves a 0.2 m gap
    /// of paint between them. The bonnet pair climbs from noseTop to the belt; the roof pair is
    /// drawn for closed cars, between the upper edges of screen and back window.
    /// </summary>
    private static void Stripes(MeshBuilder shell, Color accent, float front, float noseTop, float belt, float roof, float zcf, float zcr, Shape sh)
    {
        // Twin stripes over bonnet and roof.
        foreach (float side in new[] { -0.18f, 0.18f })
        {
            shell.Quad(new Vector3(side - 0.08f, noseTop + 0.012f, front + 0.02f), new Vector3(side + 0.08f, noseTop + 0.012f, front + 0.02f),
                new Vector3(side + 0.08f, belt + 0.012f, zcf), new Vector3(side - 0.08f, belt + 0.012f, zcf), accent);
            if (sh.Cabin)
            {
                shell.Quad(new Vector3(side - 0.08f, roof + 0.012f, zcf + sh.Screen), new Vector3(side + 0.08f, roof + 0.012f, zcf + sh.Screen),
                    new Vector3(side + 0.08f, roof + 0.012f, zcr - sh.Back), new Vector3(side - 0.08f, roof + 0.012f, zcr - sh.Back), accent);
            }
        }
    }

    /// <summary>
    /// One strip on each flank, covering the middle 90% of the given span: from -2 to 2 it is 3.6 m
    /// long and stops 0.2 m short at both ends.
    /// </summary>
    private static void SideStripe(MeshBuilder shell, Color accent, float x, float from, float to, float y)
    {
        shell.Box(new Vector3(-x - 0.005f, y, (from + to) * 0.5f), new Vector3(0.02f, 0.08f, (to - from) * 0.9f), accent);
        shell.Box(new Vector3(x + 0.005f, y, (from + to) * 0.5f), new Vector3(0.02f, 0.08f, (to - from) * 0.9f), accent);
    }

    /// <summary>
    /// The spoiler stands on tailTop, the deck's height at the very back. A style without a case
    /// here adds nothing.
    /// </summary>
    private static void Spoiler(MeshBuilder shell, CarLook look, float x, float rear, float tailTop, Color accent)
    {
        switch (look.Spoiler)
        {
            case SpoilerStyle.Lip:
                shell.Box(new Vector3(0, tailTop + 0.04f, rear - 0.1f), new Vector3(look.Width * 0.9f, 0.08f, 0.2f), Trim);
                break;
            case SpoilerStyle.Wing:
            case SpoilerStyle.Gt:
                bool gt = look.Spoiler == SpoilerStyle.Gt;
                float h = gt ? 0.42f : 0.26f;
                // The Gt wing is nearly as wide as the car and higher than the plain one. Its end
                // plates are placed at half of this same width, so they stay on the tips if it
                // changes.
                float wing = gt ? look.Width * 0.98f : look.Width * 0.84f;
                float z = rear - (gt ? 0.25f : 0.2f);
                foreach (float side in new[] { -1f, 1f })
                {
                    shell.Box(new Vector3(side * x * 0.5f, tailTop + (h * 0.5f), z), new Vector3(0.06f, h, 0.14f), Trim);
                    if (gt)
                    {
                        shell.Box(new Vector3(side * wing * 0.5f, tailTop + h + 0.06f, z), new Vector3(0.03f, 0.22f, 0.46f), accent);
                    }
                }

                // The blade is centred 2 cm above the posts' tops and is 5 cm thick, so it sinks 5
                // mm into them and leaves no gap.
                shell.Box(new Vector3(0, tailTop + h + 0.02f, z), new Vector3(wing, 0.05f, gt ? 0.42f : 0.32f), gt ? Trim : accent);
                break;
        }
    }

    /// <summary>
    /// Draws a square bar between two points by making a box along Y, turning it to the bar's
    /// direction and moving it to the midpoint. The points must differ, because the direction is
    /// divided by the length.
    /// </summary>
    private static void Bar(MeshBuilder b, Vector3 from, Vector3 to)
    {
        var mid = (from + to) * 0.5f;
        var dir = to - from;
        float len = dir.Length();
        var rot = RotationTo(Vector3.UnitY, dir / len);
        var old = b.Transform;
        b.Transform = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(mid);
        b.Box(Vector3.Zero, new Vector3(0.07f, len, 0.07f), Trim);
        b.Transform = old;
    }

    /// <summary>
    /// The shortest turn that takes one unit vector to another. The cross product gives the axis
    /// and, by its length, the sine; the dot product gives the cosine. From +Y to +X the axis is
    /// -Z, s is 1 and c is 0, which makes a quarter turn.
    /// </summary>
    private static Quaternion RotationTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float s = axis.Length();
        float c = Vector3.Dot(from, to);
        // Parallel vectors leave no axis to divide by. Pointing the same way needs no turn;
        // pointing opposite needs a half turn about an axis square to the first vector, which X is
        // for the +Y that Bar passes.
        if (s < 1e-6f)
        {
            return c > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        return Quaternion.CreateFromAxisAngle(axis / s, MathF.Atan2(s, c));
    }

    /// <summary>Corners of a block, indexed 1 = +X, 2 = +Y, 4 = +Z, from its front (-Z) and rear ends, each with its own size.</summary>
    /// <remarks>Each end gives the z of its top and bottom edges, so faces can rake (a windscreen) or be cut back (under a nose).</remarks>
    private static void Corners(Span<Vector3> p, float fx0, float fx1, float fyBottom, float fyTop, float fzTop, float fzBottom,
        float rx0, float rx1, float ryBottom, float ryTop, float rzBottom, float rzTop, float topX0 = float.NaN, float topX1 = float.NaN)
    {
        // Mind the argument order: the front end takes its top z before its bottom z, the rear end
        // its bottom z first. The optional top X values replace both ends' widths along the upper
        // edges; left as NaN, the top is as wide as the bottom.
        p[0] = new Vector3(fx0, fyBottom, fzBottom);
        p[1] = new Vector3(fx1, fyBottom, fzBottom);
        p[2] = new Vector3(float.IsNaN(topX0) ? fx0 : topX0, fyTop, fzTop);
        p[3] = new Vector3(float.IsNaN(topX1) ? fx1 : topX1, fyTop, fzTop);
        p[4] = new Vector3(rx0, ryBottom, rzBottom);
        p[5] = new Vector3(rx1, ryBottom, rzBottom);
        p[6] = new Vector3(float.IsNaN(topX0) ? rx0 : topX0, ryTop, rzTop);
        p[7] = new Vector3(float.IsNaN(topX1) ? rx1 : topX1, ryTop, rzTop);
    }

    /// <summary>
    /// Shrinks a face about its centre and lifts it 2 cm along its normal, so a rim of paint shows
    /// round the pane. At a scale of 0.86 the rim is 7% of the face's size at each edge.
    /// </summary>
    private static void Inset(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 d, float scale)
    {
        var center = (a + c1 + c2 + d) * 0.25f;
        var n = Vector3.Cross(c1 - a, c2 - a);
        // A face folded to a line or a point has no usable normal, so it gets no pane; normalising
        // it would spread NaN into the mesh.
        if (n.LengthSquared() < 1e-10f)
        {
            return;
        }

        n = Vector3.Normalize(n);
        Vector3 P(Vector3 q) => center + ((q - center) * scale) + (n * 0.02f);
        b.Quad(P(a), P(c1), P(c2), P(d));
    }
}
