using System.Numerics;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Data.Art;

/// <summary>Shapes the track and its scenery need on top of the mesh builder's own: turned blocks, pipes, cones, balls.</summary>
internal static class MeshShapes
{
    /// <summary>A box from its centre and half sizes, turned by a rotation.</summary>
    public static MeshBuilder Block(this MeshBuilder b, Vector3 centre, Vector3 half, Quaternion rotation, Color color)
    {
        var x = Vector3.Transform(Vector3.UnitX * half.X, rotation);
        var y = Vector3.Transform(Vector3.UnitY * half.Y, rotation);
        var z = Vector3.Transform(Vector3.UnitZ * half.Z, rotation);
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            p[i] = centre + ((i & 1) == 0 ? -x : x) + ((i & 2) == 0 ? -y : y) + ((i & 4) == 0 ? -z : z);
        }

        return b.Hexahedron(p, color);
    }

    public static MeshBuilder Block(this MeshBuilder b, Vector3 centre, Vector3 half, Color color) =>
        b.Box(centre, half * 2f, color);

    /// <summary>A prism of n sides between two points (posts, trunks, arms).</summary>
    public static MeshBuilder Pipe(this MeshBuilder b, Vector3 from, Vector3 to, float radius, int sides, Color color, bool caps = true) =>
        b.Frustum(from, to, radius, radius, sides, color, caps);

    /// <summary>A tapered prism between two points; a top radius of 0 makes a cone.</summary>
    public static MeshBuilder Frustum(this MeshBuilder b, Vector3 from, Vector3 to, float bottom, float top, int sides, Color color, bool caps = true)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-6f)
        {
            return b;
        }

        var w = axis / len;
        var u = Vector3.Normalize(Vector3.Cross(w, MathF.Abs(w.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(w, u);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides;
            float a1 = MathF.Tau * (i + 1) / sides;
            var d0 = (u * MathF.Cos(a0)) + (v * MathF.Sin(a0));
            var d1 = (u * MathF.Cos(a1)) + (v * MathF.Sin(a1));
            if (top > 0f)
            {
                b.Quad(from + (d0 * bottom), from + (d1 * bottom), to + (d1 * top), to + (d0 * top), color);
            }
            else
            {
                b.Triangle(from + (d0 * bottom), from + (d1 * bottom), to, color);
            }

            if (caps)
            {
                b.Triangle(from, from + (d1 * bottom), from + (d0 * bottom), color);
                if (top > 0f)
                {
                    b.Triangle(to, to + (d0 * top), to + (d1 * top), color);
                }
            }
        }

        return b;
    }

    /// <summary>A low-poly ball.</summary>
    public static MeshBuilder Sphere(this MeshBuilder b, Vector3 centre, float radius, Color color, int rings = 4, int segments = 8)
    {
        Vector3 P(float t, float p) => centre + (radius * new Vector3(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p)));
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings;
            float t1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float p0 = MathF.Tau * s / segments;
                float p1 = MathF.Tau * (s + 1) / segments;
                var a = P(t0, p0);
                var c = P(t1, p1);
                var d = P(t1, p0);
                if (r == 0)
                {
                    b.Triangle(a, c, d, color);
                }
                else if (r == rings - 1)
                {
                    b.Triangle(a, P(t0, p1), d, color);
                }
                else
                {
                    b.Quad(a, P(t0, p1), c, d, color);
                }
            }
        }

        return b;
    }

    /// <summary>The mesh, or null when nothing was added.</summary>
    public static Mesh? BuildOrNull(this MeshBuilder b, string name) => b.VertexCount == 0 ? null : b.Build(name);
}

/// <summary>
/// Lays one band of quads along the road (a side of the deck, an edge line) and joins each onto the one before where
/// they continue it in a straight line with the same colour, so a straight is a few long faces instead of one per
/// sample. Quads come as a-b-c-d with a-b the edge across the road where they start and d-c where they end.
/// </summary>
internal sealed class QuadRun
{
    /// <summary>How far (radians) the band may turn from one quad to the next and still be joined.</summary>
    public const float MaxTurn = 2e-4f;

    /// <summary>The longest joined face, in metres: keeps what a small turn adds up to under a few millimetres.</summary>
    public const float MaxLength = 60f;

    private MeshBuilder? _into;
    private Vector3 _a, _b, _c, _d;
    private Color _color;

    public void Add(MeshBuilder into, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        if (_into == into && color == _color && a == _d && b == _c && Continues(_a, _d, d) && Continues(_b, _c, c))
        {
            _c = c;
            _d = d;
            return;
        }

        Flush();
        _into = into;
        (_a, _b, _c, _d, _color) = (a, b, c, d, color);
    }

