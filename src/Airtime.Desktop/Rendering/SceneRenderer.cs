using System.Diagnostics;
using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;
using Raylib_cs;
using GameCamera = Airtime.Platform.Rendering.Camera;
using GameColor = Airtime.Platform.Rendering.Color;
using GameMaterial = Airtime.Platform.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Airtime.Desktop.Rendering;

/// <summary>Figures of the last drawn frame, for the debug overlay and the frame report.</summary>
public struct RenderStats
{
    public int Renderers;
    /// <summary>
    /// Renderers the camera does not see, including those still drawn into the shadow map. One
    /// whose mesh is not uploaded yet counts in neither this nor the draw calls.
    /// </summary>
    public int Culled;
    public int DrawCalls;
    public int ShadowDrawCalls;
    /// <summary>
    /// Covers the opaque batches, the sky and the transparent meshes; shadow casters and line
    /// ribbons are not added.
    /// </summary>
    public int Triangles;
    public int Lines;

    /// <summary>Milliseconds this thread spent gathering and culling, on the shadow pass, the opaque world and the sky.</summary>
    public double GatherMs;
    public double ShadowMs;
    /// <summary>
    /// Also takes in the clear, the camera and uniform setup and, in one frame, the warm-up draws.
    /// </summary>
    public double OpaqueMs;
    public double SkyMs;
}

