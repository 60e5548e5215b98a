using System.Numerics;
using System.Diagnostics;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Raylib_cs;
using GameColor = Airtime.Platform.Rendering.Color;
using GameMaterial = Airtime.Platform.Rendering.Material;
using GameMesh = Airtime.Platform.Rendering.Mesh;
using Mesh = Raylib_cs.Mesh;

namespace Airtime.Desktop.Rendering;

/// <summary>
/// Uploads the meshes and textures of the templates a scene lists in <see cref="Scene.UploadAhead"/> before they
/// are copied in or shown (hidden parts included: a car's NOS flame, smoke and skid marks): a few milliseconds of
/// it a frame and at most one texture, after the frame's own drawing.
/// </summary>
/// <remarks>What it uploads is kept in use while the template waits, so a long wait does not see it swept away.</remarks>
internal sealed class UploadAheadQueue
{
    /// <summary>Milliseconds a frame spent on uploads for later frames; the frame's own first draws come first.</summary>
    public const double BudgetMs = 3.0;

    private readonly GpuMeshCache _meshes;
    private readonly Func<GameMaterial, Texture2D> _texture;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly HashSet<object> _textured = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _walked;
    private int _walkedCount;

    public UploadAheadQueue(GpuMeshCache meshes, Func<GameMaterial, Texture2D> texture)
    {
        _meshes = meshes;
        _texture = texture;
    }

    /// <summary>Meshes and textures uploaded ahead since launch.</summary>
    public int Uploaded { get; private set; }

    public void Step(Scene scene, long frame)
    {
        var pending = scene.UploadAhead;
        if (pending.Count == 0)
        {
            _walked = null;
            _renderers.Clear();
            return;
        }

        if (pending[^1] != _walked || pending.Count != _walkedCount)
        {
            _walked = pending[^1];
            _walkedCount = pending.Count;
            _renderers.Clear();
            foreach (var template in pending)
            {
                template.GetComponentsInChildren(_renderers, includeInactive: true);
            }
        }

        long start = Stopwatch.GetTimestamp();
        bool textureDone = false;
        foreach (var r in _renderers)
        {
            if (r.Mesh is not { } mesh)
            {
                continue;
            }

            if (mesh.HostHandle is GpuMesh ready)
            {
                ready.LastUsedFrame = frame;
            }
            else if (mesh.HostHandle == null && Stopwatch.GetElapsedTime(start).TotalMilliseconds < BudgetMs && _meshes.UploadAhead(mesh, frame))
            {
                Uploaded++;
            }

            object? key = (object?)r.Material.Image ?? r.Material.Texture;
            if (!textureDone && key != null && !_textured.Contains(key) && Stopwatch.GetElapsedTime(start).TotalMilliseconds < BudgetMs)
            {
                // One a frame: a first texture with its mip levels is the dearest single upload.
                _texture(r.Material);
                _textured.Add(key);
                textureDone = true;
                Uploaded++;
            }
        }
    }
}

/// <summary>A game mesh uploaded to the GPU once; kept in the mesh's host handle.</summary>
internal sealed class GpuMesh
{
    public GpuMesh(GameMesh source, Mesh mesh)
    {
        Source = source;
        Mesh = mesh;
        var (min, max) = source.Bounds;
        Center = (min + max) * 0.5f;
        Radius = (max - min).Length() * 0.5f;
    }

    public GameMesh Source { get; }

    public Mesh Mesh;

    public Vector3 Center { get; }

    public float Radius { get; }

    public long LastUsedFrame;

    /// <summary>When it was last drawn (a stopwatch timestamp of that frame).</summary>
    public long LastUsedTicks;

    public int Triangles => Mesh.TriangleCount;
}

/// <summary>The CPU side of an upload: arrays laid out the way the GPU mesh wants them, identical corners shared.</summary>
/// <remarks>Indices are 16-bit on the GPU, so larger meshes are unrolled into plain triangles.</remarks>
internal sealed class MeshData
{
    public required Vector3[] Positions { get; init; }

    public required Vector3[] Normals { get; init; }

    public required Vector2[] Uvs { get; init; }

    public byte[]? Colors { get; init; }

    public ushort[]? Indices { get; init; }

    public int TriangleCount { get; init; }