    /// <summary>Lays the quad in hand; call once the band is done.</summary>
    public void Flush()
    {
        _into?.Quad(_a, _b, _c, _d, _color);
        _into = null;
    }

    private static bool Continues(Vector3 start, Vector3 end, Vector3 next)
    {
        var run = end - start;
        var step = next - end;
        float runLength = run.Length();
        float stepLength = step.Length();
        if (runLength < 1e-4f || stepLength < 1e-4f || runLength + stepLength > MaxLength)
        {
            return false;
        }

        return Vector3.Cross(run / runLength, step / stepLength).Length() <= MaxTurn && Vector3.Dot(run, step) > 0f;
    }
}

/// <summary>
/// Merges many placed copies of a few small meshes into one, copying vertices as they are (no normals worked out
/// again), so a level's scattered scenery draws in one call and builds quickly.
/// </summary>
internal sealed class MeshMerge
{
    // Grown as needed: a level has a few hundred of these (squares of scenery, slices of the rings), most small.
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    /// <summary>Adds a copy of a part a prop may not have.</summary>
    public void AddIf(Mesh? mesh, Vector3 position, float yaw, Vector3 scale)
    {
        if (mesh != null)
        {
            Add(mesh, position, yaw, scale);
        }
    }

    /// <summary>Adds a copy turned about Y, scaled per axis and moved.</summary>
    public void Add(Mesh mesh, Vector3 position, float yaw, Vector3 scale)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var inv = new Vector3(1f / scale.X, 1f / scale.Y, 1f / scale.Z);
        bool uniform = scale.X == scale.Y && scale.Y == scale.Z;
        int start = _positions.Count;
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var col = mesh.Colors;
        for (int i = 0; i < pos.Length; i++)
        {
            var p = position + Vector3.Transform(pos[i] * scale, rot);
            _positions.Add(p);

            // A uniform scale leaves normals as they are; an uneven one needs the inverse scale and a renormalise.
            var n = uniform ? Vector3.Transform(nor[i], rot) : Vector3.Normalize(Vector3.Transform(nor[i] * inv, rot));
            _normals.Add(n);
            _colors.Add(col != null ? col[i] : Color.White);

            // Textures are laid in world metres on each face's main plane, so copies of any size share one grain.
            var an = Vector3.Abs(n);
            _uvs.Add(an.Y >= an.X && an.Y >= an.Z ? new Vector2(p.X, p.Z) : an.X >= an.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y));
        }

        foreach (int i in mesh.Indices)
        {
            _indices.Add(start + i);
        }
    }

    public Mesh? Build(string name) =>
        _positions.Count == 0
            ? null
            : new Mesh(name, _positions.ToArray(), _normals.ToArray(), _indices.ToArray(), _uvs.ToArray(), _colors.ToArray());
}

/// <summary>
/// Triangles for a collider only: positions and indices, no normals or colours, so the road's collision surface
/// costs little to gather.
/// </summary>
internal sealed class SurfaceMesh
{
    private readonly List<Vector3> _positions = new(4096);
    private readonly List<int> _indices = new(8192);

    public int TriangleCount => _indices.Count / 3;

    /// <summary>A quad a-b-c-d, counter-clockwise seen from the side that collides.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        int i = _positions.Count;
        _positions.Add(a);
        _positions.Add(b);
        _positions.Add(c);
        _positions.Add(d);
        _indices.Add(i);
        _indices.Add(i + 1);
        _indices.Add(i + 2);
        _indices.Add(i);
        _indices.Add(i + 2);
        _indices.Add(i + 3);
    }

    /// <summary>The six faces of a turned box.</summary>
    public void Block(Vector3 centre, Vector3 half, Quaternion rotation)
    {
        var x = Vector3.Transform(Vector3.UnitX * half.X, rotation);
        var y = Vector3.Transform(Vector3.UnitY * half.Y, rotation);
        var z = Vector3.Transform(Vector3.UnitZ * half.Z, rotation);
        Vector3 P(int i) => centre + ((i & 1) == 0 ? -x : x) + ((i & 2) == 0 ? -y : y) + ((i & 4) == 0 ? -z : z);

        // Same faces as the mesh builder's hexahedron.
        Quad(P(4), P(5), P(7), P(6));
        Quad(P(1), P(0), P(2), P(3));
        Quad(P(5), P(1), P(3), P(7));
        Quad(P(0), P(4), P(6), P(2));
        Quad(P(2), P(6), P(7), P(3));
        Quad(P(0), P(1), P(5), P(4));
    }

    /// <summary>A mesh for a mesh collider; its normals are never drawn.</summary>
    public Mesh? Build(string name) =>
        _positions.Count == 0
            ? null
            : new Mesh(name, _positions.ToArray(), new Vector3[_positions.Count], _indices.ToArray());
}
