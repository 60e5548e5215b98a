/*
 * Keeps one model at a time ready to draw. Draw compares the view's model by reference with the
 * last one, and only a different one goes through Gather, which frees the old meshes, walks the
 * object tree, uploads what it finds and measures the bounds. Eye turns those measures into a
 * camera distance, Target supplies an offscreen texture of the right size, and the finished
 * texture is then drawn into the box. Construction, Draw and Dispose all make raylib calls, so
 * they need its graphics context alive and current.
 */
using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;
using Raylib_cs;
using GameColor = Airtime.Platform.Rendering.Color;
using GameMesh = Airtime.Platform.Rendering.Mesh;
using GameRenderer = Airtime.Platform.Rendering.MeshRenderer;
using RlColor = Raylib_cs.Color;

namespace Airtime.Desktop.Rendering;

/// <summary>
/// Draws an interface element's 3D model (<see cref="UiModelView"/>) into a picture of the element's size, under a
/// studio light of its own, and puts that picture in the element's box. Its meshes are uploaded apart from the
/// world's (the model is in no scene) and freed when the model changes.
/// </summary>
internal sealed unsafe class ModelViewRenderer : IDisposable
{
    // Drawn at twice the box's size and filtered down: smooth edges without multisampling.
    private const int Supersample = 2;

