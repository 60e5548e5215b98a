using System.Numerics;

namespace Airtime.Platform.Rendering;

/// <summary>Builds flat-shaded low-poly meshes from primitives: triangles, quads, boxes, wedges, cylinders, planes.</summary>
/// <remarks>
/// Every face gets its own vertices so it shades flat. Faces are counter-clockwise seen from outside. Primitives are
/// placed through <see cref="Transform"/> (a row-vector matrix, as the engine's transforms), and take the current
/// <see cref="Color"/> as their vertex colour unless a colour is passed.
/// </remarks>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    /// <summary>Placement applied to everything added from now on.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>Vertex colour for primitives added without one.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>World units per texture repeat for the planar texture coordinates faces get.</summary>
    public float UvScale { get; set; } = 1f;

    public int VertexCount => _positions.Count;

    public int TriangleCount => _indices.Count / 3;

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color? color = null)
    {
        var pa = Vector3.Transform(a, Transform);
        var pb = Vector3.Transform(b, Transform);
        var pc = Vector3.Transform(c, Transform);
        var n = Vector3.Cross(pb - pa, pc - pa);
        if (n.LengthSquared() < 1e-20f)
        {
            return this;
        }

        n = Vector3.Normalize(n);
        var col = color ?? Color;
        int start = _positions.Count;
        Add(pa, n, col);
        Add(pb, n, col);
        Add(pc, n, col);
        _indices.Add(start);
        _indices.Add(start + 1);
        _indices.Add(start + 2);
        return this;
    }

    /// <summary>A four-cornered face, corners counter-clockwise seen from the front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color? color = null) =>
        Triangle(a, b, c, color).Triangle(a, c, d, color);

    /// <summary>A box centred on a point; faces that always sit inside something else can be left out.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color? color = null, BoxFaces hidden = BoxFaces.None)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            p[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }

        return Hexahedron(p, color, hidden);
    }

    /// <summary>Any six-faced solid from eight corners, indexed by bits: 1 = +X, 2 = +Y, 4 = +Z.</summary>
    /// <remarks>Tapered boxes (car cabins, bevelled blocks) are made by moving corners of a box.</remarks>
    public MeshBuilder Hexahedron(ReadOnlySpan<Vector3> p, Color? color = null, BoxFaces hidden = BoxFaces.None)
    {
        Face(BoxFaces.PlusZ, p[4], p[5], p[7], p[6]);
        Face(BoxFaces.MinusZ, p[1], p[0], p[2], p[3]);
        Face(BoxFaces.PlusX, p[5], p[1], p[3], p[7]);
        Face(BoxFaces.MinusX, p[0], p[4], p[6], p[2]);
        Face(BoxFaces.PlusY, p[2], p[6], p[7], p[3]);
        Face(BoxFaces.MinusY, p[0], p[1], p[5], p[4]);
        return this;

        void Face(BoxFaces face, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            if ((hidden & face) == 0)
            {
                Quad(a, b, c, d, color);
            }
        }
    }

    /// <summary>A ramp rising towards -Z: the base spans the size, the high edge is at the -Z end.</summary>
    /// <param name="baseCenter">Centre of the bottom face.</param>
    public MeshBuilder Wedge(Vector3 baseCenter, Vector3 size, Color? color = null)
    {
        float x = size.X * 0.5f;
        float z = size.Z * 0.5f;
        var b = baseCenter;
        var l0 = b + new Vector3(-x, 0, z);
        var r0 = b + new Vector3(x, 0, z);
        var l1 = b + new Vector3(-x, 0, -z);
        var r1 = b + new Vector3(x, 0, -z);
        var lt = b + new Vector3(-x, size.Y, -z);
        var rt = b + new Vector3(x, size.Y, -z);
        Quad(l0, r0, rt, lt, color); // slope
        Quad(r1, l1, lt, rt, color); // back wall
        Triangle(r0, r1, rt, color); // right side
        Triangle(l1, l0, lt, color); // left side
        Quad(l0, l1, r1, r0, color); // bottom
        return this;
    }

    /// <summary>The corner points of <see cref="Wedge"/>, for a matching convex collider.</summary>
    public static Vector3[] WedgePoints(Vector3 baseCenter, Vector3 size)
    {
        float x = size.X * 0.5f;
        float z = size.Z * 0.5f;
        return new[]
        {
            baseCenter + new Vector3(-x, 0, z), baseCenter + new Vector3(x, 0, z),
            baseCenter + new Vector3(-x, 0, -z), baseCenter + new Vector3(x, 0, -z),
            baseCenter + new Vector3(-x, size.Y, -z), baseCenter + new Vector3(x, size.Y, -z),
        };
    }

    /// <summary>A convex profile in the Z–Y plane (points as (z, y), in order around it) extruded across X, centred on x = 0.</summary>
    /// <remarks>Ramps, hills and landing decks are prisms; <paramref name="capColor"/> paints the two side faces.</remarks>
    public MeshBuilder Prism(ReadOnlySpan<Vector2> profile, float width, Color? color = null, Color? capColor = null)
    {
        int n = profile.Length;
        if (n < 3)
        {
            return this;
        }

        float hx = width * 0.5f;
        var centre = Vector2.Zero;
        foreach (var p in profile)
        {
            centre += p;
        }

        centre /= n;
        for (int i = 0; i < n; i++)
        {
            var a = profile[i];
            var b = profile[(i + 1) % n];
            var edge = b - a;
            var outward2 = new Vector2(edge.Y, -edge.X);
            if (Vector2.Dot(outward2, ((a + b) * 0.5f) - centre) < 0)
            {
                outward2 = -outward2;
            }

            var outward = new Vector3(0, outward2.Y, outward2.X);
            Facing(new Vector3(-hx, a.Y, a.X), new Vector3(hx, a.Y, a.X), new Vector3(hx, b.Y, b.X), new Vector3(-hx, b.Y, b.X), outward, color);
        }

        for (int side = -1; side <= 1; side += 2)
        {
            var outward = new Vector3(side, 0, 0);
            var first = new Vector3(side * hx, profile[0].Y, profile[0].X);
            for (int i = 1; i < n - 1; i++)
            {
                FacingTriangle(first, new Vector3(side * hx, profile[i].Y, profile[i].X), new Vector3(side * hx, profile[i + 1].Y, profile[i + 1].X), outward, capColor ?? color);
            }
        }

        return this;
    }

    /// <summary>The corner points of <see cref="Prism"/>, for a matching convex collider.</summary>
    public static Vector3[] PrismPoints(ReadOnlySpan<Vector2> profile, float width)
    {
        var pts = new Vector3[profile.Length * 2];
        for (int i = 0; i < profile.Length; i++)
        {
            pts[2 * i] = new Vector3(-width * 0.5f, profile[i].Y, profile[i].X);
            pts[(2 * i) + 1] = new Vector3(width * 0.5f, profile[i].Y, profile[i].X);
        }

        return pts;
    }

    /// <summary>A quad wound to face along a direction, whatever order its corners come in.</summary>
    public MeshBuilder Facing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color? color = null) =>
        FacingTriangle(a, b, c, outward, color).FacingTriangle(a, c, d, outward, color);

    public MeshBuilder FacingTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color? color = null) =>
        Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0 ? Triangle(a, b, c, color) : Triangle(a, c, b, color);

    /// <summary>A cylinder along the X axis (a wheel), centred on a point, with flat ends; an end that always sits
    /// against something else can be left open.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float length, int segments, Color? sideColor = null, Color? capColor = null,
        BoxFaces open = BoxFaces.None)
    {
        segments = Math.Max(segments, 3);
        float hx = length * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments;
            float a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0)) * radius;
            var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1)) * radius;
            var l = center - new Vector3(hx, 0, 0);
            var r = center + new Vector3(hx, 0, 0);
            Quad(l + d0, l + d1, r + d1, r + d0, sideColor);
            if ((open & BoxFaces.PlusX) == 0)
            {
                Triangle(r, r + d0, r + d1, capColor ?? sideColor);
            }

            if ((open & BoxFaces.MinusX) == 0)
            {
                Triangle(l, l + d1, l + d0, capColor ?? sideColor);
            }
        }

        return this;
    }

    /// <summary>A flat rectangle facing +Y, centred on a point, split into tiles so vertex colours can vary.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, int tilesX = 1, int tilesZ = 1, Func<int, int, Color>? tileColor = null)
    {
        tilesX = Math.Max(tilesX, 1);
        tilesZ = Math.Max(tilesZ, 1);
        float w = size.X / tilesX;
        float d = size.Y / tilesZ;
        var origin = center - new Vector3(size.X * 0.5f, 0, size.Y * 0.5f);
        for (int i = 0; i < tilesX; i++)
        {
            for (int j = 0; j < tilesZ; j++)
            {
                var a = origin + new Vector3(i * w, 0, j * d);
                var col = tileColor?.Invoke(i, j);
                Quad(a, a + new Vector3(0, 0, d), a + new Vector3(w, 0, d), a + new Vector3(w, 0, 0), col);
            }
        }

        return this;
    }

    public Mesh Build(string name) =>
        new(name, _positions.ToArray(), _normals.ToArray(), _indices.ToArray(), _uvs.ToArray(), _colors.ToArray());

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _uvs.Clear();
        _indices.Clear();
    }

    private void Add(Vector3 p, Vector3 n, Color c)
    {
        _positions.Add(p);
        _normals.Add(n);
        _colors.Add(c);

        // Planar mapping on the face's dominant axis keeps textures square on any low-poly face.
        var an = Vector3.Abs(n);
        var uv = an.Y >= an.X && an.Y >= an.Z ? new Vector2(p.X, p.Z) : an.X >= an.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
        _uvs.Add(uv / MathF.Max(UvScale, 1e-4f));
    }
}

/// <summary>Faces of a box by the axis they look along, for the ones to leave out.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    PlusX = 1,
    MinusX = 2,
    PlusY = 4,
    MinusY = 8,
    PlusZ = 16,
    MinusZ = 32,
}
