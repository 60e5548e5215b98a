using System.Numerics;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Game.Data.Art;
using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Stunts;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Builders.Tracks;

/// <summary>The scene objects a level needs from outside it: the camera the fly-over hands the view back to.</summary>
public sealed record TrackViews(SceneObject? DrivingView = null, SceneObject? StartView = null);

/// <summary>
/// Turns a track description into a level template: the road swept along its centre line (merged into a few meshes
/// and one collider), scenery for each mode, pickups, checkpoints, stunt and slope zones, the fail zone, the finish
/// with its camera, moving props and the fly-over's three shot lists.
/// </summary>
public static class TrackBuilder
{
    /// <summary>Length of road drawn as one set of meshes: long enough for few draw calls, short enough to be left out when unseen.</summary>
    public const float ChunkLength = 320f;

    /// <summary>Depth of the road deck below its surface.</summary>
    public const float Thickness = 0.9f;

    /// <summary>How far below the lowest road the ground lies.</summary>
    public const float GroundDepth = 32f;

    /// <summary>How far below the lowest road the fail zone starts.</summary>
    public const float FailDepth = 7f;

    /// <summary>Slopes at least this steep get their "SlopEnd" and "Slop" zones.</summary>
    public const float SteepDegrees = 12f;

    private const float ShotDepth = 20f;
    private const float FinishCamDepth = 30f;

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

    /// <summary>Height of the guard rails along curves and bridges.</summary>
    public const float RailHeight = 0.9f;

    public static SceneObject Build(TrackDescription track, TrackViews? views = null) =>
        Build(track, new CentreLine(track), views ?? new TrackViews());

    /// <param name="onlyMode">The mode the level will be shown in: only its scenery is made (a level start knows
    /// it); null makes every mode's, so the look can be switched on the built level.</param>
    public static SceneObject Build(TrackDescription track, CentreLine line, TrackViews views, int? onlyMode = null)
    {
        var b = new Context(track, line);
        var root = new SceneObject("Level" + track.Level);
        var info = root.AddComponent<TrackInfo>();
        info.Level = track.Level;
        info.Description = track;
        var look = root.AddComponent<TrackLook>();

        b.Road(root, look);
        b.Scenery(root, look, onlyMode);
        b.Checkpoints(root);
        b.Pickups(root);
        b.Zones(root);
        b.FailZone(root);
        b.Props(root);
        b.FlyOver(root, views);

        // Last in the tree, so the renderer draws it after the road and scenery and the depth test skips its hidden pixels.
        b.Ground(root, look);
        return root;
    }

    /// <summary>
    /// How far from the camera the lighter versions take over (small props left out, no road paint): a fifth of
    /// the way into the mode's fog, where a bush or a kerb is a few faded pixels.
    /// </summary>
    internal static float FarDetailDistance(TrackPalette palette)
    {
        var air = palette.Air();
        return air.FogStart + (FarDetailFog * (air.FogEnd - air.FogStart));
    }

    /// <summary>The nearest of the four modes' far-detail distances: the road is one mesh for every mode.</summary>
    internal static float RoadFarDetailDistance()
    {
        float at = float.PositiveInfinity;
        for (int mode = 0; mode < 4; mode++)
        {
            at = MathF.Min(at, FarDetailDistance(TrackPalette.For(mode)));
        }

        return at;
    }

    private const float FarDetailFog = 0.2f;

    private sealed class Context
    {
        private readonly TrackDescription _track;
        private readonly CentreLine _line;
        private readonly IReadOnlyList<RoadSample> _s;
        private readonly float _lowest;
        private readonly Vector3 _min;
        private readonly Vector3 _max;

        public Context(TrackDescription track, CentreLine line)
        {
            _track = track;
            _line = line;
            _s = line.Samples;
            (_min, _max) = line.Bounds();
            _lowest = _min.Y;
            foreach (var s in _s)
            {
                // Banked edges dip below the centre.
                _lowest = MathF.Min(_lowest, s.Position.Y - (MathF.Abs(MathF.Sin(s.Bank)) * s.Width * 0.5f));
            }
        }

        private float GroundY => _lowest - GroundDepth;

        private TrackPiece PieceOf(in RoadSample s) => _track.Pieces[s.Piece];

        // ---- road ------------------------------------------------------------------------------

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

        private readonly List<Chunk> _chunks = new();

        private Chunk ChunkAt(float s)
        {
            int k = Math.Max(0, (int)(s / ChunkLength));
            while (_chunks.Count <= k)
            {
                _chunks.Add(new Chunk());
            }

            return _chunks[k];
        }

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

