/*
 * Sweeps the track's samples into road geometry and one collision surface. Road files the quads
 * between neighbouring samples into chunks by distance along the track, lets FinishLine and
 * Supports add to the same chunks, and only then turns the chunks into renderers, so geometry
 * added later would not be drawn. The renderers are listed in TrackLook by layer, which is how
 * they get their material for the current mode. Ground is a separate call that needs nothing from
 * Road, and its place in the build decides its place in the object tree.
 */
using System.Numerics;
using Airtime.Game.Data.Art;
using Airtime.Game.Data.Tracks;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;


namespace Airtime.Game.Builders.Tracks;

/// <summary>The road of a level: its surface, kerbs, paint and rails in stretches the renderer can leave out, the finish line, the supports and the ground under it all.</summary>
internal sealed class TrackRoad : TrackPart
{
    /// <summary>
    /// The colours here only vary the geometry within a layer; the layer's material is set by
    /// TrackLook.Apply.
    /// </summary>
    private static readonly Color Asphalt = new(1f, 1f, 1f);
    private static readonly Color AsphaltWorn = new(0.93f, 0.93f, 0.95f);
    private static readonly Color ChevronYellow = Color.FromHex(0xFFC531);
    private static readonly Color ChevronDark = Color.FromHex(0x33343A);
    private static readonly Color PlankLight = Color.FromHex(0xC08A55);
    private static readonly Color PlankDark = Color.FromHex(0x9C6B3F);
    private static readonly Color KerbRed = Color.FromHex(0xE0332E);
    private static readonly Color KerbWhite = Color.FromHex(0xF4F4F4);
    private static readonly Color CheckerDark = Color.FromHex(0x202020);
    private static readonly Color RailSteel = Color.FromHex(0xC9CFD8);
    private static readonly Color RailSteelDark = Color.FromHex(0x9AA3AF);

    public TrackRoad(TrackSite site)
        : base(site)
    {
    }

    /// <summary>The road layers of one stretch of the track, so the renderer can leave out stretches it does not see.</summary>
    private sealed class Chunk
    {
        public readonly MeshBuilder Road = new();
        public readonly MeshBuilder Accent = new();
        public readonly MeshBuilder Marks = new();
        public readonly MeshBuilder Kerbs = new();

        /// <summary>The rails alone, what is left of the kerbs from far off.</summary>
        public readonly MeshBuilder Rails = new();
        public readonly MeshBuilder Sides = new();
        public readonly MeshBuilder Supports = new();
    }

    /// <summary>
    /// Index k covers the distances from k * ChunkLength up to the next multiple. The list lives as
    /// long as the instance, so Road is to be called once per instance, or its geometry would be
    /// added a second time.
    /// </summary>
    private readonly List<Chunk> _chunks = new();

    private Chunk ChunkAt(float s)
    {
        // With a length of 320, a distance of 700 falls in chunk 2, and chunks 0 and 1 are created
        // too if missing, so that index and distance keep matching. Negative distances go to chunk
        // 0.
        int k = Math.Max(0, (int)(s / TrackBuilder.ChunkLength));
        while (_chunks.Count <= k)
        {
            _chunks.Add(new Chunk());
        }

        return _chunks[k];
    }