    /// <summary>
    /// The names vertexPosition, vertexColor, mvp, matModel and colDiffuse are ones raylib looks up
    /// by default, so renaming one here leaves it unset. fragPosition is in the turned model's
    /// space, the same space as viewPos.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Flat facets (normals from the screen derivatives), a warm key light, a cool fill from below and a rim.
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
                vec3 toEye = normalize(viewPos - fragPosition);
                if (dot(n, toEye) < 0.0) n = -n;
                float key = max(dot(n, normalize(vec3(-0.5, 0.9, 0.6))), 0.0);
                float fill = max(dot(n, normalize(vec3(0.7, 0.2, 0.4))), 0.0);
                float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0);
                vec3 ambient = mix(vec3(0.30, 0.31, 0.36), vec3(0.46, 0.48, 0.55), n.y * 0.5 + 0.5);
                color = base.rgb * (ambient + vec3(1.0, 0.97, 0.9) * key * 0.85 + vec3(0.55, 0.65, 0.85) * fill * 0.3) + vec3(rim * 0.18);
            }
            finalColor = vec4(color + emission, base.a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _viewPos;
    private readonly int _emission;
    private readonly int _unlit;
    private Material _material;
    private readonly Action<string> _error;

    /// <summary>
    /// One entry per distinct mesh; a null value records a failed upload, so the mesh is neither
    /// tried nor reported again until Release clears the table.
    /// </summary>
    private readonly Dictionary<GameMesh, Mesh?> _uploaded = new();
    private readonly List<Part> _parts = new();
    /// <summary>
    /// Parts, placements and bounds are a snapshot taken when this reference last changed;
    /// materials are read afresh in each Draw.
    /// </summary>
    private SceneObject? _model;
    private Vector3 _center;
    /// <summary>
    /// Radius of the upright cylinder around the bounds' middle, so it holds the model at any turn
    /// about the Y axis.
    /// </summary>
    private float _radiusFlat;
    private float _halfHeight;
    private RenderTexture2D _target;
    private bool _hasTarget;

    public ModelViewRenderer(Action<string> error)
    {
        _error = error;
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _viewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _emission = Raylib.GetShaderLocation(_shader, "emission");
        _unlit = Raylib.GetShaderLocation(_shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Draws <paramref name="view"/>'s model into <paramref name="box"/> (window pixels), faded by <paramref name="alpha"/>.</summary>
    public void Draw(UiModelView view, Rectangle box, float alpha)
    {
        if (view.Model == null || box.Width < 2f || box.Height < 2f)
        {
            return;
        }

        if (!ReferenceEquals(view.Model, _model))
        {
            Gather(view.Model);
        }

        if (_parts.Count == 0)
        {
            return;
        }

        // A box 100.3 by 50 gives 101 * 2 = 202 by 100 pixels.
        int w = (int)MathF.Ceiling(box.Width) * Supersample, h = (int)MathF.Ceiling(box.Height) * Supersample;
        Target(w, h);

        // The interface batch so far goes out before the picture is drawn, and the picture before it is used.
        Raylib.BeginTextureMode(_target);
        // Cleared to fully transparent, so the interface behind shows around the model.
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        float aspect = w / (float)h;
        var eye = Eye(view, aspect);
        Raylib.BeginMode3D(new Camera3D(eye, Vector3.Zero, Vector3.UnitY, view.FieldOfView, CameraProjection.Perspective));
        Raylib.SetShaderValue(_shader, _viewPos, eye, ShaderUniformDataType.Vec3);
        // Vectors multiply from the left here, so the middle is moved to the origin first and the
        // turn then spins the model about it.
        var place = Matrix4x4.CreateTranslation(-_center) * view.Turn;
        foreach (var part in _parts)
        {
            var m = part.Renderer.Material;
            // The one material is rewritten for each part; DrawMesh submits at once, so earlier
            // parts keep their own colour.
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRl(m.Color);
            Raylib.SetShaderValue(_shader, _emission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _unlit, m.Unlit ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.DrawMesh(part.Mesh, _material, Matrix4x4.Transpose(part.Placement * place));
        }

        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        // Fading the finished picture rather than each part keeps hidden parts from showing
        // through the front ones.
        var tint = SceneRenderer.ToRl(new GameColor(1f, 1f, 1f, Math.Clamp(alpha, 0f, 1f)));
        // The negative height flips the source, since render textures are stored bottom row first.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), box, Vector2.Zero, 0f, tint);
    }

    // Far enough back that the model, whichever way it is turned, fits the picture with a little room.
    private Vector3 Eye(UiModelView view, float aspect)
    {
        // With a 60 degree field of view, tanY is about 0.577. A level view of a model with radius
        // 1 and half height 1, at aspect 1 and Fill 1, gives fit = 1.73 and an eye 2.73 from the
        // origin.
        float tanY = MathF.Tan(view.FieldOfView * 0.5f * MathF.PI / 180f);
        float tanX = tanY * aspect;
        var from = view.ViewFrom.LengthSquared() > 1e-6f ? Vector3.Normalize(view.ViewFrom) : Vector3.UnitZ;
        float lift = MathF.Abs(from.Y);
        // Half the cylinder's apparent height: lift is the sine of the viewing pitch, so a level
        // view gives _halfHeight, and a lift of 0.6 gives 0.8 * _halfHeight + 0.6 * _radiusFlat.
        float tall = (_halfHeight * MathF.Sqrt(1f - (lift * lift))) + (_radiusFlat * lift);
        float fit = MathF.Max(_radiusFlat / tanX, tall / tanY) / MathF.Max(0.1f, view.Fill);
        // The added radius measures the fit from the cylinder's near side, where perspective makes
        // it look largest.
        return from * (fit + _radiusFlat);
    }

    /// <summary>The model's drawn parts with their placements in its own space, and its size.</summary>
    private void Gather(SceneObject model)
    {
        // Set before the walk, so a model with nothing to draw is remembered too and not walked
        // again each frame.
        _model = model;
        Release();
        Walk(model, Matrix4x4.Identity, root: true);
        if (_parts.Count == 0)
        {
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in _parts)
        {
            var (lo, hi) = p.Source.Bounds;
            for (int i = 0; i < 8; i++)
            {
                // The bits of i pick the corner: i = 5 takes hi.X, lo.Y, hi.Z. All eight are
                // needed because a rotated placement can make any of them the extreme.
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var c = Vector3.Transform(corner, p.Placement);
                min = Vector3.Min(min, c);
                max = Vector3.Max(max, c);
            }
        }

        _center = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        // Half sizes of 3 and 4 give 5; the floor keeps the eye off the origin when the model has
        // no width.
        _radiusFlat = MathF.Max(0.01f, MathF.Sqrt((half.X * half.X) + (half.Z * half.Z)));
        _halfHeight = half.Y;
    }

    private void Walk(SceneObject o, Matrix4x4 parent, bool root)
    {
        // A switched-off child hides its whole subtree, while the root is shown whatever its own
        // state.
        if (!root && (!o.ActiveSelf || o.IsDestroyed))
        {
            return;
        }

        // The model's own place in its tree is left out: it is shown about its own middle.
        var placement = root ? Matrix4x4.CreateScale(o.LocalScale) : o.LocalMatrix * parent;
        foreach (var c in o.Components)
        {
            // Upload comes last, so disabled renderers cost no GPU memory; a failed upload returns
            // null and drops just that part.
            if (c is GameRenderer { Enabled: true, Mesh: { } mesh } r && Upload(mesh) is Mesh gpu)
            {
                _parts.Add(new Part(r, mesh, gpu, placement));
            }
        }

        foreach (var child in o.Children)
        {
            Walk(child, placement, root: false);
        }
    }

    private Mesh? Upload(GameMesh mesh)
    {
        if (_uploaded.TryGetValue(mesh, out var ready))
        {
            return ready;
        }

        var data = MeshData.From(mesh, out string? problem);
        Mesh? gpu = data != null ? GpuMeshCache.Upload(data) : null;
        if (gpu == null)
        {
            _error($"Mesh '{mesh.Name}' of a shown model is not drawn: {problem}.");
        }

        _uploaded[mesh] = gpu;
        return gpu;
    }

    private void Target(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h)
        {
            return;
        }

        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        _target = Raylib.LoadRenderTexture(w, h);
        // For a box of whole pixels, each window pixel falls between 2 by 2 texels, which this
        // filter averages.
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    private void Release()
    {
        // Frees from the table, not from _parts, where a mesh shared by several renderers appears
        // more than once.
        foreach (var m in _uploaded.Values)
        {
            if (m is Mesh gpu)
            {
                Raylib.UnloadMesh(gpu);
            }
        }

        _uploaded.Clear();
        _parts.Clear();
    }

    public void Dispose()
    {
        Release();
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }

        Raylib.UnloadShader(_shader);
    }

    /// <summary>
    /// Mesh is a copy of the handle owned by _uploaded; Renderer is kept so Draw sees material
    /// changes, and Source supplies the bounds.
    /// </summary>
    private readonly record struct Part(GameRenderer Renderer, GameMesh Source, Mesh Mesh, Matrix4x4 Placement);
}