/// <summary>Draws the scene's sky and world through its active camera: one sun, hemisphere ambient, fog, soft shadows.</summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowMapSize = 1024;
    /// <summary>
    /// Half the side of the square the shadow map covers. The full 56 units over 1024 texels make a
    /// texel about 0.055 units wide, so raising this alone coarsens the shadows.
    /// </summary>
    private const float ShadowHalfExtent = 28f;
    /// <summary>
    /// Length of the shadow volume along the light, with the focus point at its middle.
    /// </summary>
    private const float ShadowDepth = 240f;

    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f));

    private readonly GpuMeshCache _meshes;
    private readonly TextureCache _textures;
    private readonly UploadAheadQueue _ahead;
    private readonly LitShader _lit;
    private readonly LitShader _litInstanced;
    private readonly LitShader _shadowed;
    private readonly LitShader _shadowedInstanced;
    private readonly LitShader _vertexLit;
    private readonly LitShader _vertexLitInstanced;
    private readonly Shader _depth;
    private readonly Shader _depthInstanced;
    private readonly SkyDome _sky = new();
    private readonly RlMaterial _skyMaterial;
    private readonly Texture2D _white;
    private readonly ShadowMap _shadowMap;

    // Room for a large level's pieces from the start, and batches made ahead and reused: a piece of scenery
    // coming into view for the first time costs no allocation in the middle of a run.
    private const int BatchesAhead = 512;
    private readonly Dictionary<(GpuMesh, GameMaterial), Batch> _batches = new(BatchesAhead);
    private readonly Dictionary<GpuMesh, Batch> _casterBatches = new(BatchesAhead);
    private readonly Stack<Batch> _spareBatches = new(BatchesAhead);
    private readonly List<(GpuMesh, GameMaterial)> _staleKeys = new(BatchesAhead);
    private readonly List<GpuMesh> _staleCasters = new(BatchesAhead);
    private readonly List<Batch> _activeBatches = new();
    private readonly List<Batch> _activeCasters = new();
    private readonly List<Transparent> _transparent = new();
    private readonly List<(LineRenderer Line, Matrix4x4 World)> _lines = new();
    private readonly List<Vector3> _linePoints = new();

    private GameCamera? _camera;
    private Matrix4x4 _viewProj;
    private Matrix4x4[] _instanceData = new Matrix4x4[64];
    private Vector3 _camPos;
    private Vector3 _camForward = -Vector3.UnitZ;
    private Vector3 _camRight = Vector3.UnitX;
    private Vector3 _camUp = Vector3.UnitY;
    private Light? _light;
    private Vector3 _lightDir;
    private Vector3 _shadowFocus;
    private Vector3 _lightRight;
    private Vector3 _lightUp;
    private float _fovY;
    private float _tanHalfY;
    private float _tanHalfX;
    private float _near;
    private float _far;
    private float _fogCull = float.MaxValue;

    // How deep in the fog (0 at its start, 1 at its end) the nearest point of a thing may be before it is left out.
    private const float FoggedOut = 0.85f;
    /// <summary>
    /// Counts Draw calls. The mesh cache and the batches age against it, so it must only go up.
    /// </summary>
    private long _frame;
    private RenderStats _stats;

    public SceneRenderer(string assetFolder, Action<string> error)
    {
        _meshes = new GpuMeshCache(error);
        _textures = new TextureCache(assetFolder, error);
        _ahead = new UploadAheadQueue(_meshes, TextureFor);
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        _lit = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment), instanced: false);
        _litInstanced = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.LitVertexInstanced, ShaderSources.LitFragment), instanced: true);
        _vertexLit = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.VertexLitVertex, ShaderSources.VertexLitFragment), instanced: false);
        _vertexLitInstanced = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.VertexLitVertexInstanced, ShaderSources.VertexLitFragment), instanced: true);
        _shadowed = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.ShadowedVertex, ShaderSources.ShadowedFragment), instanced: false);
        _shadowedInstanced = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.ShadowedVertexInstanced, ShaderSources.ShadowedFragment), instanced: true);

        _depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _depthInstanced = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertexInstanced, ShaderSources.DepthFragment);
        _depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depthInstanced, "instanceTransform");
        _skyMaterial = Raylib.LoadMaterialDefault();

        _shadowMap = new ShadowMap(ShadowMapSize);
        for (int i = 0; i < BatchesAhead; i++)
        {
            _spareBatches.Push(Batch.Spare());
        }
        _lit.BindShadowMap(_shadowMap.DepthTexture);
        _litInstanced.BindShadowMap(_shadowMap.DepthTexture);
        _shadowed.BindShadowMap(_shadowMap.DepthTexture);
        _shadowedInstanced.BindShadowMap(_shadowMap.DepthTexture);
    }

    public RenderStats Stats => _stats;

    /// <summary>The share of the window's width and height the world is drawn at (0.5 to 1); below 1 it is drawn
    /// into a picture of that size, stretched over the window before the interface is drawn at full size.</summary>
    public float RenderScale { get; set; } = 1f;

    // The world's picture at a render scale below 1 (or while it is held), remade when the size it needs changes;
    // Id 0 when there is none.
    private RenderTexture2D _scaled;

    /// <summary>
    /// Keep showing the world as it was when this was set, instead of drawing it (a replay going back plays its run
    /// again out of sight). The first frame held still draws the world, into the picture the frames after it show.
    /// </summary>
    public bool HoldWorld { get; set; }

    // The picture in _scaled is the held one, at the size it was drawn at.
    private bool _heldDrawn;

    /// <summary>When set, each pass's fragments and triangles are counted (the frame report's pixel figures).</summary>
    public PassCounter? Counter
    {
        get => _counter;
        set
        {
            _counter = value;
            _skyOcclusion.CountedElsewhere = value != null;
            if (value != null)
            {
                value.SkySeen = _skyOcclusion.Seen;
            }
        }
    }

    private PassCounter? _counter;
    private readonly SkyOcclusion _skyOcclusion = new();

    /// <summary>Whether the sun's shadow map is drawn and sampled; when off, lit surfaces take the full sun.</summary>
    public bool ShadowMaps { get; set; } = true;

    /// <summary>Draws a whole frame's world part: call between BeginDrawing and the interface.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        _frame++;
        _stats = default;
        long t0 = Stopwatch.GetTimestamp();
        var scene = runtime.ActiveScene;
        var sky = scene.Sky ?? DefaultSky;
        var env = scene.Environment;

        int windowWidth = width, windowHeight = height;
        bool scaled = RenderScale < 0.995f || HoldWorld;
        if (scaled)
        {
            float scale = RenderScale < 0.995f ? Math.Clamp(RenderScale, 0.5f, 1f) : 1f;
            width = Math.Max(1, (int)MathF.Round(width * scale));
            height = Math.Max(1, (int)MathF.Round(height * scale));
            if (HoldWorld && _heldDrawn && _scaled.Id != 0 && _scaled.Texture.Width == width && _scaled.Texture.Height == height)
            {
                DrawScaled(width, height, windowWidth, windowHeight);
                Counter?.End();
                return;
            }

            EnsureScaledTarget(width, height);
        }

        _heldDrawn = HoldWorld;
        Collect(runtime);

        float aspect = width / (float)Math.Max(1, height);
        SetupCamera(aspect);
        _fogCull = env.FogEnd > env.FogStart && env.FogEnd > 0f ? env.FogStart + (FoggedOut * (env.FogEnd - env.FogStart)) : float.MaxValue;
        Cull();
        long t1 = Stopwatch.GetTimestamp();
        _stats.GatherMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;

        bool shadows = ShadowMaps && _camera != null && (_light?.Shadows ?? true) && _activeCasters.Count > 0;
        if (shadows)
        {
            DrawShadowPass();
        }

        long t2 = Stopwatch.GetTimestamp();
        _stats.ShadowMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        if (scaled)
        {
            Raylib.BeginTextureMode(_scaled);
        }

        // The dome stops a little below the horizon, where its gradient has reached the ground colour: a frame with
        // the sky is cleared to that colour, so the rest of the way down looks as the dome did. Left out, the sky's
        // place shows its horizon colour.
        bool drawSky = _skyOcclusion.ShouldDraw(_camera, _camPos, _camForward, _frame);
        Raylib.ClearBackground(ToRl(drawSky ? SkyDome.ClearColor(sky) : sky.Horizon));
        Rlgl.SetClipPlanes(_near, _far);
        Raylib.BeginMode3D(new Camera3D(_camPos, _camPos + _camForward, _camUp, _fovY, CameraProjection.Perspective));
        _viewProj = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        if (_camera != null)
        {
            var fog = env.FogColor ?? sky.Horizon;
            var lightColor = _light != null ? _light.Color.Scale(_light.Intensity) : GameColor.White;
            _lit.SetFrame(_camPos, _lightDir, lightColor, env, fog, shadows, _shadowMap);
            _litInstanced.SetFrame(_camPos, _lightDir, lightColor, env, fog, shadows, _shadowMap);
            _shadowed.SetFrame(_camPos, _lightDir, lightColor, env, fog, shadows, _shadowMap);
            _shadowedInstanced.SetFrame(_camPos, _lightDir, lightColor, env, fog, shadows, _shadowMap);
            _vertexLit.SetFrame(_camPos, _lightDir, lightColor, env, fog, shadows, _shadowMap);
            _vertexLitInstanced.SetFrame(_camPos, _lightDir, lightColor, env, fog, shadows, _shadowMap);
            if (!_warmedUp)
            {
                WarmUp();
            }

            Counter?.Begin(DrawPass.Opaque);
            DrawOpaque();
        }

        long t3 = Stopwatch.GetTimestamp();
        _stats.OpaqueMs = Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
        if (drawSky)
        {
            Counter?.Begin(DrawPass.Sky);
            _skyOcclusion.Begin(_frame);
            DrawSky(sky);
            _skyOcclusion.End();
        }

        _stats.SkyMs = Stopwatch.GetElapsedTime(t3).TotalMilliseconds;
        if (_camera != null)
        {
            Counter?.Begin(DrawPass.Transparent);
            DrawTransparent();
            DrawLines();
        }

        Raylib.EndMode3D();
        if (scaled)
        {
            Raylib.EndTextureMode();
            DrawScaled(width, height, windowWidth, windowHeight);
        }

        Counter?.End();

        // The last stretch of the world is not flushed on its own: it goes to the rasteriser with the interface, as
        // one batch of work at the swap. A flush of its own here made a software renderer wake its threads for a
        // short scene and then again for the interface, which cost more than the overlap won (in-process A/B on
        // the largest level: frames 5-17 % shorter without it).
        _ahead.Step(scene, _frame);
        _meshes.Sweep(_frame, scene);
    }

    // ---- render scale ----------------------------------------------------------------------------

    private void EnsureScaledTarget(int width, int height)
    {
        if (_scaled.Id != 0 && _scaled.Texture.Width == width && _scaled.Texture.Height == height)
        {
            return;
        }

        if (_scaled.Id != 0)
        {
            Raylib.UnloadRenderTexture(_scaled);
        }

        _scaled = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
    }

    // The world's picture over the whole window, smoothed, replacing what is there: its alpha (worn down where
    // see-through things were blended in) must not let the cleared window through.
    private void DrawScaled(int width, int height, int windowWidth, int windowHeight)
    {
        Counter?.Begin(DrawPass.Upscale);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom row first: the source is read upside down.
        Raylib.DrawTexturePro(_scaled.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        _stats.DrawCalls++;
        _stats.Triangles += 2;
    }

    // ---- warming up ----------------------------------------------------------------------------

    private bool _warmedUp;

    /// <summary>
    /// Draws one tiny textured triangle with each world shader in the first frame with a camera, unseen (no depth
    /// written, covered by what follows). A software renderer compiles its code for a shader and texture setting
    /// the first time it draws with them; done here, that cost falls on a frame that is waiting anyway rather than
    /// on the frame a level appears in.
    /// </summary>
    private unsafe void WarmUp()
    {
        _warmedUp = true;
        var pixels = new byte[4 * 4 * 4];
        Array.Fill(pixels, (byte)255);
        var image = new TextureImage("WarmUp", 4, 4, pixels);
        var texture = _textures.Get(image) ?? _white;
        var b = new MeshBuilder();
        b.Triangle(new Vector3(-0.01f, 0, 0), new Vector3(0.01f, 0, 0), new Vector3(0, 0.01f, 0));
        b.Triangle(new Vector3(0.01f, 0, 0), new Vector3(-0.01f, 0, 0), new Vector3(0, 0.01f, 0));
        var gpu = _meshes.Get(b.Build("WarmUp"), _frame);
        if (gpu == null)
        {
            return;
        }

        var material = new GameMaterial { Name = "WarmUp" };
        var at = Matrix4x4.CreateTranslation(_camPos + (_camForward * (_near * 4f)));
        Rlgl.DisableDepthMask();
        foreach (var shader in new[] { _lit, _vertexLit, _shadowed })
        {
            shader.Begin(null);
            shader.Apply(material, texture);
            shader.SetPlacement(at, _viewProj);
            Submit(gpu);
        }

        var placements = new[] { at, at };
        uint buffer;
        fixed (Matrix4x4* data = placements)
        {
            buffer = Rlgl.LoadVertexBuffer(data, placements.Length * sizeof(Matrix4x4), false);
        }

        foreach (var shader in new[] { _litInstanced, _vertexLitInstanced, _shadowedInstanced })
        {
            shader.Begin(Matrix4x4.Transpose(_viewProj));
            shader.Apply(material, texture);
            SubmitInstanced(gpu, buffer, shader.Shader.Locs[(int)ShaderLocationIndex.MatrixModel], 0, 2);
        }

        Rlgl.UnloadVertexBuffer(buffer);
        EndSubmit();
        Rlgl.EnableDepthMask();
    }

    // ---- gathering -----------------------------------------------------------------------------

    private void Collect(Runtime runtime)
    {
        _camera = null;
        _light = null;
        foreach (var b in _activeBatches)
        {
            b.Count = 0;
        }

        foreach (var b in _activeCasters)
        {
            b.Count = 0;
        }

        _activeBatches.Clear();
        _activeCasters.Clear();
        _transparent.Clear();
        _lines.Clear();
        _pending.Clear();

        // One walk finds the camera, the light and what may be drawn; culling waits for the camera until after it.
        VisitRoots(runtime.ActiveScene.Roots);
        VisitRoots(runtime.KeptAlive.Roots);
    }

    /// <summary>
    /// Mesh renderers with their world matrices, waiting for Cull, which can judge them only once
    /// the camera is set up.
    /// </summary>
    private readonly List<(MeshRenderer Renderer, Matrix4x4 World)> _pending = new();

    // The active scene, then the kept-alive objects, as Runtime.Scenes() lists them, without its iterator each frame.
    private void VisitRoots(List<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], Matrix4x4.Identity);
        }
    }

    private void Visit(SceneObject o, in Matrix4x4 parentWorld)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed)
        {
            return;
        }

        var world = o.LocalMatrix * parentWorld;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed)
            {
                continue;
            }

            switch (c)
            {
                case UiCanvas:
                    return; // interface trees are the interface renderer's
                case GameCamera cam:
                    if (_camera == null || cam.Depth > _camera.Depth)
                    {
                        _camera = cam;
                    }

                    break;
                case Light light:
                    _light ??= light;
                    break;
                case MeshRenderer mr when mr.Mesh != null:
                    _pending.Add((mr, world));
                    break;
                case LineRenderer lr when lr.Points.Count >= 2:
                    _lines.Add((lr, world));
                    break;
            }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], world);
        }
    }

    /// <summary>
    /// Derives the values the later steps share: the light's direction, the camera's position and
    /// axes, the half-angle tangents for culling, the clip planes and the shadow volume's focus and
    /// axes.
    /// </summary>
    private void SetupCamera(float aspect)
    {
        _lightDir = DefaultLightDirection;
        if (_light != null)
        {
            var d = _light.Object.Forward;
            // A near-zero forward vector cannot be normalized, so the default direction stays.
            if (d.LengthSquared() > 1e-6f)
            {
                _lightDir = Vector3.Normalize(d);
            }
        }

        if (_camera == null)
        {
            // Interface-only scenes: look a little upwards so the sky fills the screen.
            _camPos = Vector3.Zero;
            // About 24 degrees above level. With the 60 degree field of view the screen spans
            // roughly 6 degrees below the horizon to 54 above it.
            _camForward = Vector3.Normalize(new Vector3(0, 0.45f, -1));
            _camRight = Vector3.UnitX;
            _camUp = Vector3.Normalize(Vector3.Cross(_camRight, _camForward));
            _fovY = 60f;
            _tanHalfY = MathF.Tan(30f * MathF.PI / 180f);
            _tanHalfX = _tanHalfY * aspect;
            _near = 0.1f;
            _far = 1000f;
            // The shadow axes and focus keep their old values here; without a camera both Cull and
            // the shadow pass are skipped, so nothing reads them.
            return;
        }

        var obj = _camera.Object;
        _camPos = obj.Position;
        _camForward = SafeNormalize(obj.Forward, -Vector3.UnitZ);
        _camUp = SafeNormalize(obj.Up, Vector3.UnitY);
        _camRight = SafeNormalize(Vector3.Cross(_camForward, _camUp), Vector3.UnitX);
        // Keeps the half angle between 0.5 and 85 degrees, where its tangent is positive and
        // finite; at 180 degrees the culling slopes would blow up.
        _fovY = Math.Clamp(_camera.FieldOfView, 1f, 170f);
        _tanHalfY = MathF.Tan(_fovY * 0.5f * MathF.PI / 180f);
        _tanHalfX = _tanHalfY * aspect;
        // Forces 0 < near < far, which a perspective projection needs. A camera with both planes
        // at 0 gets 0.01 and 1.01.
        _near = MathF.Max(0.01f, _camera.NearClip);
        _far = MathF.Max(_near + 1f, _camera.FarClip);

        // The shadow map covers a square around a point ahead of the camera, snapped to whole texels
        // so shadow edges do not crawl while the camera moves.
        _lightRight = SafeNormalize(Vector3.Cross(_lightDir, MathF.Abs(_lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY), Vector3.UnitX);
        // Already of unit length, as the two axes it comes from are perpendicular unit vectors.
        // For an almost vertical light, the right axis above is built from Z instead of Y, because
        // a cross product of nearly parallel vectors is too small to trust.
        _lightUp = Vector3.Cross(_lightRight, _lightDir);
        // The focus lies 16.8 units ahead of the camera. Under a vertical sun, with the camera
        // level and aligned to the map, shadows reach 44.8 units ahead and 11.2 behind.
        var focus = _camPos + (_camForward * (ShadowHalfExtent * 0.6f));
        float texel = 2f * ShadowHalfExtent / ShadowMapSize;
        // Rounds down to a texel boundary. A coordinate of 10 is 182.86 texels of 0.0546875, so it
        // becomes 182 texels, or 9.953125, and stays there until the camera has crossed a whole
        // texel.
        float fx = MathF.Floor(Vector3.Dot(focus, _lightRight) / texel) * texel;
        float fy = MathF.Floor(Vector3.Dot(focus, _lightUp) / texel) * texel;
        // Depth is not snapped: moving along the light does not shift the map's texels sideways.
        float fz = Vector3.Dot(focus, _lightDir);
        // Turns the three light-axis coordinates back into a world position; this works because
        // the axes are perpendicular and of unit length.
        _shadowFocus = (_lightRight * fx) + (_lightUp * fy) + (_lightDir * fz);
    }

    private void Cull()
    {
        _stats.Renderers = _pending.Count;
        if (_camera == null)
        {
            return;
        }

        foreach (var (mr, world) in _pending)
        {
            var mesh = mr.Mesh!;

            // Far enough away a group's lighter stand-in takes over: small props and road paint are a pixel there.
            if (mr.Lod is { } lod && !LodGroup.Shows(mr, lod.IsFar(_camPos, world)))
            {
                _stats.Culled++;
                continue;
            }

            var (center, radius) = MeshBounds.Sphere(mesh.Bounds.Min, mesh.Bounds.Max, world);
            var material = mr.Material;
            bool opaque = material.Color.A >= 0.999f;

            // Nearly past the end of the fog, a thing is drawn in little more than the fog's colour and covers a
            // few pixels: leave it to the sky. Not the backdrop: the far rings stand out in the fog's colour against
            // a sky of another.
            float nearest = Vector3.Distance(center, _camPos) - radius;
            bool visible = (nearest <= _fogCull || material.Backdrop) && InView(center, radius);
            bool caster = opaque && mr.CastShadows && !material.Unlit && InShadowRegion(center, radius);
            if (!visible && !caster)
            {
                _stats.Culled++;
                continue;
            }

            var gpu = _meshes.Get(mesh, _frame);
            if (gpu == null)
            {
                continue;
            }

            if (visible)
            {
                if (opaque)
                {
                    if (!_batches.TryGetValue((gpu, material), out var batch))
                    {
                        batch = TakeBatch(gpu, material);
                        _batches[(gpu, material)] = batch;
                    }

                    if (batch.Count == 0)
                    {
                        _activeBatches.Add(batch);
                    }

                    batch.Add(world, nearest, radius);
                }
                else
                {
                    _transparent.Add(new Transparent(gpu, material, world, Vector3.DistanceSquared(center, _camPos)));
                }
            }
            else
            {
                _stats.Culled++;
            }

            if (caster)
            {
                if (!_casterBatches.TryGetValue(gpu, out var cb))
                {
                    cb = TakeBatch(gpu, null);
                    _casterBatches[gpu] = cb;
                }

                if (cb.Count == 0)
                {
                    _activeCasters.Add(cb);
                }

                cb.Add(world, 0f, radius);
            }
        }

        if (_frame % 600 == 0)
        {
            DropStaleBatches();
        }
    }

    /// <summary>
    /// Tests a bounding sphere against the view volume in camera axes, where z is the distance
    /// ahead. It may let through a sphere just outside a corner, but does not reject one that
    /// reaches inside.
    /// </summary>
    private bool InView(Vector3 center, float radius)
    {
        var v = center - _camPos;
        float z = Vector3.Dot(v, _camForward);
        if (z + radius < _near || z - radius > _far)
        {
            return false;
        }

        // Conservative side tests: widen each half-angle by the sphere's radius.
        float x = MathF.Abs(Vector3.Dot(v, _camRight));
        float y = MathF.Abs(Vector3.Dot(v, _camUp));
        // A side plane with slope t must move out by radius * sqrt(1 + t * t) to shift by one
        // radius along its normal. With t = 1 and radius 1 that is 1.41, so a sphere 10 units
        // ahead passes up to 11.41 units sideways.
        float slackX = radius * MathF.Sqrt(1f + (_tanHalfX * _tanHalfX));
        float slackY = radius * MathF.Sqrt(1f + (_tanHalfY * _tanHalfY));
        return x <= (z * _tanHalfX) + slackX && y <= (z * _tanHalfY) + slackY;
    }

    /// <summary>
    /// Tests the sphere against the shadow map's box, 56 by 56 by 240 units along the light's axes,
    /// grown by the radius on every side.
    /// </summary>
    private bool InShadowRegion(Vector3 center, float radius)
    {
        var v = center - _shadowFocus;
        return MathF.Abs(Vector3.Dot(v, _lightRight)) <= ShadowHalfExtent + radius
            && MathF.Abs(Vector3.Dot(v, _lightUp)) <= ShadowHalfExtent + radius
            && MathF.Abs(Vector3.Dot(v, _lightDir)) <= (ShadowDepth * 0.5f) + radius;
    }

    private Batch TakeBatch(GpuMesh mesh, GameMaterial? material)
    {
        if (_spareBatches.TryPop(out var b))
        {
            b.Reuse(mesh, material);
            return b;
        }

        return new Batch(mesh, material);
    }

    // A batch lives as long as its mesh is uploaded; once the mesh cache has let the mesh go (a scene gone by, or
    // a piece unseen for long), the batch goes back to the spares.
    private void DropStaleBatches()
    {
        _staleKeys.Clear();
        foreach (var (key, b) in _batches)
        {
            if (!ReferenceEquals(b.Mesh.Source.HostHandle, b.Mesh))
            {
                _staleKeys.Add(key);
            }
        }

        foreach (var k in _staleKeys)
        {
            if (_batches.Remove(k, out var b))
            {
                _spareBatches.Push(b);
            }
        }

        _staleCasters.Clear();
        foreach (var (key, b) in _casterBatches)
        {
            if (!ReferenceEquals(b.Mesh.Source.HostHandle, b.Mesh))
            {
                _staleCasters.Add(key);
            }
        }

        foreach (var k in _staleCasters)
        {
            if (_casterBatches.Remove(k, out var b))
            {
                _spareBatches.Push(b);
            }
        }
    }

    // ---- passes -------------------------------------------------------------------------------

    private void DrawShadowPass()
    {
        Raylib.BeginTextureMode(_shadowMap.Target);
        Raylib.ClearBackground(RlColor.White);
        Counter?.Begin(DrawPass.Shadow);
        Rlgl.SetClipPlanes(1.0, ShadowDepth);
        var eye = _shadowFocus - (_lightDir * (ShadowDepth * 0.5f));
        var lightCam = new Camera3D(eye, _shadowFocus, _lightUp, ShadowHalfExtent * 2f, CameraProjection.Orthographic);
        Raylib.BeginMode3D(lightCam);
        var view = Matrix4x4.Transpose(Rlgl.GetMatrixModelview());
        var proj = Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        _shadowMap.LightViewProjection = view * proj;

        // Plain draws first, then the instanced ones from one buffer of every caster's placements.
        Rlgl.EnableShader(_depth.Id);
        int mvp = _depth.Locs[(int)ShaderLocationIndex.MatrixMvp];
        foreach (var b in _activeCasters)
        {
            b.LastUsed = _frame;
            if (b.Count == 1)
            {
                Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(b.Transforms[0] * _shadowMap.LightViewProjection));
                Submit(b.Mesh);
                _stats.ShadowDrawCalls++;
            }
        }

        uint instances = UploadInstances(_activeCasters);
        if (instances != 0)
        {
            Rlgl.EnableShader(_depthInstanced.Id);
            Rlgl.SetUniformMatrix(_depthInstanced.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(_shadowMap.LightViewProjection));
            int first = 0;
            foreach (var b in _activeCasters)
            {
                if (b.Count > 1)
                {
                    SubmitInstanced(b.Mesh, instances, _depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel], first, b.Count);
                    first += b.Count;
                    _stats.ShadowDrawCalls++;
                }
            }

            Rlgl.UnloadVertexBuffer(instances);
        }

        EndSubmit();
        Counter?.End();
        // Start rasterising the map now; the world pass that reads it is queued behind it.
        GlNative.Flush();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    // Every opaque batch, one shader at a time and nearest first within each, so the depth test turns hidden
    // pixels away before they are shaded. Drawn straight through rlgl: the shader, the shadow map and the
    // sampler slots stay bound across draws, and each draw only sets what differs.
    private void DrawOpaque()
    {
        foreach (var b in _activeBatches)
        {
            b.LastUsed = _frame;
            // The meshes' own face normals light every flat facet just as derivative normals would, so every
            // surface is lit per corner. With a shadow map, surfaces that take shadows add the map's lookup per pixel
            // (the shadowed pass: the same picture as lighting per pixel, about 3 % cheaper a frame); without one, or
            // for unlit surfaces and the ground, the plain one does.
            bool vertexLit = b.Material!.Unlit || b.Material.VertexLit || !ShadowMaps;
            b.Pass = b.Count > 1
                ? vertexLit ? OpaquePass.VertexLitInstanced : OpaquePass.Instanced
                : vertexLit ? OpaquePass.VertexLit : OpaquePass.Lit;
        }

        // The backdrop (ground, far rings, clouds) after everything else: it is behind nearly all of it. Before
        // it, the things the camera is inside the bounds of (a room's walls and floor, the stretch of road under the
        // car), smallest first: their nearest point says nothing of where their pixels are, and most of those lie
        // behind the car and the props around it, which go first, nearest first. Within each of these, one shader
        // at a time. Compared as numbers: an enum's CompareTo takes an object and would box both sides.
        _activeBatches.Sort(static (a, b) =>
            a.Material!.Backdrop != b.Material!.Backdrop ? a.Material.Backdrop.CompareTo(b.Material.Backdrop)
            : a.Encloses != b.Encloses ? a.Encloses.CompareTo(b.Encloses)
            : a.Pass != b.Pass ? ((int)a.Pass).CompareTo((int)b.Pass)
            : a.Encloses ? a.NearestRadius.CompareTo(b.NearestRadius)
            : a.Nearest.CompareTo(b.Nearest));
        uint instances = UploadInstances(_activeBatches);
        LitShader? shader = null;
        int first = 0;
        int sinceFlush = 0;
        foreach (var b in _activeBatches)
        {
            if (b.Material!.Backdrop && Counter != null)
            {
                Counter.Begin(DrawPass.Backdrop);
            }

            bool instanced = b.Pass is OpaquePass.Instanced or OpaquePass.VertexLitInstanced;
            var pass = b.Pass switch
            {
                OpaquePass.Instanced => _shadowedInstanced,
                OpaquePass.VertexLitInstanced => _vertexLitInstanced,
                OpaquePass.VertexLit => _vertexLit,
                _ => _shadowed,
            };
            if (pass != shader)
            {
                shader = pass;
                shader.Begin(instanced ? Matrix4x4.Transpose(_viewProj) : null);
            }

            shader.Apply(b.Material!, TextureFor(b.Material!));
            if (instanced)
            {
                SubmitInstanced(b.Mesh, instances, shader.Shader.Locs[(int)ShaderLocationIndex.MatrixModel], first, b.Count);
                first += b.Count;
            }
            else
            {
                shader.SetPlacement(b.Transforms[0], _viewProj);
                Submit(b.Mesh);
            }

            _stats.DrawCalls++;
            _stats.Triangles += b.Mesh.Triangles * b.Count;
            if (++sinceFlush == FlushEveryDraws)
            {
                sinceFlush = 0;
                GlNative.Flush();
            }
        }

        if (instances != 0)
        {
            Rlgl.UnloadVertexBuffer(instances);
        }

        EndSubmit();
    }

    // How many world draws go out between flushes: small enough that the rasteriser starts early, large enough
    // that each flush has real work in it (in-process A/B on the largest level: 24 gave frames 2-6 % shorter than 12,
    // 48 or none no better).
    private const int FlushEveryDraws = 24;

    /// <summary>Puts every instanced batch's placements in one vertex buffer, in list order; 0 when none is instanced.</summary>
    private uint UploadInstances(List<Batch> batches)
    {
        int total = 0;
        foreach (var b in batches)
        {
            if (b.Count > 1)
            {
                total += b.Count;
            }
        }

        if (total == 0)
        {
            return 0;
        }

        // At least doubles, so a slowly growing scene seldom reallocates: needing 70 with room for
        // 64 gives 128, while needing 300 gives 300.
        if (_instanceData.Length < total)
        {
            Array.Resize(ref _instanceData, Math.Max(total, _instanceData.Length * 2));
        }

        int n = 0;
        foreach (var b in batches)
        {
            if (b.Count > 1)
            {
                Array.Copy(b.Transforms, 0, _instanceData, n, b.Count);
                n += b.Count;
            }
        }

        // A fresh buffer each pass: rewriting one the rasteriser may still be reading would make it wait.
        fixed (Matrix4x4* data = _instanceData)
        {
            // Only the filled part is sent, 64 bytes per placement, so leftovers from a larger
            // pass stay behind. The caller must unload the buffer after drawing.
            return Rlgl.LoadVertexBuffer(data, total * sizeof(Matrix4x4), false);
        }
    }

    /// <summary>
    /// Draws with whatever shader, uniforms and textures are bound, so those must be set first. The
    /// vertex array stays bound until the next draw or EndSubmit.
    /// </summary>
    private static void Submit(GpuMesh mesh)
    {
        var m = mesh.Mesh;
        Rlgl.EnableVertexArray(m.VaoId);
        // Meshes too large for 16-bit indices were unrolled into plain triangles at upload and
        // have no index array.
        if (m.Indices != null)
        {
            Rlgl.DrawVertexArrayElements(0, m.TriangleCount * 3, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, m.VertexCount);
        }
    }

    // The placements are world matrices in System.Numerics order, which is the column-major layout the shader's
    // per-instance mat4 reads: each row here is one of its columns.
    private static void SubmitInstanced(GpuMesh mesh, uint buffer, int location, int first, int count)
    {
        var m = mesh.Mesh;
        Rlgl.EnableVertexArray(m.VaoId);
        Rlgl.EnableVertexBuffer(buffer);
        for (int i = 0; i < 4; i++)
        {
            // A mat4 attribute takes four consecutive locations, one per vec4.
            uint slot = (uint)(location + i);
            Rlgl.EnableVertexAttribute(slot);
            // The stride is one whole matrix of 64 bytes. For first = 3 and i = 2 the offset is 3
            // * 64 + 2 * 16 = 224, which skips three placements and two rows.
            Rlgl.SetVertexAttribute(slot, 4, RlglFloat, false, sizeof(Matrix4x4), (first * sizeof(Matrix4x4)) + (i * sizeof(Vector4)));
            // Steps the attribute once per instance; without it each vertex would read a different
            // placement.
            Rlgl.SetVertexAttributeDivisor(slot, 1);
        }

        if (m.Indices != null)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, m.TriangleCount * 3, null, count);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, m.VertexCount, count);
        }

        // Plain draws of this mesh must not read placements from a buffer that is about to go.
        for (int i = 0; i < 4; i++)
        {
            Rlgl.DisableVertexAttribute((uint)(location + i));
        }
    }

    private const int RlglFloat = 0x1406;

    /// <summary>
    /// Clears both texture slots and ends with slot 0 active, the slot that raylib's own drawing
    /// expects.
    /// </summary>
    private static void EndSubmit()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void DrawSky(SkyMaterial sky)
    {
        var gpu = _meshes.Get(_sky.MeshFor(sky), _frame);
        if (gpu == null)
        {
            return;
        }

        // The camera looks at the sky mesh from inside, so back faces must be drawn. Depth writes
        // are off so the sky cannot hide what is drawn after it.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // Placed around the camera at 0.9 of the far distance, short of the far plane: 900 units
        // when far is 1000. DrawMesh draws at once, so the state set above applies to it.
        Raylib.DrawMesh(gpu.Mesh, _skyMaterial, Matrix4x4.Transpose(SkyDome.Placement(_camPos, _far * 0.9f)));
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _stats.DrawCalls++;
        _stats.Triangles += gpu.Triangles;
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0)
        {
            return;
        }

        _transparent.Sort(static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
        Rlgl.DisableDepthMask();
        foreach (var t in _transparent)
        {
            var m = (ShadowMaps ? _lit : _vertexLit).Prepare(t.Material, TextureFor(t.Material));
            Raylib.DrawMesh(t.Mesh.Mesh, m, Matrix4x4.Transpose(t.World));
            _stats.DrawCalls++;
            _stats.Triangles += t.Mesh.Triangles;
        }

        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Turns each line into ribbons of flat colour, one quad per segment, in world space. They pass
    /// through rlgl's vertex batch and not the lit shaders, so emission is simply added to the
    /// colour.
    /// </summary>
    private void DrawLines()
    {
        if (_lines.Count == 0)
        {
            return;
        }

        Rlgl.DisableBackfaceCulling();
        foreach (var (line, world) in _lines)
        {
            _linePoints.Clear();
            foreach (var p in line.Points)
            {
                // World-space points are used as they are; the others move with the line's object.
                _linePoints.Add(line.WorldSpace ? p : Vector3.Transform(p, world));
            }

            var mat = line.Material;
            var c = new GameColor(
                MathF.Min(1f, mat.Color.R + mat.Emission.R),
                MathF.Min(1f, mat.Color.G + mat.Emission.G),
                MathF.Min(1f, mat.Color.B + mat.Emission.B),
                mat.Color.A);
            var rc = ToRl(c);
            // Keeps a line of zero or negative width at 0.002 units wide.
            float half = MathF.Max(0.001f, line.Width * 0.5f);

            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
            for (int i = 0; i + 1 < _linePoints.Count; i++)
            {
                var a = _linePoints[i];
                var b = _linePoints[i + 1];
                var along = b - a;
                // Segments shorter than 0.00001 units have no usable direction and are skipped.
                if (along.LengthSquared() < 1e-10f)
                {
                    continue;
                }

                // Face the ribbon towards the camera around its own axis.
                var toCam = _camPos - ((a + b) * 0.5f);
                // Seen end on, the segment is parallel to the view and the cross product vanishes,
                // so the ribbon spreads along the camera's right instead.
                var side = SafeNormalize(Vector3.Cross(along, toCam), _camRight) * half;
                Quad(a - side, a + side, b + side, b - side);
            }

            Rlgl.End();
            _stats.Lines++;
        }

        // The batch is drawn later; flush it while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Two triangles, a-b-c and a-c-d, sharing the diagonal from a to c; the corners must come in
    /// order around the edge.
    /// </summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    /// <summary>
    /// A material's Image takes precedence over its Texture. White stands in when there is neither
    /// or when loading gives nothing, so the material still draws in its own colour.
    /// </summary>
    private Texture2D TextureFor(GameMaterial m)
    {
        if (m.Image != null)
        {
            return _textures.Get(m.Image) ?? _white;
        }

        if (m.Texture == null)
        {
            return _white;
        }

        return _textures.Get(m.Texture) ?? _white;
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static readonly SkyMaterial DefaultSky = new();

    /// <summary>
    /// Components outside 0 to 1 saturate: 1.5 becomes 255.
    /// </summary>
    internal static RlColor ToRl(GameColor c) =>
        new(MeshData.ToByte(c.R), MeshData.ToByte(c.G), MeshData.ToByte(c.B), MeshData.ToByte(c.A));

    /// <summary>
    /// Drops alpha and does not clamp, so a light scaled above 1 by its intensity reaches the
    /// shader at full strength.
    /// </summary>
    internal static Vector3 Rgb(GameColor c) => new(c.R, c.G, c.B);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        // A NaN length fails the comparison as well and gives the fallback.
        return l > 1e-6f ? v / l : fallback;
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _shadowMap.Dispose();
        _skyOcclusion.Dispose();
        if (_scaled.Id != 0)
        {
            Raylib.UnloadRenderTexture(_scaled);
        }
        Raylib.UnloadShader(_lit.Shader);
        Raylib.UnloadShader(_litInstanced.Shader);
        Raylib.UnloadShader(_shadowed.Shader);
        Raylib.UnloadShader(_shadowedInstanced.Shader);
        Raylib.UnloadShader(_vertexLit.Shader);
        Raylib.UnloadShader(_vertexLitInstanced.Shader);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_depthInstanced);
    }

    private enum OpaquePass
    {
        Lit,
        Instanced,
        VertexLit,
        VertexLitInstanced,
    }

    private readonly record struct Transparent(GpuMesh Mesh, GameMaterial Material, Matrix4x4 World, float DistanceSquared);

    /// <summary>Every placement of one mesh with one material this frame: one draw, instanced when more than one.</summary>
    private sealed class Batch
    {
        public Batch(GpuMesh mesh, GameMaterial? material)
        {
            Mesh = mesh;
            Material = material;
        }

        public GpuMesh Mesh { get; private set; }

        public GameMaterial? Material { get; private set; }

        /// <summary>A batch made ahead, for no mesh yet.</summary>
        public static Batch Spare() => new(null!, null);

        /// <summary>Takes this spare batch for another mesh and material, keeping its placement array.</summary>
        public void Reuse(GpuMesh mesh, GameMaterial? material)
        {
            Mesh = mesh;
            Material = material;
            Count = 0;
            LastUsed = 0;
        }

        /// <summary>
        /// Only the first Count entries are valid; the rest are left from earlier frames.
        /// </summary>
        public Matrix4x4[] Transforms = new Matrix4x4[4];

        public int Count;

        /// <summary>
        /// Set when a pass draws the batch, not when a placement is added.
        /// </summary>
        public long LastUsed;

        /// <summary>Distance from the camera to the nearest placement's bounding sphere, for ordering; below 0 when
        /// the camera is inside it.</summary>
        public float Nearest;

        /// <summary>The bounding sphere's radius of that nearest placement.</summary>
        public float NearestRadius;

        /// <summary>Whether the camera is inside a placement's bounding sphere: a room, a long stretch of road,
        /// the ground around it. Such a thing is mostly behind the small things around the camera.</summary>
        public bool Encloses => Nearest < 0f;

        public OpaquePass Pass;

        public void Add(in Matrix4x4 world, float distance, float radius)
        {
            if (Count == Transforms.Length)
            {
                Array.Resize(ref Transforms, Count * 2);
            }

            if (Count == 0 || distance < Nearest)
            {
                Nearest = distance;
                NearestRadius = radius;
            }

            Transforms[Count++] = world;
        }
    }

    /// <summary>The lit world shader, its uniform slots and the raylib material that carries it.</summary>
    private sealed unsafe class LitShader
    {
        private readonly int _viewPos;
        private readonly int _lightDir;
        private readonly int _lightColor;
        private readonly int _ambientSky;
        private readonly int _ambientGround;
        private readonly int _fogColor;
        private readonly int _fogRange;
        private readonly int _emission;
        private readonly int _unlit;
        private readonly int _uvTransform;
        private readonly int _lightVP;
        private readonly int _shadowsOn;
        private readonly int _shadowParams;
        private RlMaterial _material;
        /// <summary>
        /// What Apply last set since Begin, kept so repeated values can be skipped. It holds only
        /// while no other code changes the bindings in between.
        /// </summary>
        private uint _boundTexture;
        private GameMaterial? _applied;
        private GameColor _appliedColor;
        private GameColor _appliedEmission;

        public LitShader(Shader shader, bool instanced)
        {
            Shader = shader;
            if (instanced)
            {
                // Locs is a pointer, so writing through this copy also changes the table that the
                // Shader property sees.
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            }

            // A name the shader does not have gives -1, and OpenGL ignores values sent there, so
            // shaders with different uniforms can share this class.
            _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
            shader.Locs[(int)ShaderLocationIndex.VectorView] = _viewPos;
            _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
            _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            _ambientSky = Raylib.GetShaderLocation(shader, "ambientSky");
            _ambientGround = Raylib.GetShaderLocation(shader, "ambientGround");
            _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(shader, "fogRange");
            _emission = Raylib.GetShaderLocation(shader, "emission");
            _unlit = Raylib.GetShaderLocation(shader, "unlit");
            _uvTransform = Raylib.GetShaderLocation(shader, "uvTransform");
            _lightVP = Raylib.GetShaderLocation(shader, "lightVP");
            _shadowsOn = Raylib.GetShaderLocation(shader, "shadowsOn");
            _shadowParams = Raylib.GetShaderLocation(shader, "shadowParams");

            // The shadow map rides in the material's second map slot; raylib binds it and points this sampler at it.
            shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "shadowMap");
            // Each instance has a material of its own, so the maps set by BindShadowMap and
            // Prepare do not leak into another shader.
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = shader;
        }

        public Shader Shader { get; }

        public void BindShadowMap(Texture2D depth)
        {
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = depth;
        }

        /// <summary>
        /// Uploads what is the same for the whole frame. Uniforms stay with their shader program,
        /// so once per frame is enough, but it must come after the shadow pass has updated the
        /// light matrix.
        /// </summary>
        public void SetFrame(Vector3 viewPos, Vector3 lightDir, GameColor light, Platform.Rendering.Environment env, GameColor fog, bool shadows, ShadowMap map)
        {
            Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _lightDir, lightDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _lightColor, Rgb(light), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambientSky, Rgb(env.AmbientSky), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambientGround, Rgb(env.AmbientGround), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogColor, Rgb(fog), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogRange, new Vector2(env.FogStart, env.FogEnd), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(Shader, _shadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
            float texel = 1f / map.Size;
            // World size of one texel. With 1024 texels the shader receives about 0.00098 as the
            // texel step and 0.109, two texels, as the world distance.
            float worldTexel = 2f * ShadowHalfExtent / map.Size;
            Raylib.SetShaderValue(Shader, _shadowParams, new Vector2(texel, worldTexel * 2f), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValueMatrix(Shader, _lightVP, Matrix4x4.Transpose(map.LightViewProjection));
        }

        /// <summary>Binds this shader, the shadow map on slot 1 and the samplers; instanced draws take the view-projection once here.</summary>
        public void Begin(Matrix4x4? viewProjection)
        {
            Rlgl.EnableShader(Shader.Id);
            int albedo = 0, shadow = 1;
            Rlgl.SetUniform(Shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &albedo, (int)ShaderUniformDataType.Int, 1);
            int shadowLoc = Shader.Locs[(int)ShaderLocationIndex.MapMetalness];
            if (shadowLoc >= 0)
            {
                Rlgl.ActiveTextureSlot(1);
                Rlgl.EnableTexture(_material.Maps[(int)MaterialMapIndex.Metalness].Texture.Id);
                Rlgl.SetUniform(shadowLoc, &shadow, (int)ShaderUniformDataType.Int, 1);
            }

            Rlgl.ActiveTextureSlot(0);
            // Forgets the previous bindings, since other draws may have changed them; the next
            // Apply then sets everything. The maximum value stands for no texture.
            _boundTexture = uint.MaxValue;
            _applied = null;
            if (viewProjection is Matrix4x4 vp)
            {
                Rlgl.SetUniformMatrix(Shader.Locs[(int)ShaderLocationIndex.MatrixMvp], vp);
            }
        }

        /// <summary>Sets a material's colour, light terms and texture, skipping what the last draw already set.</summary>
        public void Apply(GameMaterial m, Texture2D texture)
        {
            // Checked apart from the material, since different materials can share a texture and a
            // switch between them then needs no rebinding.
            if (texture.Id != _boundTexture)
            {
                _boundTexture = texture.Id;
                Rlgl.EnableTexture(texture.Id);
            }

            // Colour and emission are compared by value too, so a material object changed between
            // two draws is sent again.
            if (ReferenceEquals(m, _applied) && m.Color == _appliedColor && m.Emission == _appliedEmission)
            {
                return;
            }

            _applied = m;
            _appliedColor = m.Color;
            _appliedEmission = m.Emission;
            var color = new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A);
            var emission = Rgb(m.Emission);
            int unlit = m.Unlit ? 1 : 0;
            // Scale in x and y, offset in z and w.
            var uv = new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y);
            Rlgl.SetUniform(Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &color, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(_emission, &emission, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_unlit, &unlit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniform(_uvTransform, &uv, (int)ShaderUniformDataType.Vec4, 1);
        }

        /// <summary>One placement of a plain draw: its world matrix and the matrix to clip space.</summary>
        public void SetPlacement(in Matrix4x4 world, in Matrix4x4 viewProjection)
        {
            Rlgl.SetUniformMatrix(Shader.Locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Transpose(world));
            Rlgl.SetUniformMatrix(Shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(world * viewProjection));
        }

        /// <summary>
        /// Fills the raylib material for Raylib.DrawMesh, which binds the maps and sets the
        /// matrices itself. The returned struct shares its maps with this object, so it must be
        /// drawn before the next Prepare.
        /// </summary>
        public RlMaterial Prepare(GameMaterial m, Texture2D texture)
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            Raylib.SetShaderValue(Shader, _emission, Rgb(m.Emission), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _unlit, m.Unlit ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(Shader, _uvTransform, new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y), ShaderUniformDataType.Vec4);
            return _material;
        }
    }
}