    public static MeshData? From(GameMesh m, out string? problem)
    {
        problem = null;
        int n = m.Positions.Length;
        int[] idx = m.Indices;
        if (n == 0 || idx.Length < 3)
        {
            problem = "it has no triangles";
            return null;
        }

        if (idx.Length % 3 != 0)
        {
            problem = $"its index count {idx.Length} is not a multiple of 3";
            return null;
        }

        foreach (int i in idx)
        {
            if ((uint)i >= (uint)n)
            {
                problem = $"index {i} is outside its {n} vertices";
                return null;
            }
        }

        bool normalsOk = m.Normals.Length == n;
        bool uvsOk = m.Uvs != null && m.Uvs.Length == n;
        bool colorsOk = m.Colors != null && m.Colors.Length == n;
        int tris = idx.Length / 3;

        // Corners that agree in every attribute become one vertex. The mesh builders give every face corners of its
        // own (so it shades flat), which leaves a quad's two triangles, and neighbouring faces that lie in one plane,
        // with copies of the same corner: a software renderer runs its vertex program once for each vertex it is sent,
        // and on a level that was about a third of the frame's world work. Normals count as the same within a
        // thousandth, which no light can show.
        var welded = new Dictionary<Corner, int>(Math.Min(idx.Length, 1 << 16));
        var remap = new int[idx.Length];
        var firstOf = new List<int>(Math.Min(idx.Length, 1 << 16));
        for (int i = 0; i < idx.Length; i++)
        {
            int v = idx[i];
            var key = new Corner(
                m.Positions[v],
                normalsOk ? Quantise(m.Normals[v]) : default,
                uvsOk ? m.Uvs![v] : default,
                colorsOk ? Pack(m.Colors![v]) : 0u);
            if (!welded.TryGetValue(key, out int at))
            {
                at = firstOf.Count;
                welded.Add(key, at);
                firstOf.Add(v);
            }

            remap[i] = at;
        }

        int[] sources = firstOf.ToArray();
        if (sources.Length <= ushort.MaxValue)
        {
            var indices = new ushort[idx.Length];
            for (int i = 0; i < idx.Length; i++)
            {
                indices[i] = (ushort)remap[i];
            }

            return Gather(m, sources, normalsOk, uvsOk, colorsOk, indices, tris);
        }

        // Past what 16-bit indices reach: plain triangles, every corner its own vertex.
        return Gather(m, idx, normalsOk, uvsOk, colorsOk, null, tris);
    }

    private static MeshData Gather(GameMesh m, int[] sources, bool normalsOk, bool uvsOk, bool colorsOk, ushort[]? indices, int tris)
    {
        var pos = new Vector3[sources.Length];
        var nor = new Vector3[sources.Length];
        var uv = new Vector2[sources.Length];
        for (int i = 0; i < sources.Length; i++)
        {
            int v = sources[i];
            pos[i] = m.Positions[v];
            nor[i] = normalsOk ? m.Normals[v] : Vector3.UnitY;
            uv[i] = uvsOk ? m.Uvs![v] : default;
        }

        return new MeshData
        {
            Positions = pos,
            Normals = nor,
            Uvs = uv,
            Colors = colorsOk ? ToBytes(m.Colors!, sources) : null,
            Indices = indices,
            TriangleCount = tris,
        };
    }

    private readonly record struct Corner(Vector3 Position, (int X, int Y, int Z) Normal, Vector2 Uv, uint Color);

    private static (int, int, int) Quantise(Vector3 n) =>
        ((int)MathF.Round(n.X * 1024f), (int)MathF.Round(n.Y * 1024f), (int)MathF.Round(n.Z * 1024f));

    private static uint Pack(GameColor c) =>
        ToByte(c.R) | ((uint)ToByte(c.G) << 8) | ((uint)ToByte(c.B) << 16) | ((uint)ToByte(c.A) << 24);

