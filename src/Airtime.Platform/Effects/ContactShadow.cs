using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;
using Airtime.Platform.Services;

namespace Airtime.Platform.Effects;

/// <summary>A soft dark patch on whatever surface is under the object, for renderers that draw no shadow map.</summary>
/// <remarks>The patch is looked for straight down, so in the air it marks where the object will come down; it grows
/// fainter and wider with height and is gone above <see cref="MaxHeight"/>. It follows what is shown, eased pose
/// included, because it is placed in the late frame.</remarks>
public sealed class ContactShadow : Component
{
    /// <summary>Width (x) and length (z) of the patch at rest, in metres.</summary>
    public Vector2 Size = new(2f, 4.4f);

    /// <summary>Distance from the object's origin down to the surface it rests on.</summary>
    public float RestHeight = 0.45f;

    /// <summary>Height above rest where the patch has faded out.</summary>
    public float MaxHeight = 30f;

    /// <summary>How dark the middle of the patch is at rest (0 to 1).</summary>
    public float Opacity = 0.65f;

    public int GroundMask = PhysicsWorld.AllLayers;

    private const float Lift = 1f;
    private const float SurfaceOffset = 0.04f;
    private static Mesh? _patchMesh;

    [NotCopied]
    private SceneObject? _patch;

    [NotCopied]
    private MeshRenderer? _renderer;

    [NotCopied]
    private RigidBody? _body;

    /// <summary>The patch object while there is one (a child of this object).</summary>
    public SceneObject? Patch => _patch;

    protected internal override void Started()
    {
        _body = GetComponent<RigidBody>();
        _patch = Object.AddChild("ContactShadow");
        _renderer = _patch.AddComponent<MeshRenderer>();
        _renderer.Mesh = PatchMesh();
        _renderer.CastShadows = false;
        _renderer.Material = new Material { Name = "ContactShadow", Color = new Color(0f, 0f, 0f, Opacity), Unlit = true };
        _patch.SetActive(false);
    }

    protected internal override void LateFrame()
    {
        if (_patch == null || _renderer == null)
        {
            return;
        }

        bool show = !Runtime.Device.DrawsShadowMaps && Place();
        if (_patch.ActiveSelf != show)
        {
            _patch.SetActive(show);
        }
    }

    protected internal override void Hidden()
    {
        _patch?.SetActive(false);
    }

    private bool Place()
    {
        var origin = Object.Position + (Vector3.UnitY * Lift);
        var physics = PhysicsWorld.Of(Runtime);
        if (!physics.Raycast(origin, -Vector3.UnitY, Lift + RestHeight + MaxHeight, out var hit, GroundMask, _body))
        {
            return false;
        }

        float height = MathF.Max(0f, hit.Distance - Lift - RestHeight);
        float fade = 1f - Math.Clamp(height / MaxHeight, 0f, 1f);
        if (fade <= 0.01f)
        {
            return false;
        }

        // Lie on the surface, turned the way the object faces.
        var up = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        var forward = Object.Forward - (Vector3.Dot(Object.Forward, up) * up);
        if (forward.LengthSquared() < 1e-6f)
        {
            forward = Vector3.Cross(up, Vector3.UnitX);
        }

        _patch!.SetPositionAndRotation(hit.Point + (up * SurfaceOffset), MathUtil.LookRotation(forward, up));

        // Higher up the patch spreads and pales, as a shadow from a wide sky would.
        float spread = 1f + (height * 0.035f);
        var parentScale = Object.LocalScale;
        _patch.LocalScale = new Vector3(Size.X * spread / Safe(parentScale.X), 1f, Size.Y * spread / Safe(parentScale.Z));
        var material = _renderer!.Material;
        material.Color = material.Color with { A = Opacity * fade * fade };
        return true;
    }

    private static float Safe(float v) => MathF.Abs(v) < 1e-4f ? 1f : v;

    /// <summary>A unit rounded square in the XZ plane facing up: dark in the middle, clear at the rim.</summary>
    private static Mesh PatchMesh()
    {
        if (_patchMesh != null)
        {
            return _patchMesh;
        }

        const int segments = 32;
        // Rings from the middle out, with the alpha at each: a gentle core and a long soft edge.
        (float Radius, float Alpha)[] rings = { (0.55f, 1f), (0.8f, 0.6f), (1f, 0f) };
        var positions = new List<Vector3> { Vector3.Zero };
        var colors = new List<Color> { new(0f, 0f, 0f, 1f) };
        foreach (var (radius, alpha) in rings)
        {
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                // A squircle (|x|^4 + |z|^4 = 1) reads as a car's footprint better than an ellipse.
                float k = MathF.Pow(MathF.Pow(MathF.Abs(c), 4f) + MathF.Pow(MathF.Abs(s), 4f), -0.25f);
                positions.Add(new Vector3(c * k * radius * 0.5f, 0f, s * k * radius * 0.5f));
                colors.Add(new Color(0f, 0f, 0f, alpha));
            }
        }

        var indices = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            int next = (i + 1) % segments;
            indices.AddRange(new[] { 0, 1 + next, 1 + i });
        }

        for (int r = 0; r + 1 < rings.Length; r++)
        {
            int inner = 1 + (r * segments), outer = inner + segments;
            for (int i = 0; i < segments; i++)
            {
                int next = (i + 1) % segments;
                indices.AddRange(new[] { inner + i, inner + next, outer + next, inner + i, outer + next, outer + i });
            }
        }

        var normals = Enumerable.Repeat(Vector3.UnitY, positions.Count).ToArray();
        _patchMesh = new Mesh("ContactShadow", positions.ToArray(), normals, indices.ToArray(), colors: colors.ToArray());
        return _patchMesh;
    }
}
