using System.Numerics;
using Airtime.Game.Data.Art;
using Airtime.Game.Data.Tracks;

namespace Airtime.Game.Builders.Tracks;

/// <summary>The merged scenery of one mode: per square of ground its solid, soft and glowing parts, then the distance.</summary>
/// <remarks>Squares rather than stretches of road: each is small enough for the renderer to leave out when it is
/// behind the camera, off to the side or past the fog, and to draw in order of distance.</remarks>
internal sealed class SceneryLayers
{
    /// <summary>The side of one square of near scenery, in metres.</summary>
    public const float CellSize = 150f;

    public readonly List<SceneryCell> Near = new();
    private readonly Dictionary<(int X, int Z), int> _cells = new();

    /// <summary>How many squares a side the far stand-ins are merged over: one draw for a block of far squares.</summary>
    public const int GroupCells = 3;

    public readonly List<SceneryGroup> Groups = new();
    private readonly Dictionary<(int X, int Z), int> _groups = new();
    /// <summary>The side of one square of clouds, in metres.</summary>
    public const float CloudCellSize = 1000f;

    /// <summary>How many slices of a turn the rings are cut in, so the ones out of view are left out.</summary>
    public const int Sectors = 12;

    public readonly MeshMerge[] Mid = Slices();
    public readonly MeshMerge[] MidGlow = Slices();
    public readonly MeshMerge[] Far = Slices();
    public readonly MeshMerge[] FarGlow = Slices();
    public readonly List<MeshMerge> Clouds = new();
    private readonly Dictionary<(int X, int Z), int> _cloudCells = new();

    /// <summary>The square of sky a cloud over this point belongs to, made on first use.</summary>
    public MeshMerge CloudsAt(Vector3 position)
    {
        var key = ((int)MathF.Floor(position.X / CloudCellSize), (int)MathF.Floor(position.Z / CloudCellSize));
        if (!_cloudCells.TryGetValue(key, out int index))
        {
            index = Clouds.Count;
            _cloudCells[key] = index;
            Clouds.Add(new MeshMerge());
        }

        return Clouds[index];
    }

    /// <summary>The slice of a turn an angle (radians, any sign) falls in.</summary>
    public static int SectorOf(float angle)
    {
        float turns = angle / MathF.Tau;
        return Math.Clamp((int)((turns - MathF.Floor(turns)) * Sectors), 0, Sectors - 1);
    }

    private static MeshMerge[] Slices()
    {
        var slices = new MeshMerge[Sectors];
        for (int i = 0; i < Sectors; i++)
        {
            slices[i] = new MeshMerge();
        }

        return slices;
    }

    /// <summary>The square a prop standing at this point belongs to, made on first use.</summary>
    public SceneryCell At(Vector3 position)
    {
        var key = ((int)MathF.Floor(position.X / CellSize), (int)MathF.Floor(position.Z / CellSize));
        if (!_cells.TryGetValue(key, out int index))
        {
            var groupKey = ((int)MathF.Floor((float)key.Item1 / GroupCells), (int)MathF.Floor((float)key.Item2 / GroupCells));
            if (!_groups.TryGetValue(groupKey, out int group))
            {
                group = Groups.Count;
                _groups[groupKey] = group;
                Groups.Add(new SceneryGroup());
            }

            index = Near.Count;
            _cells[key] = index;
            Near.Add(new SceneryCell(Groups[group]));
            Groups[group].Cells.Add(index);
        }

        return Near[index];
    }
}

/// <summary>
/// A block of squares seen from far off: the props big enough to make out there, solid and soft parts in one mesh
/// (their materials differ only in the grain of their texture, which is lost at that distance), the glowing parts
/// apart. Drawn in place of all its squares at once.
/// </summary>
internal sealed class SceneryGroup
{
    public readonly MeshMerge Far = new();
    public readonly MeshMerge FarGlow = new();

    /// <summary>The squares (indices into the near list) it stands in for.</summary>
    public readonly List<int> Cells = new();
}

/// <summary>One square of props: its solid, soft and glowing parts; the big ones go to its block's far version too.</summary>
internal sealed class SceneryCell
{
    public SceneryCell(SceneryGroup group)
    {
        Group = group;
    }

    public SceneryGroup Group { get; }

    /// <summary>A prop at least this tall (metres) is kept in the far version of its square.</summary>
    public const float FarMinHeight = 3f;

    /// <summary>A prop at least this wide both ways (metres: fields, ponds, dunes) is kept in the far version.</summary>
    public const float FarMinWidth = 6f;

    public readonly MeshMerge Solid = new();
    public readonly MeshMerge Foliage = new();
    public readonly MeshMerge Glow = new();

    /// <summary>Places a copy of a prop in the square, and in its far version when it is big enough to be seen there.</summary>
    public void Add(ScenePrefab item, Vector3 position, float yaw, float size)
    {
        var scale = new Vector3(size);
        Solid.AddIf(item.Solid, position, yaw, scale);
        Foliage.AddIf(item.Foliage, position, yaw, scale);
        Glow.AddIf(item.Glow, position, yaw, scale);
        if (SeenFar(item, size))
        {
            var far = item.Distant ?? item;
            Group.Far.AddIf(far.Solid, position, yaw, scale);
            Group.Far.AddIf(far.Foliage, position, yaw, scale);
            Group.FarGlow.AddIf(far.Glow, position, yaw, scale);
        }
    }