            for (int i = 1; i < n; i++)
            {
                var a = _s[i - 1];
                var c = _s[i];
                if (!c.Surface)
                {
                    continue;
                }

                var chunk = ChunkAt(a.S);
                var kind = PieceOf(c).Kind;
                float ha = a.Width * 0.5f;
                float hc = c.Width * 0.5f;
                var la = a.PointAt(-ha);
                var ra = a.PointAt(ha);
                var lc = c.PointAt(-hc);
                var rc = c.PointAt(hc);
                var downA = -a.Up * Thickness;
                var downC = -c.Up * Thickness;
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

                collider.Quad(la, ra, rc, lc);

                // Deck sides and underside.
                right.Add(chunk.Sides, ra, ra + downA, rc + downC, rc, Asphalt);
                left.Add(chunk.Sides, la + downA, la, lc, lc + downC, Asphalt);
                under.Add(chunk.Sides, ra + downA, la + downA, lc + downC, rc + downC, Asphalt);
                collider.Quad(ra, ra + downA, rc + downC, rc);
                collider.Quad(la + downA, la, lc, lc + downC);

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

                if (kind is PieceKind.Straight or PieceKind.Curve or PieceKind.Slope or PieceKind.Ramp or PieceKind.Landing)
                {
                    Kerbs(chunk.Kerbs, a, c, i);
                }

                if (kind is PieceKind.Straight or PieceKind.Curve or PieceKind.Slope)
                {
                    Markings(chunk.Marks, lines, a, c, i);
                }

                // Curves and bridges are about steering, not about falling: rails keep a car that runs wide on the deck.
                if (kind is PieceKind.Curve or PieceKind.Bridge)
                {
                    Rails(chunk.Kerbs, collider, a, c, i);
                    Rails(chunk.Rails, null, a, c, i);
                }
            }

            foreach (var run in new[] { top, right, left, under, lines.Left, lines.Right })
            {
                run.Flush();
            }

            FinishLine(collider);
            Supports();

            var holder = root.AddChild("Road");
            float farAt = RoadFarDetailDistance();
            for (int k = 0; k < _chunks.Count; k++)
            {
                var chunk = _chunks[k];
                var obj = holder.AddChild("Stretch" + k);
                Add(look.Road, Renderer(obj, "Asphalt", chunk.Road));
                Add(look.Accent, Renderer(obj, "Ramps", chunk.Accent));
                var marks = Renderer(obj, "Markings", chunk.Marks);
                var kerbs = Renderer(obj, "Kerbs", chunk.Kerbs);
                var rails = Renderer(obj, "Rails", chunk.Rails, shadows: false);
                Group(new List<MeshRenderer?> { marks, kerbs }, rails, null, farAt);
                Add(look.Markings, marks);
                Add(look.Kerbs, kerbs);
                Add(look.Kerbs, rails);
                Add(look.Sides, Renderer(obj, "Deck", chunk.Sides));
                Add(look.Supports, Renderer(obj, "Supports", chunk.Supports));
            }

            var surface = root.AddChild("RoadSurface");
            var solid = collider.Build("Level" + _track.Level + "/Collider");
            if (solid != null)
            {
                TrackColliders.Surface(surface, solid);
            }
        }

        /// <summary>Puts renderers in one detail group: the near ones shown up to the distance, the far ones past it.</summary>
        private static void Group(List<MeshRenderer?> near, MeshRenderer? far, MeshRenderer? farLights, float at)
        {
            var lod = LodGroup.Around(at, [.. near.Select(r => r?.Mesh), far?.Mesh, farLights?.Mesh]);
            foreach (var r in near)
            {
                r?.Lod = lod;
            }

            foreach (var r in new[] { far, farLights })
            {
                if (r != null)
                {
                    r.Lod = lod;
                    r.FarOnly = true;
                }
            }
        }

        private static void Add(List<MeshRenderer> list, MeshRenderer? r)
        {
            if (r != null)
            {
                list.Add(r);
            }
        }

        // Stripes and dashes alternate stretch by stretch, so they stay even whatever the sample spacing.
        private static void Kerbs(MeshBuilder kerbs, in RoadSample a, in RoadSample c, int index)
        {
            const float w = 0.7f;
            const float lift = 0.04f;
            var color = index % 2 == 0 ? KerbRed : KerbWhite;
            float ha = a.Width * 0.5f;
            float hc = c.Width * 0.5f;
            kerbs.Quad(a.PointAt(ha - w, lift), a.PointAt(ha, lift), c.PointAt(hc, lift), c.PointAt(hc - w, lift), color);
            kerbs.Quad(a.PointAt(-ha, lift), a.PointAt(-ha + w, lift), c.PointAt(-hc + w, lift), c.PointAt(-hc, lift), color);
        }