    /// <summary>
    /// Fills the chunks and the collider, then creates the objects. The order matters: runs are
    /// flushed and the finish and supports added before any mesh is built.
    /// </summary>
    public void Road(SceneObject root, TrackLook look)
    {
        int n = _s.Count;
        var collider = new SurfaceMesh();

        // Bands laid as joined runs: the road top, the deck's two sides and underside, the two edge lines.
        var top = new QuadRun();
        var right = new QuadRun();
        var left = new QuadRun();
        var under = new QuadRun();
        var lines = (Left: new QuadRun(), Right: new QuadRun());

        // Each step covers the segment between two neighbouring samples, so fewer than two samples
        // give no road.
        for (int i = 1; i < n; i++)
        {
            var a = _s[i - 1];
            var c = _s[i];
            // The flag on the later sample decides for the whole segment. With flags true, true,
            // false, true, the first and third segments are laid and the second is a gap.
            if (!c.Surface)
            {
                continue;
            }

            // A segment belongs to the chunk its start lies in, so one running from 318 to 322
            // stays whole in chunk 0.
            var chunk = ChunkAt(a.S);
            var kind = PieceOf(c).Kind;
            float ha = a.Width * 0.5f;
            float hc = c.Width * 0.5f;
            var la = a.PointAt(-ha);
            var ra = a.PointAt(ha);
            var lc = c.PointAt(-hc);
            var rc = c.PointAt(hc);
            // The deck's thickness is measured along each sample's own up direction, so the sides
            // stay square to the surface where the road banks or climbs.
            var downA = -a.Up * TrackBuilder.Thickness;
            var downC = -c.Up * TrackBuilder.Thickness;
            // Counts bands 3 units long. Ramps change colour on each band, asphalt on each third
            // one: at 10 the band is 3, which gives a dark chevron and worn asphalt.
            int band = (int)MathF.Floor(c.S / 3f);

            // Top: counter-clockwise seen from above (left-front, right-front seen with -Z forward).
            switch (kind)
            {
                case PieceKind.Ramp:
                case PieceKind.Landing:
                    chunk.Accent.Quad(la, ra, rc, lc, band % 2 == 0 ? ChevronYellow : ChevronDark);
                    break;
                case PieceKind.Bridge:
                    chunk.Accent.Quad(la, ra, rc, lc, (int)MathF.Floor(c.S / 1.2f) % 2 == 0 ? PlankLight : PlankDark);
                    break;
                default:
                    top.Add(chunk.Road, la, ra, rc, lc, (band / 3) % 2 == 0 ? Asphalt : AsphaltWorn);
                    break;
            }

            // The collider takes the top surface whatever the piece kind, since the split between
            // asphalt and accent matters only for drawing.
            collider.Quad(la, ra, rc, lc);

            // Deck sides and underside.
            right.Add(chunk.Sides, ra, ra + downA, rc + downC, rc, Asphalt);
            left.Add(chunk.Sides, la + downA, la, lc, lc + downC, Asphalt);
            // The underside is drawn but left out of the collider, unlike the top, the sides and
            // the end faces.
            under.Add(chunk.Sides, ra + downA, la + downA, lc + downC, rc + downC, Asphalt);
            collider.Quad(ra, ra + downA, rc + downC, rc);
            collider.Quad(la + downA, la, lc, lc + downC);

            // A run starts where the segment before was skipped and ends where the next one will
            // be. Those open ends need a face of their own, or one could look into the hollow deck
            // at a jump.
            bool runStart = i == 1 || !_s[i - 1].Surface;
            bool runEnd = i == n - 1 || !_s[i + 1].Surface;
            if (runStart)
            {
                chunk.Sides.Quad(la + downA, ra + downA, ra, la, Asphalt);
                collider.Quad(la + downA, ra + downA, ra, la);
            }

            if (runEnd)
            {
                chunk.Sides.Quad(rc + downC, lc + downC, lc, rc, Asphalt);
                collider.Quad(rc + downC, lc + downC, lc, rc);
            }

            // Bridges and the finish get no kerbs; ramps and landings do, but go without the
            // painted lines below.
            if (kind is PieceKind.Straight or PieceKind.Curve or PieceKind.Slope or PieceKind.Ramp or PieceKind.Landing)
            {
                Kerbs(chunk.Kerbs, a, c, i);
            }

            if (kind is PieceKind.Straight or PieceKind.Curve or PieceKind.Slope)
            {
                Markings(chunk.Marks, lines, a, c, i);
            }

            // Curves and bridges are about steering, not about falling: rails keep a car that runs wide on the deck.
            if (kind is PieceKind.Curve or PieceKind.Bridge || PieceOf(c).Rails)
            {
                Rails(chunk.Kerbs, collider, a, c, i);
                // The same rails again for the far view, where the kerb mesh is hidden. The null
                // collider keeps them from being added to the physics twice.
                Rails(chunk.Rails, null, a, c, i);
            }
        }

        // Lays what the runs still hold. This has to come before the chunks are built into meshes,
        // or the last stretch of each band could be missing.
        foreach (var run in new[] { top, right, left, under, lines.Left, lines.Right })
        {
            run.Flush();
        }

        FinishLine(collider);
        Supports();

        var holder = root.AddChild("Road");
        // Markings and kerbs are shared by the four modes, so the switch to the far version uses
        // the shortest of their distances.
        float farAt = TrackBuilder.RoadFarDetailDistance();
        for (int k = 0; k < _chunks.Count; k++)
        {
            var chunk = _chunks[k];
            var obj = holder.AddChild("Stretch" + k);
            Add(look.Road, Renderer(obj, "Asphalt", chunk.Road));
            Add(look.Accent, Renderer(obj, "Ramps", chunk.Accent));
            var marks = Renderer(obj, "Markings", chunk.Marks);
            var kerbs = Renderer(obj, "Kerbs", chunk.Kerbs);
            var rails = Renderer(obj, "Rails", chunk.Rails, shadows: false);
            // Up to that distance the paint and the kerbs with their rails are shown; past it,
            // only the separate rails mesh remains.
            Group(new List<MeshRenderer?> { marks, kerbs }, rails, null, farAt);
            Add(look.Markings, marks);
            Add(look.Kerbs, kerbs);
            // Filed with the kerbs so the far rails take the same material as the near ones and
            // the switch does not change their look.
            Add(look.Kerbs, rails);
            Add(look.Sides, Renderer(obj, "Deck", chunk.Sides));
            Add(look.Supports, Renderer(obj, "Supports", chunk.Supports));
        }

        var surface = root.AddChild("RoadSurface");
        // One collider covers the whole track, not one per chunk, because the physics needs the
        // road whether or not it is in view. With no triangles there is no mesh and the component
        // is left off.
        var solid = collider.Build("Level" + _track.Level + "/Collider");
        if (solid != null)
        {
            TrackColliders.Surface(surface, solid);
        }
    }