    /// <summary>Whether a copy of this size stands out from far off: tall, or wide both ways.</summary>
    public static bool SeenFar(ScenePrefab item, float size)
    {
        var (min, max) = item.Bounds;
        var extent = (max - min) * size;
        return extent.Y >= FarMinHeight || MathF.Min(extent.X, extent.Z) >= FarMinWidth;
    }
}

/// <summary>
/// Spreads a mode's props along a track: groups near the road thinning out with distance, a ring of silhouettes, the
/// horizon ring and a cloud layer over the whole level. The same level and mode always give the same scenery.
/// </summary>
internal static class SceneryScatter
{
    /// <summary>Props never stand closer than this to any part of the road.</summary>
    public const float Clearance = 9f;

    public static SceneryLayers Scatter(CentreLine line, int mode, float groundY, Random rng)
    {
        var layers = new SceneryLayers();
        var kit = SceneryKit.For(mode);
        var (min, max) = line.Bounds();
        int picks = Math.Clamp((int)(line.Length / 10f), 100, 260);
        for (int k = 0; k < picks; k++)
        {
            float s = (float)rng.NextDouble() * line.Length;
            var at = line.At(s);
            var flatRight = new Vector3(MathF.Cos(at.Heading), 0f, MathF.Sin(at.Heading));
            var item = kit.Pick(rng.NextDouble());
            float side = rng.Next(2) == 0 ? -1f : 1f;
            float dist = item.Near + ((item.Far - item.Near) * (float)Math.Pow(rng.NextDouble(), 1.5));
            var centre = at.Position + (flatRight * side * (dist + (at.Width * 0.5f)));
            float yaw = at.Heading + (MathF.PI * 0.5f) + (((float)rng.NextDouble() - 0.5f) * 0.6f);
            for (int c = 0; c < item.Cluster; c++)
            {
                var p = centre;
                if (c > 0)
                {
                    float a = (float)rng.NextDouble() * MathF.Tau;
                    float r = 5f + (6f * (float)rng.NextDouble());
                    p += new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                    yaw = (float)rng.NextDouble() * MathF.Tau;
                }

                p.Y = groundY + 1.2f;
                float size = item.MinSize + ((item.MaxSize - item.MinSize) * (float)rng.NextDouble());

                // Where the road bends back past the spot, keep props out from under it.
                if (line.DistanceToLine(p, s, 300f) < Clearance + (at.Width * 0.5f) + (2f * size))
                {
                    continue;
                }

                layers.At(p).Add(item, p, yaw, size);
            }
        }

        var middle = (min + max) * 0.5f;
        float reach = MathF.Max(max.X - min.X, max.Z - min.Z) * 0.5f;

        // Silhouettes between the scenery and the horizon, then the ring of far hills that closes it.
        Ring(layers.Mid, layers.MidGlow, kit.Mid, middle, reach + 300f, groundY, 30, 30f, 70f, 60f, 110f, rng);
        Ring(layers.Far, layers.FarGlow, kit.Far, middle, reach + 420f, groundY, 24, 60f, 180f, 120f, 280f, rng);

        // A layer of clouds over the level and out past its edges; the fog turns the far ones into haze.
        int clouds = Math.Clamp((int)(reach / 40f), 14, 30);
        for (int k = 0; k < clouds; k++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau;
            float r = (reach + 250f) * MathF.Sqrt((float)rng.NextDouble());
            var p = new Vector3(middle.X + (MathF.Cos(a) * r), max.Y + 90f + (60f * (float)rng.NextDouble()), middle.Z + (MathF.Sin(a) * r));
            float w = 50f + (70f * (float)rng.NextDouble());
            if (kit.Cloud.Foliage != null)
            {
                layers.CloudsAt(p).Add(kit.Cloud.Foliage, p, (float)rng.NextDouble() * MathF.Tau, new Vector3(w, w * 0.8f, w));
            }
        }

        return layers;
    }

    private static void Ring(MeshMerge[] solid, MeshMerge[] glow, ScenePrefab piece, Vector3 centre, float radius, float groundY, int count,
        float minH, float maxH, float minW, float maxW, Random rng)
    {
        for (int k = 0; k < count; k++)
        {
            float a = MathF.Tau * (k + ((float)rng.NextDouble() * 0.5f)) / count;
            var p = new Vector3(centre.X + (MathF.Cos(a) * radius), groundY, centre.Z + (MathF.Sin(a) * radius));
            float h = minH + ((maxH - minH) * (float)rng.NextDouble());
            float w = minW + ((maxW - minW) * (float)rng.NextDouble());
            var scale = new Vector3(w, h, w);
            int slice = SceneryLayers.SectorOf(a);
            if (piece.Solid != null)
            {
                solid[slice].Add(piece.Solid, p, a, scale);
            }

            if (piece.Glow != null)
            {
                glow[slice].Add(piece.Glow, p, a, scale);
            }
        }
    }
}
