using System.Numerics;
using Airtime.Platform.Rendering;

namespace Airtime.TestSupport;

/// <summary>Flat-shaded unit meshes for the fixture tracks and car; scale them with the object.</summary>
internal static class Shapes
{
    private static readonly Lazy<Mesh> UnitBox = new(() => new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build("Box"));
    private static readonly Lazy<Mesh> UnitCylinder = new(MakeCylinder);
    private static readonly Lazy<Mesh> UnitCone = new(() => MakeCone(10));

    /// <summary>A 1×1×1 box centred on the origin.</summary>
    public static Mesh Box => UnitBox.Value;

    /// <summary>A cylinder of diameter 1 and height 1 along Y, centred on the origin.</summary>
    public static Mesh Cylinder => UnitCylinder.Value;

    /// <summary>A cone of base diameter 1 at y=0 with its tip at y=1.</summary>
    public static Mesh Cone => UnitCone.Value;

    private static Mesh MakeCylinder()
    {
        // The builder's cylinder runs along X; stand it up.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) };
        return b.Cylinder(Vector3.Zero, 0.5f, 1f, 14).Build("Cylinder");
    }

    private static Mesh MakeCone(int sides)
    {
        var b = new MeshBuilder();
        var tip = new Vector3(0, 1, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides;
            float a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 0.5f;
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.5f;
            b.FacingTriangle(d0, d1, tip, d0 + d1);
            b.FacingTriangle(Vector3.Zero, d0, d1, -Vector3.UnitY);
        }

        return b.Build("Cone");
    }
}