    private static void Add(List<MeshRenderer> list, MeshRenderer? r)
    {
        // Renderer returns null when there is no mesh, as in a stretch without ramps, and
        // TrackLook sets materials without checking for null.
        if (r != null)
        {
            list.Add(r);
        }
    }

    // Stripes and dashes alternate stretch by stretch, so they stay even whatever the sample spacing.
    private static void Kerbs(MeshBuilder kerbs, in RoadSample a, in RoadSample c, int index)
    {
        const float w = 0.7f;
        // The layers lie at slightly different heights so they do not flicker against the asphalt:
        // edge lines at 0.025, the finish checkers at 0.03, kerbs at 0.04.
        const float lift = 0.04f;
        var color = index % 2 == 0 ? KerbRed : KerbWhite;
        float ha = a.Width * 0.5f;
        float hc = c.Width * 0.5f;
        // Kerbs lie inside the road's width: on a road 12 wide, the right one runs from 5.3 to 6.
        kerbs.Quad(a.PointAt(ha - w, lift), a.PointAt(ha, lift), c.PointAt(hc, lift), c.PointAt(hc - w, lift), color);
        kerbs.Quad(a.PointAt(-ha, lift), a.PointAt(-ha + w, lift), c.PointAt(-hc + w, lift), c.PointAt(-hc, lift), color);
    }

    /// <summary>A low rail on each edge: drawn on both faces and the top, solid on the face towards the road.</summary>
    private static void Rails(MeshBuilder rails, SurfaceMesh? collider, in RoadSample a, in RoadSample c, int index)
    {
        const float h = TrackBuilder.RailHeight;
        // The rail stands on the deck's outer 0.25, so it narrows the drivable width by that much
        // on each side.
        const float t = 0.25f;
        var color = index % 2 == 0 ? RailSteel : RailSteelDark;
        float ha = a.Width * 0.5f;
        float hc = c.Width * 0.5f;

        // Left rail: inner face looks right, outer face left.
        var liA = a.PointAt(-ha + t);
        var liC = c.PointAt(-hc + t);
        var liTA = a.PointAt(-ha + t, h);
        var liTC = c.PointAt(-hc + t, h);
        var loA = a.PointAt(-ha);
        var loC = c.PointAt(-hc);
        var loTA = a.PointAt(-ha, h);
        var loTC = c.PointAt(-hc, h);
        rails.Quad(liTA, liA, liC, liTC, color);
        rails.Quad(loA, loTA, loTC, loC, color);
        rails.Quad(loTA, liTA, liTC, loTC, color);
        // Only this inner face goes into the collider, and only on the call that passes one.
        collider?.Quad(liTA, liA, liC, liTC);

        // Right rail: inner face looks left, outer face right.
        var riA = a.PointAt(ha - t);
        var riC = c.PointAt(hc - t);
        var riTA = a.PointAt(ha - t, h);
        var riTC = c.PointAt(hc - t, h);
        var roA = a.PointAt(ha);
        var roC = c.PointAt(hc);
        var roTA = a.PointAt(ha, h);
        var roTC = c.PointAt(hc, h);
        rails.Quad(riA, riTA, riTC, riC, color);
        rails.Quad(roTA, roA, roC, roTC, color);
        rails.Quad(riTA, roTA, roTC, riTC, color);
        collider?.Quad(riA, riTA, riTC, riC);
    }