        /// <summary>A low rail on each edge: drawn on both faces and the top, solid on the face towards the road.</summary>
        private static void Rails(MeshBuilder rails, SurfaceMesh? collider, in RoadSample a, in RoadSample c, int index)
        {
            const float h = RailHeight;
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
            float ha = (a.Width * 0.5f) - 1.1f;
            float hc = (c.Width * 0.5f) - 1.1f;
            var white = Color.White;
            lines.Right.Add(marks, a.PointAt(ha - 0.2f, lift), a.PointAt(ha, lift), c.PointAt(hc, lift), c.PointAt(hc - 0.2f, lift), white);
            lines.Left.Add(marks, a.PointAt(-ha, lift), a.PointAt(-ha + 0.2f, lift), c.PointAt(-hc + 0.2f, lift), c.PointAt(-hc, lift), white);
            if (index % 2 == 0)
            {
                marks.Quad(a.PointAt(-0.15f, lift), a.PointAt(0.15f, lift), c.PointAt(0.15f, lift), c.PointAt(-0.15f, lift), white);
            }
        }

        private void FinishLine(SurfaceMesh collider)
        {
            int finish = _track.Pieces.FindIndex(p => p.Kind == PieceKind.Finish);
            if (finish < 0)
            {
                return;
            }

            // A checkered line where the finish zone sits.
            float at = _line.PieceStart(finish) + FinishZoneOffset;
            var f = _line.At(at);
            var marks = ChunkAt(at).Marks;
            var props = ChunkAt(at).Supports;
            float half = f.Width * 0.5f;
            const int cells = 24;
            for (int row = 0; row < 2; row++)
            {
                for (int k = 0; k < cells; k++)
                {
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
            float start = _line.PieceStart(finish) + 14f;
            var wallColor = Color.FromHex(0xE8E8E8);
            for (float s = start; s < end - 0.5f; s += 4f)
            {
                var p = _line.At(s);
                var q = _line.At(MathF.Min(end, s + 4f));
                foreach (float side in new[] { -1f, 1f })
                {
                    var mid = (p.PointAt(side * ((p.Width * 0.5f) - 0.4f), 0.7f) + q.PointAt(side * ((q.Width * 0.5f) - 0.4f), 0.7f)) * 0.5f;
                    var band = (int)(s / 4f) % 2 == 0 ? KerbRed : wallColor;
                    ChunkAt(s).Supports.Block(mid, new Vector3(0.4f, 0.7f, 2f), p.Rotation, band);
                    collider.Block(mid, new Vector3(0.4f, 0.7f, 2f), p.Rotation);
                }
            }

            var e = _line.At(end);
            var back = e.PointAt(0f, 0.7f) - (e.Forward * 0.4f);
            ChunkAt(end - 1f).Supports.Block(back, new Vector3(e.Width * 0.5f, 0.7f, 0.4f), e.Rotation, wallColor);
            collider.Block(back, new Vector3(e.Width * 0.5f, 0.7f, 0.4f), e.Rotation);

            // The finish arch.
            float archHalf = (f.Width * 0.5f) - 1f;
            var postColor = Color.FromHex(0x2B2D33);
            var left = f.PointAt(-archHalf);
            var right = f.PointAt(archHalf);
            props.Block(left + (Vector3.UnitY * 4f), new Vector3(0.5f, 4f, 0.5f), f.FlatRotation, postColor);
            props.Block(right + (Vector3.UnitY * 4f), new Vector3(0.5f, 4f, 0.5f), f.FlatRotation, postColor);
            for (int k = 0; k < 16; k++)
            {
                float x = -archHalf + (2f * archHalf * (k + 0.5f) / 16f);
                var centre = f.PointAt(x) + (Vector3.UnitY * 8.4f);
                props.Block(centre, new Vector3(archHalf / 16f, 0.6f, 0.3f), f.FlatRotation, k % 2 == 0 ? Color.White : CheckerDark);
            }
        }

        private void Supports()
        {
            float ground = GroundY;
            var concrete = Color.White;
            float next = 0f;
            for (int i = 0; i < _s.Count; i++)
            {
                var s = _s[i];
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
                    var top = s.PointAt(side * spread, -Thickness);
                    var foot = new Vector3(top.X, ground - 2f, top.Z);
                    float r = kind == PieceKind.Bridge ? 0.35f : 0.6f;
                    ChunkAt(s.S).Supports.Pipe(foot, top, r, 6, concrete, caps: false);
                }

                if (kind == PieceKind.Bridge)
                {
                    // Cross bracing under the narrow deck.
                    var l = s.PointAt(-s.Width * 0.3f, -Thickness - 1.5f);
                    var r2 = s.PointAt(s.Width * 0.3f, -Thickness - 1.5f);
                    ChunkAt(s.S).Supports.Block((l + r2) * 0.5f, new Vector3(s.Width * 0.32f, 0.15f, 0.15f), s.FlatRotation, concrete);
                }
            }
        }

        public void Ground(SceneObject root, TrackLook look)
        {
            const float margin = 520f;
            const float tile = 80f;
            const int rowsPerBlock = 10;
            float x0 = _min.X - margin;
            float x1 = _max.X + margin;
            float z0 = _min.Z - margin;
            float z1 = _max.Z + margin;
            int nx = Math.Max(1, (int)((x1 - x0) / tile));
            int nz = Math.Max(1, (int)((z1 - z0) / tile));
            var rng = new Random((_track.Level * 31) + 7);
            var heights = new float[(nx + 1) * (nz + 1)];
            for (int k = 0; k < heights.Length; k++)
            {
                heights[k] = (float)(rng.NextDouble() * 2.5);
            }

            var holder = root.AddChild("Ground");
            float y = GroundY;
            for (int block = 0; block * rowsPerBlock < nz; block++)
            {
                var ground = new MeshBuilder();
                for (int iz = block * rowsPerBlock; iz < Math.Min(nz, (block + 1) * rowsPerBlock); iz++)
                {
                    for (int ix = 0; ix < nx; ix++)
                    {
                        Vector3 P(int dx, int dz) => new(
                            x0 + ((ix + dx) * (x1 - x0) / nx),
                            y + heights[((iz + dz) * (nx + 1)) + ix + dx],
                            z0 + ((iz + dz) * (z1 - z0) / nz));
                        float shade = 0.9f + (0.1f * (float)rng.NextDouble());
                        var c = new Color(shade, shade, shade);

                        // Seen from above with -Z away from the viewer: (x, z+1) is nearer, so wind x0z1 -> x1z1 -> x1z0.
                        ground.Triangle(P(0, 1), P(1, 1), P(1, 0), c);
                        ground.Triangle(P(0, 1), P(1, 0), P(0, 0), c.Scale(0.97f));
                    }
                }

                Add(look.Ground, Renderer(holder, "Block" + block, ground, shadows: false));
            }
        }

        // ---- scenery ---------------------------------------------------------------------------

        public void Scenery(SceneObject root, TrackLook look, int? onlyMode)
        {
            var holder = root.AddChild("Scenery");
            for (int mode = 0; mode < 4; mode++)
            {
                var palette = TrackPalette.For(mode);
                var set = holder.AddChild(palette.Name);
                look.Scenery.Add(set);
                if (onlyMode is int only && only != mode)
                {
                    continue;
                }

                var layers = SceneryScatter.Scatter(_line, mode, GroundY, new Random((_track.Level * 131) + mode));
                float farAt = FarDetailDistance(palette);
                for (int g = 0; g < layers.Groups.Count; g++)
                {
                    // From far off a block of squares is one draw: its big props, solid and soft, under the soft
                    // part's material, and their lights.
                    var group = layers.Groups[g];
                    var members = new List<MeshRenderer?>();
                    foreach (int k in group.Cells)
                    {
                        var cell = layers.Near[k];
                        members.Add(Dress(set, "Props" + k, cell.Solid, palette.Scenery, shadows: true));
                        members.Add(Dress(set, "Foliage" + k, cell.Foliage, palette.Foliage, shadows: true));
                        members.Add(Dress(set, "Props" + k + "Lights", cell.Glow, palette.SceneryGlow, shadows: false));
                    }

                    var far = Dress(set, "Far" + g, group.Far, palette.Foliage, shadows: false);
                    var farLights = Dress(set, "FarLights" + g, group.FarGlow, palette.SceneryGlow, shadows: false);
                    Group(members, far, farLights, farAt);
                }

                for (int k = 0; k < SceneryLayers.Sectors; k++)
                {
                    Dress(set, "Silhouettes" + k, layers.Mid[k], palette.Horizon, shadows: false);
                    Dress(set, "SilhouetteLights" + k, layers.MidGlow[k], palette.Glow, shadows: false);
                    Dress(set, "Horizon" + k, layers.Far[k], palette.Horizon, shadows: false);
                    Dress(set, "HorizonLights" + k, layers.FarGlow[k], palette.Glow, shadows: false);
                }

                for (int k = 0; k < layers.Clouds.Count; k++)
                {
                    Dress(set, "Clouds" + k, layers.Clouds[k], palette.Clouds, shadows: false);
                }
            }

            StreetLamps(root, look);
        }

        private static MeshRenderer? Dress(SceneObject set, string name, MeshMerge merged, Material material, bool shadows)
        {
            var r = Renderer(set, name, merged.Build(set.Name + "/" + name), shadows);
            if (r != null)
            {
                r.Material = material;
            }

            return r;
        }

        private void StreetLamps(SceneObject root, TrackLook look)
        {
            var lamps = root.AddChild("StreetLamps");
            var stretches = new List<(MeshBuilder Poles, MeshBuilder Heads)>();
            float next = 20f;
            int k = 0;
            foreach (var s in _s)
            {
                var kind = PieceOf(s).Kind;
                if (s.S < next || !s.Surface || kind is not (PieceKind.Straight or PieceKind.Curve or PieceKind.Slope))
                {
                    continue;
                }

                next = s.S + 34f;
                int chunk = (int)(s.S / ChunkLength);
                while (stretches.Count <= chunk)
                {
                    stretches.Add((new MeshBuilder(), new MeshBuilder()));
                }

                var (poles, heads) = stretches[chunk];
                float side = k++ % 2 == 0 ? 1f : -1f;
                var foot = s.PointAt(side * ((s.Width * 0.5f) + 0.3f));
                var top = foot + (Vector3.UnitY * 6f);
                var flatRight = new Vector3(MathF.Cos(s.Heading), 0f, MathF.Sin(s.Heading));
                var arm = top - (flatRight * side * 1.8f);
                poles.Pipe(foot, top, 0.12f, 5, Color.FromHex(0x50586A), caps: false);
                poles.Pipe(top, arm, 0.08f, 4, Color.FromHex(0x50586A), caps: false);
                heads.Block(arm - new Vector3(0, 0.12f, 0), new Vector3(0.45f, 0.12f, 0.3f), s.FlatRotation, Color.White);
            }

            var night = TrackPalette.For(Modes.Night);
            for (int c = 0; c < stretches.Count; c++)
            {
                var p = Renderer(lamps, "Poles" + c, stretches[c].Poles);
                if (p != null)
                {
                    p.Material = night.Supports;
                }

                var h = Renderer(lamps, "Heads" + c, stretches[c].Heads, shadows: false);
                if (h != null)
                {
                    h.Material = night.Glow;
                }
            }

            lamps.SetActive(false);
            look.NightOnly.Add(lamps);
        }

        // ---- pickups, checkpoints, zones -------------------------------------------------------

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
                var restart = _line.At(at + RestartAhead);
                var point = cp.AddChild("Restart");
                point.Position = restart.LanePoint + (restart.Up * SpawnHeight);
                point.Rotation = restart.Rotation;

                var banner = cp.AddChild("Banner");
                var mesh = new MeshBuilder();
                float half = (s.Width * 0.5f) + 0.6f;
                var post = Color.FromHex(0x2B2D33);
                mesh.Block(new Vector3(-half, -1f, 0), new Vector3(0.3f, 3f, 0.3f), post);
                mesh.Block(new Vector3(half, -1f, 0), new Vector3(0.3f, 3f, 0.3f), post);
                for (int c = 0; c < 10; c++)
                {
                    float x = -half + (2f * half * (c + 0.5f) / 10f);
                    mesh.Block(new Vector3(x, 2.4f, 0), new Vector3(half / 10f, 0.5f, 0.15f), c % 2 == 0 ? Color.FromHex(0x2ECC71) : Color.White);
                }

                Renderer(banner, "Mesh", mesh, shadows: true, onSelf: true);
            }
        }

        public void Pickups(SceneObject root)
        {
            var stars = root.AddChild("Stars");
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
                else if (piece.Kind == PieceKind.Slope && piece.Rise > 0f && MathF.Abs(CentreLine.SlopePeak(piece.Length, piece.Rise)) * MathUtil.Rad2Deg >= SteepDegrees)
                {
                    // Assist off for the climb, back on before the crest so the car stays down over it.
                    SlopeZone(zones, Tags.SlopEnd, _line.PieceStart(i) + 2f);
                    SlopeZone(zones, Tags.Slop, _line.PieceStart(i) + (piece.Length * 0.6f));
                }
                else if (piece.Kind == PieceKind.Finish)
                {
                    FinishZone(zones, i);
                }
            }
        }

        private void StuntZone(SceneObject zones, int gapIndex)
        {
            var gap = _track.Pieces[gapIndex];
            var ramp = _track.Pieces[gapIndex - 1];
            float lipS = _line.PieceStart(gapIndex);
            var lip = _line.At(lipS);
            float speed = MathF.Max(ramp.Speed, 1f) * 1.2f;
            float apex = JumpMath.Apex(speed, ramp.Angle);
            float drop = -gap.Rise;
            float bottom = -drop - 4f;
            float top = apex + 7f;
            float length = gap.Length + 1.5f;

            var zone = zones.AddChild("MiddleStunt" + gapIndex);
            zone.Tag = Tags.MiddleStunt;
            var flat = lip.FlatRotation;
            var forward = Vector3.Transform(-Vector3.UnitZ, flat);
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
            zone.LocalPosition = s.PointAt(0f, 3f);
            zone.LocalRotation = s.Rotation;
            TrackColliders.TriggerBox(zone, new Vector3(s.Width + 4f, 7f, 2.5f));
            zone.AddComponent<CameraPosition>();
        }

        private void FinishZone(SceneObject zones, int finishIndex)
        {
            float at = _line.PieceStart(finishIndex) + FinishZoneOffset;
            var s = _line.At(at);
            var zone = zones.AddChild("Finishing");
            zone.Tag = Tags.Finishing;
            zone.LocalPosition = s.PointAt(0f, 4f) + (s.Forward * 1.2f);
            zone.LocalRotation = s.Rotation;
            TrackColliders.TriggerBox(zone, new Vector3(s.Width + 4f, 9f, 3f));
            var cp = zone.AddComponent<CameraPosition>();

            // The finish camera watches the drift from the side of the plaza, circling slowly.
            var stop = _line.At(at + 38f);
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
            cam.SetActive(false);
            cp.Finishcam = cam;
        }

        public void FailZone(SceneObject root)
        {
            const float margin = 800f;
            float top = _lowest - FailDepth;
            float bottom = GroundY - 80f;
            var zone = root.AddChild("FailZone");
            var centre = (_min + _max) * 0.5f;
            zone.LocalPosition = new Vector3(centre.X, (top + bottom) * 0.5f, centre.Z);
            TrackColliders.TriggerBox(zone, new Vector3(_max.X - _min.X + (2f * margin), top - bottom, _max.Z - _min.Z + (2f * margin)));
            zone.AddComponent<FailedTrigger>();
        }

        // ---- props -----------------------------------------------------------------------------

        public void Props(SceneObject root)
        {
            var holder = root.AddChild("Props");
            int k = 0;
            foreach (var prop in _track.Props)
            {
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
            arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, prop.Offset > 0 ? 0f : MathF.PI);
            var spin = arm.AddComponent<KunaiRotation>();
            spin.ySpeed = prop.Speed;
            float reach = prop.Size;
            var mesh = new MeshBuilder();
            mesh.Block(new Vector3(reach * 0.5f, 0, 0), new Vector3(reach * 0.5f, 0.18f, 0.18f), Color.FromHex(0x9098A8));
            mesh.Block(new Vector3(reach - 0.7f, 0.2f, 0), new Vector3(0.7f, 0.8f, 1.1f), Color.FromHex(0xE0332E));
            mesh.Block(new Vector3(reach - 0.7f, 1.05f, 0), new Vector3(0.75f, 0.06f, 1.15f), Color.FromHex(0xF4F4F4));
            Renderer(arm, "Mesh", mesh, onSelf: true, material: PropMetal);
            TrackColliders.MovingBox(arm, new Vector3(reach - 0.7f, 0.2f, 0), new Vector3(1.4f, 1.6f, 2.2f));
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

            var ball = holder.AddChild(name + "Ball");
            float towardRoad = prop.Offset > 0 ? -1f : 1f;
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
            float height = prop.Size + 0.6f;
            obj.LocalPosition = s.PointAt(prop.Offset);
            obj.LocalRotation = s.FlatRotation;
            var post = new MeshBuilder();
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
                pylons.Frustum(new Vector3(side * prop.Size, 0, 0), new Vector3(side * prop.Size, h, 0), 0.5f, 0.25f, 6, Color.FromHex(0x3A3D46));
                pylons.Sphere(new Vector3(side * prop.Size, h + 0.3f, 0), 0.4f, Color.FromHex(0x7DF9FF), 3, 6);
            }

            Renderer(obj, "Pylons", pylons, material: PropMetal);
            var target = obj.AddChild("BeamEnd");
            target.LocalPosition = new Vector3(prop.Size, h + 0.3f, 0);
            var beam = obj.AddChild("Beam");
            beam.LocalPosition = new Vector3(-prop.Size, h + 0.3f, 0);
            var line = beam.AddComponent<LineRenderer>();
            line.WorldSpace = false;
            line.Width = 0.25f;
            line.Points.Add(Vector3.Zero);
            line.Points.Add(new Vector3(0, 0, -2f * prop.Size));
            var control = beam.AddComponent<LineRenderControl>();
            control.target = target;
            control.mat = new Material { Name = "Beam", Color = Color.FromHex(0x7DF9FF), Emission = Color.FromHex(0x3FD0FF), Unlit = true };
            line.Material = control.mat;
        }

        private void Blimp(SceneObject holder, string name, TrackProp prop)
        {
            var s = _line.At(prop.At);
            var obj = holder.AddChild(name);
            obj.LocalPosition = new Vector3(s.Position.X + prop.Offset, s.Position.Y + 45f, s.Position.Z);

            // It drifts backwards along its own axes, so its nose points that way (+Z).
            var mesh = new MeshBuilder();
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

        private static void Jet(SceneObject holder, string name, TrackProp prop)
        {
            var obj = holder.AddChild(name);
            obj.LocalPosition = new Vector3(prop.Offset, 140f, 40f);
            var mesh = new MeshBuilder();
            float l = prop.Size;
            mesh.Frustum(new Vector3(0, 0, l * 0.5f), new Vector3(0, 0, -l * 0.3f), 0.6f, 0.6f, 8, Color.FromHex(0xB8C0CC));
            mesh.Frustum(new Vector3(0, 0, -l * 0.3f), new Vector3(0, 0, -l * 0.6f), 0.6f, 0f, 8, Color.FromHex(0xB8C0CC));
            mesh.Block(new Vector3(0, 0, 0), new Vector3(l * 0.45f, 0.08f, l * 0.12f), Color.FromHex(0x9098A8));
            mesh.Block(new Vector3(0, 0.8f, l * 0.42f), new Vector3(0.08f, 0.8f, l * 0.08f), Color.FromHex(0xE0332E));
            Renderer(obj, "Mesh", mesh, onSelf: true, material: PropMetal);
            obj.AddComponent<Runner>();
        }

        // ---- fly-over --------------------------------------------------------------------------

        public void FlyOver(SceneObject root, TrackViews views)
        {
            var rig = root.AddChild("FlyOver");
            var fly = rig.AddComponent<tranlatecamera>();
            fly.speed = 4f;

            var driving = views.DrivingView;
            var before = views.StartView ?? driving;
            if (driving == null || before == null)
            {
                // Without the scene's car camera, hand over to a camera of the level's own behind the start.
                var own = rig.AddChild("StartView");
                own.LocalPosition = new Vector3(0f, 3f, 9f);
                own.LocalRotation = MathUtil.LookRotation(new Vector3(0f, -1.5f, -12f), Vector3.UnitY);
                var cam = own.AddComponent<Camera>();
                cam.Enabled = false;
                driving ??= own;
                before ??= own;
            }

            float length = _line.Length;
            var start = _line.At(0f);
            var mid = _line.At(length * 0.5f);
            int finish = _track.Pieces.FindIndex(p => p.Kind == PieceKind.Finish);
            var finishLine = _line.At(finish >= 0 ? _line.PieceStart(finish) : length - 20f);
            var jump = BiggestJump();
            var lip = _line.At(jump.Lip);
            var gapMid = _line.At(jump.Lip + (jump.Gap * 0.5f));
            var flatRight = new Vector3(MathF.Cos(lip.Heading), 0f, MathF.Sin(lip.Heading));

            fly.camera1 = new[]
            {
                before,
                Shot(rig, "Wide", start.Position + new Vector3(0, 38f, 45f), _line.At(140f).Position, 60f, Motion.Dolly),
                Shot(rig, "Jump", lip.Position + (flatRight * 32f) + new Vector3(0, 6f, 0), gapMid.Position + new Vector3(0, 4f, 0), 55f, Motion.Dolly),
                Shot(rig, "Grid", new Vector3(0f, 2.6f, 15f), new Vector3(0f, 1f, -30f), 55f, Motion.Still),
                driving,
            };

            var finishPivot = rig.AddChild("FinishShotPivot");
            finishPivot.LocalPosition = finishLine.Position;
            var midRight = new Vector3(MathF.Cos(mid.Heading), 0f, MathF.Sin(mid.Heading));
            fly.camera2 = new[]
            {
                before,
                Shot(rig, "Finish", finishLine.Position + new Vector3(0, 18f, 0) + (finishLine.Forward * 40f) - (midRight * 20f), finishLine.Position, 60f, Motion.Orbit, finishPivot),
                Shot(rig, "Middle", mid.Position + (midRight * 60f) + new Vector3(0, 40f, 0), mid.Position, 55f, Motion.Dolly),
                Shot(rig, "Front", new Vector3(0f, 3f, -24f), new Vector3(0f, 0.8f, 0f), 50f, Motion.Dolly),
                driving,
            };

            var spawnPivot = rig.AddChild("SpawnPivot");
            spawnPivot.LocalPosition = Vector3.Zero;
            fly.camera3 = new[]
            {
                before,
                Shot(rig, "Under", lip.Position - (flatRight * 24f) + new Vector3(0, -5f, 0) - (lip.Forward * 6f), gapMid.Position + new Vector3(0, 6f, 0), 65f, Motion.Still),
                Shot(rig, "High", start.Position + new Vector3(-70f, 90f, -40f), _line.At(MathF.Min(length, 400f)).Position, 55f, Motion.Dolly),
                Shot(rig, "Side", new Vector3(16f, 2.5f, -5f), new Vector3(0f, 0.8f, 0f), 50f, Motion.Orbit, spawnPivot),
                driving,
            };
        }

        private enum Motion
        {
            Still,
            Dolly,
            Orbit,
        }

        private static SceneObject Shot(SceneObject rig, string name, Vector3 position, Vector3 lookAt, float fov, Motion motion, SceneObject? pivot = null)
        {
            var shot = rig.AddChild("Shot" + name);
            shot.LocalPosition = position;
            shot.LocalRotation = MathUtil.LookRotation(lookAt - position, Vector3.UnitY);
            var cam = shot.AddComponent<Camera>();
            cam.FieldOfView = fov;
            cam.Depth = ShotDepth;
            cam.FarClip = 2000f;
            switch (motion)
            {
                case Motion.Dolly:
                    // Backwards along its own axes: the camera pulls away from what it looks at.
                    shot.AddComponent<TranslateRamp>().speed = 3f;
                    break;
                case Motion.Orbit when pivot != null:
                    var orbit = shot.AddComponent<MoveAround>();
                    orbit.dest = pivot;
                    orbit.speed = 0.8f;
                    break;
            }

            shot.SetActive(false);
            return shot;
        }

        private (float Lip, float Gap) BiggestJump()
        {
            float lip = 0f;
            float gap = 0f;
            for (int i = 0; i < _track.Pieces.Count; i++)
            {
                if (_track.Pieces[i].Kind == PieceKind.Gap && _track.Pieces[i].Length > gap)
                {
                    gap = _track.Pieces[i].Length;
                    lip = _line.PieceStart(i);
                }
            }

            return (lip, gap);
        }

        // ---- helpers ---------------------------------------------------------------------------

        private static MeshRenderer? Renderer(SceneObject parent, string name, MeshBuilder batch, bool shadows = true, bool onSelf = false, Material? material = null) =>
            Renderer(parent, name, batch.BuildOrNull(parent.Name + "/" + name), shadows, onSelf, material);

        private static MeshRenderer? Renderer(SceneObject parent, string name, Mesh? mesh, bool shadows = true, bool onSelf = false, Material? material = null)
        {
            if (mesh == null)
            {
                return null;
            }

            var obj = onSelf ? parent : parent.AddChild(name);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.CastShadows = shadows;
            if (material != null)
            {
                r.Material = material;
            }

            return r;
        }
    }

    /// <summary>Distance from the start of the finish piece to the finish line.</summary>
    public const float FinishZoneOffset = 8f;

    /// <summary>How far past a checkpoint the car restarts.</summary>
    public const float RestartAhead = 10f;

    /// <summary>Height above the road of a restart placement (the car's own origin above its wheels' contact).</summary>
    public const float SpawnHeight = 0.8f;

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
            float z = -1.4f - (k * 0.9f);
            b.Triangle(new Vector3(-0.9f, -0.75f, z + 0.4f), new Vector3(0.9f, -0.75f, z + 0.4f), new Vector3(0, -0.75f, z - 0.4f), white);
        }

        return b.BuildOrNull("Nos")!;
    });
}
