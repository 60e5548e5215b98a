/*
 * Builds a box, a cylinder and a cone, each on first use and then shared by its callers, so
 * objects size them by scale and must not alter the mesh. Each builder collects positions, normals
 * and triangle indexes in step, and gives neighbouring faces their own vertices so that edges stay
 * sharp. Triangles wind counter-clockwise seen from outside, and new faces must keep to that.
 */
using System.Numerics;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Content;

/// <summary>Flat-shaded unit meshes for the fixture tracks and car; scale them with the object.</summary>
internal static class Shapes
{
    private static readonly Lazy<Mesh> UnitBox = new(MakeBox);
    private static readonly Lazy<Mesh> UnitCylinder = new(() => MakeCylinder(14));
    private static readonly Lazy<Mesh> UnitCone = new(() => MakeCone(10));

    /// <summary>A 1×1×1 box centred on the origin.</summary>
    public static Mesh Box => UnitBox.Value;

    /// <summary>A cylinder of diameter 1 and height 1 along Y, centred on the origin.</summary>
    public static Mesh Cylinder => UnitCylinder.Value;

    /// <summary>A cone of base diameter 1 at y=0 with its tip at y=1.</summary>
    public static Mesh Cone => UnitCone.Value;

    private static Mesh MakeBox()
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        // Adds a square half a unit out along its normal. b is the vertex count beforehand, so the
        // six indexes make two triangles on the four new corners; six faces give 24 vertices.
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            int b = p.Count;
            var c = normal * 0.5f;
            p.Add(c - (u * 0.5f) - (v * 0.5f));
            p.Add(c + (u * 0.5f) - (v * 0.5f));
            p.Add(c + (u * 0.5f) + (v * 0.5f));
            p.Add(c - (u * 0.5f) + (v * 0.5f));
            for (int i = 0; i < 4; i++)
            {
                n.Add(normal);
            }

            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }

        // u × v = normal, so the faces wind counter-clockwise seen from outside.
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh("Box", p.ToArray(), n.ToArray(), idx.ToArray());
    }

    private static Mesh MakeCylinder(int sides)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides;
            // The last side ends at Tau, back at the first angle, which closes the ring.
            float a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 0.5f;
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.5f;
            // One outward normal for all four corners keeps the side flat instead of rounded.
            var mid = Vector3.Normalize(d0 + d1);
            var top = new Vector3(0, 0.5f, 0);

            int b = p.Count;
            p.AddRange(new[] { d0 - top, d1 - top, d1 + top, d0 + top });
            n.AddRange(new[] { mid, mid, mid, mid });
            // Angles run from +X towards +Z, clockwise seen from above, so b + 2 comes before b +
            // 1 to make the side face outwards. The top cap lists d1 before d0 for the same
            // reason, while the bottom cap, seen from below, keeps d0 first.
            idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });

            b = p.Count;
            p.AddRange(new[] { top, d1 + top, d0 + top });
            n.AddRange(new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY });
            idx.AddRange(new[] { b, b + 1, b + 2 });

            b = p.Count;
            p.AddRange(new[] { -top, d0 - top, d1 - top });
            n.AddRange(new[] { -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY });
            idx.AddRange(new[] { b, b + 1, b + 2 });
        }

        return new Mesh("Cylinder", p.ToArray(), n.ToArray(), idx.ToArray());
    }

    /// <summary>
    /// Builds the slanted sides alone, three vertices each, with no disc under the base.
    /// </summary>
    private static Mesh MakeCone(int sides)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        var tip = new Vector3(0, 1, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides;
            float a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 0.5f;
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.5f;
            var normal = Vector3.Normalize(Vector3.Cross(tip - d0, d1 - d0));
            // d0 + d1 points away from the axis, so a negative dot product means the normal faces
            // inwards and has to be flipped.
            if (Vector3.Dot(normal, d0 + d1) < 0)
            {
                normal = -normal;
            }

            int b = p.Count;
            p.AddRange(new[] { d0, d1, tip });
            n.AddRange(new[] { normal, normal, normal });
            idx.AddRange(new[] { b, b + 2, b + 1 });
        }

        return new Mesh("Cone", p.ToArray(), n.ToArray(), idx.ToArray());
    }
}