    private static void Markings(MeshBuilder marks, (QuadRun Left, QuadRun Right) lines, in RoadSample a, in RoadSample c, int index)
    {
        const float lift = 0.025f;
        // The line's outer edge sits 1.1 in from the road's edge. On a road 12 wide it covers 4.7
        // to 4.9, leaving 0.4 of asphalt before the kerb at 5.3.
        float ha = (a.Width * 0.5f) - 1.1f;
        float hc = (c.Width * 0.5f) - 1.1f;
        var white = Color.White;
        lines.Right.Add(marks, a.PointAt(ha - 0.2f, lift), a.PointAt(ha, lift), c.PointAt(hc, lift), c.PointAt(hc - 0.2f, lift), white);
        lines.Left.Add(marks, a.PointAt(-ha, lift), a.PointAt(-ha + 0.2f, lift), c.PointAt(-hc + 0.2f, lift), c.PointAt(-hc, lift), white);
        // A dash fills every second segment, so its length and the gap after it follow the spacing
        // of the samples.
        if (index % 2 == 0)
        {
            marks.Quad(a.PointAt(-0.15f, lift), a.PointAt(0.15f, lift), c.PointAt(0.15f, lift), c.PointAt(-0.15f, lift), white);
        }
    }

    private void FinishLine(SurfaceMesh collider)
    {
        // FindIndex gives -1 when no piece is a finish; the track then gets no line, walls or
        // arch.
        int finish = _track.Pieces.FindIndex(p => p.Kind == PieceKind.Finish);
        if (finish < 0)
        {
            return;
        }

        // A checkered line where the finish zone sits.
        float at = _line.PieceStart(finish) + TrackBuilder.FinishZoneOffset;
        var f = _line.At(at);
        // As part of the markings, the checkers disappear with the road paint beyond the
        // far-detail distance. The walls and the arch go into the supports layer, which has no far
        // version and stays visible.
        var marks = ChunkAt(at).Marks;
        var props = ChunkAt(at).Supports;
        float half = f.Width * 0.5f;
        const int cells = 24;
        for (int row = 0; row < 2; row++)
        {
            for (int k = 0; k < cells; k++)
            {
                // Cells share out the full width: on a road 24 wide each is 1 wide and the first
                // runs from -12 to -11. Both rows are laid straight ahead from the one sample f
                // and do not follow a bend.
                float x0 = -half + (f.Width * k / cells);
                float x1 = -half + (f.Width * (k + 1) / cells);
                float z0 = row * 1.2f;
                float z1 = z0 + 1.2f;
                var color = (k + row) % 2 == 0 ? Color.White : CheckerDark;
                var p0 = f.PointAt(x0, 0.03f) + (f.Forward * z0);
                var p1 = f.PointAt(x1, 0.03f) + (f.Forward * z0);
                var p2 = f.PointAt(x1, 0.03f) + (f.Forward * z1);
                var p3 = f.PointAt(x0, 0.03f) + (f.Forward * z1);
                marks.Quad(p0, p1, p2, p3, color);
            }
        }

        // Plaza walls on three sides, so a long finish drift stays on the deck.
        float end = _line.PieceEnd(finish);
        // The side walls begin 14 into the piece, 6 past the finish line, leaving the entry open.
        float start = _line.PieceStart(finish) + 14f;
        var wallColor = Color.FromHex(0xE8E8E8);
        // Stopping half a unit short avoids a wall block for a sliver of road. Blocks keep their
        // length of 4, so with 3 left the last is centred 1.5 ahead and reaches half a unit past
        // the end.
        for (float s = start; s < end - 0.5f; s += 4f)
        {
            var p = _line.At(s);
            var q = _line.At(MathF.Min(end, s + 4f));
            foreach (float side in new[] { -1f, 1f })
            {
                // The middle of the two samples' edge points, moved in by half the wall's
                // thickness so that its outer face lines up with the deck's edge. Raised by half
                // its height, it stands on the deck and is 1.4 tall.
                var mid = (p.PointAt(side * ((p.Width * 0.5f) - 0.4f), 0.7f) + q.PointAt(side * ((q.Width * 0.5f) - 0.4f), 0.7f)) * 0.5f;
                var band = (int)(s / 4f) % 2 == 0 ? KerbRed : wallColor;
                ChunkAt(s).Supports.Block(mid, new Vector3(0.4f, 0.7f, 2f), p.Rotation, band);
                // The same box as the one drawn, so what stops the car matches what is seen.
                collider.Block(mid, new Vector3(0.4f, 0.7f, 2f), p.Rotation);
            }
        }

        var e = _line.At(end);
        // Pulled back by half its thickness, so the wall's outer face is flush with the end of the
        // deck.
        var back = e.PointAt(0f, 0.7f) - (e.Forward * 0.4f);
        // Looking up the chunk 1 unit before the end avoids opening a new one for this wall alone
        // when the end falls on a boundary: at 640 it uses chunk 1 instead of chunk 2.
        ChunkAt(end - 1f).Supports.Block(back, new Vector3(e.Width * 0.5f, 0.7f, 0.4f), e.Rotation, wallColor);
        collider.Block(back, new Vector3(e.Width * 0.5f, 0.7f, 0.4f), e.Rotation);

        // The finish arch.
        float archHalf = (f.Width * 0.5f) - 1f;
        var postColor = Color.FromHex(0x2B2D33);
        var left = f.PointAt(-archHalf);
        var right = f.PointAt(archHalf);
        // Posts and beam are raised along the world's up axis, so the arch stands upright even if
        // the road tilts. They are drawn only and not added to the collider.
        props.Block(left + (Vector3.UnitY * 4f), new Vector3(0.5f, 4f, 0.5f), f.FlatRotation, postColor);
        props.Block(right + (Vector3.UnitY * 4f), new Vector3(0.5f, 4f, 0.5f), f.FlatRotation, postColor);
        for (int k = 0; k < 16; k++)
        {
            // Centres of 16 equal cells between the posts. On a road 24 wide, archHalf is 11, each
            // cell is 1.375 wide and the first centre is at -10.3125. The beam starts at 7.8, just
            // below the post tops at 8, so no gap shows.
            float x = -archHalf + (2f * archHalf * (k + 0.5f) / 16f);
            var centre = f.PointAt(x) + (Vector3.UnitY * 8.4f);
            props.Block(centre, new Vector3(archHalf / 16f, 0.6f, 0.3f), f.FlatRotation, k % 2 == 0 ? Color.White : CheckerDark);
        }
    }

