using System.Numerics;
using Airtime.Platform.Engine;

namespace Airtime.Platform.Rendering;

/// <summary>An RGBA colour with float channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromHex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t) => new(
        a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    public Color Scale(float k) => new(R * k, G * k, B * k, A);
}

/// <summary>How a surface looks: a colour, an optional texture and its tiling, and an optional glow.</summary>
public sealed class Material
{
    public string Name { get; set; } = "Material";

    public Color Color { get; set; } = Color.White;

    /// <summary>A texture name the host resolves (an asset file or a texture the game generated).</summary>
    public string? Texture { get; set; }

    /// <summary>A texture the game made in code; wins over <see cref="Texture"/>.</summary>
    public TextureImage? Image { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    /// <summary>Light the surface gives off regardless of the sun (night track edges, flames).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Ignore lighting altogether (effects, sky props).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// Light at the corners instead of at every pixel, and receive no shadows: for big coarse surfaces such as the
    /// ground, whose faces are flat and lie far below anything that casts a shadow.
    /// </summary>
    public bool VertexLit { get; set; }

    /// <summary>
    /// Drawn after the rest of the opaque world: the ground, the far silhouettes and the clouds, which anything may
    /// stand in front of and which hide little themselves. Last, the depth test skips their covered pixels instead
    /// of shading them first and then again under whatever is in front.
    /// </summary>
    public bool Backdrop { get; set; }

    public Material Copy() => (Material)MemberwiseClone();
}

/// <summary>The scene's sky: a vertical gradient the host draws behind the world, and the horizon colour fog fades to.</summary>
public sealed class SkyMaterial
{
    public string Name { get; set; } = "Sky";

    public Color Top { get; set; } = Color.FromHex(0x3A7BD5);

    public Color Horizon { get; set; } = Color.FromHex(0xBFE3FF);

    public Color Ground { get; set; } = Color.FromHex(0x8AA07A);

    /// <summary>Drawn stars (night skies).</summary>
    public bool Stars { get; set; }

    /// <summary>Direction towards the sun or moon disc, if drawn.</summary>
    public Vector3? SunDirection { get; set; }

    public Color SunColor { get; set; } = Color.FromHex(0xFFF4D6);
}

/// <summary>Scene-wide lighting: ambient colours and fog.</summary>
public sealed class Environment
{
    public Color AmbientSky { get; set; } = new(0.55f, 0.6f, 0.7f);

    public Color AmbientGround { get; set; } = new(0.35f, 0.32f, 0.3f);

    public float FogStart { get; set; } = 150f;

    public float FogEnd { get; set; } = 600f;

    /// <summary>Fog colour; null follows the sky's horizon colour.</summary>
    public Color? FogColor { get; set; }
}

/// <summary>A triangle mesh in the object's local space: positions, normals, colours per vertex, and texture coordinates.</summary>
/// <remarks>Counter-clockwise triangles face outward. Meshes are shared assets: template copies reference the same mesh.</remarks>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, Vector2[]? uvs = null, Color[]? colors = null)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Uvs = uvs;
        Colors = colors;
        Id = Interlocked.Increment(ref _nextId);
        Bounds = ComputeBounds(positions);
    }

    public int Id { get; }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[]? Uvs { get; }

    /// <summary>Per-vertex tint multiplied with the material colour.</summary>
    public Color[]? Colors { get; }

    public int[] Indices { get; }

    public (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>Host-side handle (uploaded GPU mesh); the host owns it.</summary>
    public object? HostHandle { get; set; }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] p)
    {
        if (p.Length == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }

        var min = p[0];
        var max = p[0];
        foreach (var v in p)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        return (min, max);
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material Material = new();

    public bool CastShadows = true;

    /// <summary>The group this renderer's detail follows: shown while the group is near, or with
    /// <see cref="FarOnly"/> only once it is far. None: always shown.</summary>
    public LodGroup? Lod;

    /// <summary>The lighter stand-in for the group's near renderers, drawn only once the group is far.</summary>
    public bool FarOnly;
}

/// <summary>
/// Renderers whose detail changes together with the camera's distance: near, every renderer of the group but the
/// far-only ones; far, only those. The group's box (in the renderers' own space) and not each renderer's decides,
/// so a lighter stand-in for several renderers is never drawn with one of them or left out with all.
/// </summary>
public sealed class LodGroup
{
    public LodGroup(Vector3 min, Vector3 max, float farDistance)
    {
        Min = min;
        Max = max;
        FarDistance = farDistance;
    }

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    /// <summary>Metres from the camera to the nearest point of the box past which the group is far.</summary>
    public float FarDistance { get; }

    /// <summary>The group's box around all of these meshes.</summary>
    public static LodGroup Around(float farDistance, params Mesh?[] meshes)
    {
        var (min, max) = MeshBounds.Union(meshes);
        return new LodGroup(min, max, farDistance);
    }

    /// <summary>Whether the group is far from a camera: its box placed by the renderers' transform, seen from there.</summary>
    /// <param name="detail">Stretches the distance of the switch (above 1 keeps the near detail farther out).</param>
    public bool IsFar(Vector3 camera, in Matrix4x4 world, float detail = 1f)
    {
        var (center, radius) = MeshBounds.Sphere(Min, Max, world);
        return Vector3.Distance(center, camera) - radius > FarDistance * detail;
    }

    /// <summary>Whether a renderer of this group is drawn when the group is (or is not) far.</summary>
    public static bool Shows(MeshRenderer renderer, bool far) => renderer.FarOnly == far;
}

/// <summary>Boxes and spheres around meshes.</summary>
public static class MeshBounds
{
    /// <summary>The box around all of these meshes (those given); an empty box at the origin for none.</summary>
    public static (Vector3 Min, Vector3 Max) Union(params Mesh?[] meshes)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var mesh in meshes)
        {
            if (mesh != null)
            {
                min = Vector3.Min(min, mesh.Bounds.Min);
                max = Vector3.Max(max, mesh.Bounds.Max);
            }
        }

        return min.X <= max.X ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }

    /// <summary>The sphere around a box once placed by a transform (its largest scale taken for every axis).</summary>
    public static (Vector3 Center, float Radius) Sphere(Vector3 min, Vector3 max, in Matrix4x4 world)
    {
        var center = Vector3.Transform((min + max) * 0.5f, world);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        return (center, (max - min).Length() * 0.5f * scale);
    }
}

/// <summary>A camera the host renders through: the enabled camera with the highest depth wins.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Depth;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
}

/// <summary>The scene's directional light; its object's forward axis is the light's direction.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public bool Shadows = true;
}

/// <summary>A polyline drawn as a flat ribbon (beams, laser lines).</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> Points = new();
    public float Width = 0.2f;
    public Material Material = new();

    /// <summary>Points are in world space; otherwise in the object's local space.</summary>
    public bool WorldSpace = true;
}