    /// <summary>Float colours to RGBA bytes, optionally read through an index list.</summary>
    public static byte[] ToBytes(GameColor[] colors, int[]? through)
    {
        int count = through?.Length ?? colors.Length;
        var bytes = new byte[count * 4];
        for (int i = 0; i < count; i++)
        {
            var c = colors[through == null ? i : through[i]];
            bytes[(i * 4) + 0] = ToByte(c.R);
            bytes[(i * 4) + 1] = ToByte(c.G);
            bytes[(i * 4) + 2] = ToByte(c.B);
            bytes[(i * 4) + 3] = ToByte(c.A);
        }

        return bytes;
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Uploads game meshes on first draw and frees the ones nothing has drawn for a while.</summary>
/// <remarks>
/// A mesh is freed once it has not been drawn for <see cref="EvictAfterFrames"/> frames and either a scene has been
/// loaded since, or two minutes have gone by: the scenery behind the car, or the far part of a level uploaded while
/// the objective was read, stays until the level is left, so driving on never uploads a piece a second time.
/// Uploads are spread: once a frame has spent <see cref="UploadBudgetMs"/> on them, meshes met for the first time
/// wait for the next frame (they are left out until then), so a whole level appearing at once costs a few frames of
/// pieces filling in rather than one long frame.
/// </remarks>
internal sealed class GpuMeshCache : IDisposable
{
    private const long EvictAfterFrames = 900;

    private static readonly long EvictAfterTicks = 120 * Stopwatch.Frequency;

    /// <summary>Milliseconds of uploading allowed in one frame; the first mesh of a frame always goes.</summary>
    public const double UploadBudgetMs = 6.0;

    private long _budgetFrame = -1;
    private long _uploadTicks;

    private readonly List<GpuMesh> _all = new();
    private readonly HashSet<int> _reported = new();
    private readonly Action<string> _error;
    private long _lastSweep;
    private long _now = Stopwatch.GetTimestamp();
    private long _sceneLoadedFrame = -1;
    private Scene? _scene;

    public GpuMeshCache(Action<string> error)
    {
        _error = error;
    }

    public int Count => _all.Count;

    /// <summary>First draws put off to a later frame by the upload budget, since launch.</summary>
    public long Deferred { get; private set; }

    public GpuMesh? Get(GameMesh mesh, long frame)
    {
        if (mesh.HostHandle is GpuMesh ready)
        {
            ready.LastUsedFrame = frame;
            ready.LastUsedTicks = _now;
            return ready;
        }

        if (mesh.HostHandle != null)
        {
            return null; // a mesh that failed to upload once stays skipped
        }

        if (frame != _budgetFrame)
        {
            _budgetFrame = frame;
            _uploadTicks = 0;
        }
        else if (Stopwatch.GetElapsedTime(0, _uploadTicks).TotalMilliseconds >= UploadBudgetMs)
        {
            Deferred++;
            return null;
        }

        long started = Stopwatch.GetTimestamp();
        var data = MeshData.From(mesh, out string? problem);
        if (data == null)
        {
            mesh.HostHandle = Failed.Instance;
            if (_reported.Add(mesh.Id))
            {
                _error($"Mesh '{mesh.Name}' is not drawn: {problem}.");
            }

            return null;
        }

        var gpu = new GpuMesh(mesh, Upload(data)) { LastUsedFrame = frame, LastUsedTicks = _now };
        mesh.HostHandle = gpu;
        _all.Add(gpu);
        _uploadTicks += Stopwatch.GetTimestamp() - started;
        return gpu;
    }

    /// <summary>Uploads a mesh now, outside any frame's budget (the caller keeps its own); false if it cannot be drawn.</summary>
    public bool UploadAhead(GameMesh mesh, long frame)
    {
        var data = MeshData.From(mesh, out _);
        if (data == null)
        {
            // Left for the first draw, which reports it.
            return false;
        }

        var gpu = new GpuMesh(mesh, Upload(data)) { LastUsedFrame = frame, LastUsedTicks = _now };
        mesh.HostHandle = gpu;
        _all.Add(gpu);
        return true;
    }

    /// <summary>Frees GPU meshes of scenes gone by; a mesh drawn again later is simply uploaded again. Called once a
    /// frame, after its drawing, with the scene it drew.</summary>
    public void Sweep(long frame, Scene scene)
    {
        _now = Stopwatch.GetTimestamp();
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _sceneLoadedFrame = frame;
        }

        if (frame - _lastSweep < EvictAfterFrames)
        {
            return;
        }

        _lastSweep = frame;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var g = _all[i];
            if (IsStale(g, frame))
            {
                Raylib.UnloadMesh(g.Mesh);
                g.Source.HostHandle = null;
                _all.RemoveAt(i);
            }
        }
    }

    private bool IsStale(GpuMesh g, long frame) => IsStale(g.LastUsedFrame, g.LastUsedTicks, frame, _now, _sceneLoadedFrame);

    /// <summary>Whether a mesh last drawn in one frame, at one time, is freed in a later frame (see the class remarks).</summary>
    internal static bool IsStale(long lastUsedFrame, long lastUsedTicks, long frame, long now, long sceneLoadedFrame) =>
        frame - lastUsedFrame > EvictAfterFrames && (lastUsedFrame < sceneLoadedFrame || now - lastUsedTicks > EvictAfterTicks);

    public void Dispose()
    {
        foreach (var g in _all)
        {
            Raylib.UnloadMesh(g.Mesh);
            g.Source.HostHandle = null;
        }

        _all.Clear();
    }

    internal static unsafe Mesh Upload(MeshData d)
    {
        var mesh = new Mesh(d.Positions.Length, d.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        d.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        d.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        d.Uvs.CopyTo(mesh.TexCoordsAs<Vector2>());
        if (d.Colors != null)
        {
            mesh.AllocColors();
            d.Colors.CopyTo(mesh.ColorsAs<byte>());
        }

        if (d.Indices != null)
        {
            mesh.AllocIndices();
            d.Indices.CopyTo(mesh.IndicesAs<ushort>());
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private sealed class Failed
    {
        public static readonly Failed Instance = new();
    }
}