    private void Supports()
    {
        float ground = GroundY;
        var concrete = Color.White;
        // The earliest distance at which the next pair of columns may stand. With samples 4 apart
        // and a spacing of 26, pairs come at 0, 28 and 56, as each waits for the first sample at
        // or past the mark.
        float next = 0f;
        for (int i = 0; i < _s.Count; i++)
        {
            var s = _s[i];
            // The last sample before a gap gets columns regardless of spacing, so the edge of a
            // jump does not hang unsupported. The count then starts afresh from there.
            bool lipOrEdge = i + 1 < _s.Count && s.Surface && !_s[i + 1].Surface;
            if (!s.Surface || (s.S < next && !lipOrEdge))
            {
                continue;
            }

            var kind = PieceOf(s).Kind;
            float spacing = kind == PieceKind.Bridge ? 32f : 26f;
            next = s.S + spacing;
            float spread = kind == PieceKind.Finish ? s.Width * 0.4f : s.Width * 0.3f;
            foreach (float side in new[] { -1f, 1f })
            {
                var top = s.PointAt(side * spread, -TrackBuilder.Thickness);
                // The foot takes the top's X and Z, so columns stay vertical under a banked road.
                // It ends 2 below the ground's base height, and the bumps only rise from there, so
                // it stays buried.
                var foot = new Vector3(top.X, ground - 2f, top.Z);
                float r = kind == PieceKind.Bridge ? 0.35f : 0.6f;
                // The ends need no caps: one meets the underside of the deck and the other is
                // underground.
                ChunkAt(s.S).Supports.Pipe(foot, top, r, 6, concrete, caps: false);
            }

            if (kind == PieceKind.Bridge)
            {
                // Cross bracing under the narrow deck.
                var l = s.PointAt(-s.Width * 0.3f, -TrackBuilder.Thickness - 1.5f);
                var r2 = s.PointAt(s.Width * 0.3f, -TrackBuilder.Thickness - 1.5f);
                // The half length of 0.32 of the width is a little more than the columns' 0.3, so
                // the brace reaches past the centre of both.
                ChunkAt(s.S).Supports.Block((l + r2) * 0.5f, new Vector3(s.Width * 0.32f, 0.15f, 0.15f), s.FlatRotation, concrete);
            }
        }
    }

    /// <summary>
    /// Makes an uneven sheet of tiles well beyond the track's bounds. It is scenery only: no
    /// collider is added.
    /// </summary>
    public void Ground(SceneObject root, TrackLook look)
    {
        const float margin = 520f;
        const float tile = 80f;
        const int rowsPerBlock = 10;
        float x0 = _min.X - margin;
        float x1 = _max.X + margin;
        float z0 = _min.Z - margin;
        float z1 = _max.Z + margin;
        // Tiles are stretched to fill the area exactly: 1240 across gives 15 tiles of about 82.7
        // rather than 15.5 of 80.
        int nx = Math.Max(1, (int)((x1 - x0) / tile));
        int nz = Math.Max(1, (int)((z1 - z0) / tile));
        // Seeding from the level number gives a level the same ground each time it is built. The
        // heights are drawn first and the shades after them, so adding or moving a draw changes
        // the result.
        var rng = new Random((_track.Level * 31) + 7);
        // One height per tile corner, row by row, with one more corner than tiles each way.
        // Neighbouring tiles read the same entries, so no cracks open between them, nor between
        // blocks.
        var heights = new float[(nx + 1) * (nz + 1)];
        for (int k = 0; k < heights.Length; k++)
        {
            heights[k] = (float)(rng.NextDouble() * 2.5);
        }

        var holder = root.AddChild("Ground");
        float y = GroundY;
        // Splitting by rows gives the renderer separate meshes to leave out: 25 rows make blocks
        // of 10, 10 and 5.
        for (int block = 0; block * rowsPerBlock < nz; block++)
        {
            var ground = new MeshBuilder();
            for (int iz = block * rowsPerBlock; iz < Math.Min(nz, (block + 1) * rowsPerBlock); iz++)
            {
                for (int ix = 0; ix < nx; ix++)
                {
                    // Corner of the current tile, where dx and dz are 0 or 1. It lies between 0
                    // and 2.5 above the base height.
                    Vector3 P(int dx, int dz) => new(
                        x0 + ((ix + dx) * (x1 - x0) / nx),
                        y + heights[((iz + dz) * (nx + 1)) + ix + dx],
                        z0 + ((iz + dz) * (z1 - z0) / nz));
                    float shade = 0.9f + (0.1f * (float)rng.NextDouble());
                    var c = new Color(shade, shade, shade);

                    // Seen from above with -Z away from the viewer: (x, z+1) is nearer, so wind x0z1 -> x1z1 -> x1z0.
                    ground.Triangle(P(0, 1), P(1, 1), P(1, 0), c);
                    // Slightly darker than the other half, so the two triangles of a tile can be
                    // told apart even where the ground is nearly flat.
                    ground.Triangle(P(0, 1), P(1, 0), P(0, 0), c.Scale(0.97f));
                }
            }

            Add(look.Ground, Renderer(holder, "Block" + block, ground, shadows: false));
        }
    }
}
