using System.Globalization;
using System.Text;

namespace Airtime.Desktop.Rendering;

/// <summary>The parts of a frame whose pixels and triangles are counted apart.</summary>
public enum DrawPass
{
    Shadow,
    Opaque,
    Backdrop,
    Sky,
    Transparent,

    /// <summary>The world's picture stretched over the window, at a render scale below 100 %.</summary>
    Upscale,
    Interface,
}

/// <summary>
/// Counts, per pass of a frame, the fragments the GPU (or software rasteriser) shaded, the samples that passed the
/// depth test and the triangles sent, with the GL's pipeline-statistics and occlusion queries. The work of a frame's
/// pixels is what these figures show, where the draw calls and the milliseconds on this thread do not.
/// </summary>
/// <remarks>Only made when asked for (<c>--pixel-counts</c>): a normal frame issues no query. Results are read
/// a few frames late, from a ring of query objects, so reading them never waits on the rasteriser. Nothing here
/// allocates after the constructor but the figures' lists, which grow in <see cref="Collect"/>: the frame report
/// calls it outside the stretch of the frame whose allocations it counts.</remarks>
public sealed unsafe class PassCounter : IDisposable
{
    private const uint SamplesPassed = 0x8914;
    private const uint FragmentInvocations = 0x82F4;
    private const uint PrimitivesSubmitted = 0x82EF;
    private const uint VertexInvocations = 0x82F0;
    private const uint QueryResult = 0x8866;

    // Kinds of query per pass, in the order of a slot's ids.
    private const int Kinds = 4;
    private static readonly uint[] Targets = [FragmentInvocations, SamplesPassed, PrimitivesSubmitted, VertexInvocations];

    // Frames in flight: a frame's results are read this many frames after it was drawn.
    private const int Ring = 4;
    private static readonly int Passes = Enum.GetValues<DrawPass>().Length;

    private readonly delegate* unmanaged<int, uint*, void> _genQueries;
    private readonly delegate* unmanaged<int, uint*, void> _deleteQueries;
    private readonly delegate* unmanaged<uint, uint, void> _beginQuery;
    private readonly delegate* unmanaged<uint, void> _endQuery;
    private readonly delegate* unmanaged<uint, uint, ulong*, void> _getResult;

    private readonly uint[] _ids;
    private readonly bool[] _used;
    private readonly long[] _frameOf;
    private readonly List<long>[,] _values;
    private readonly List<long> _pixels = new();
    private readonly List<long> _worldShaded = new();
    private readonly List<long> _allShaded = new();
    private readonly List<long> _allSent = new();
    private readonly List<long> _allShadedVertices = new();
    private DrawPass? _open;
    private int _slot;
    private long _frame;
    private int _skip;
    private int _width;
    private int _height;

    private PassCounter(nint genQueries, nint deleteQueries, nint beginQuery, nint endQuery, nint getResult, int warmup)
    {
        _genQueries = (delegate* unmanaged<int, uint*, void>)genQueries;
        _deleteQueries = (delegate* unmanaged<int, uint*, void>)deleteQueries;
        _beginQuery = (delegate* unmanaged<uint, uint, void>)beginQuery;
        _endQuery = (delegate* unmanaged<uint, void>)endQuery;
        _getResult = (delegate* unmanaged<uint, uint, ulong*, void>)getResult;
        _ids = new uint[Ring * Passes * Kinds];
        _used = new bool[Ring * Passes];
        _frameOf = new long[Ring];
        fixed (uint* ids = _ids)
        {
            _genQueries(_ids.Length, ids);
        }

        _values = new List<long>[Passes, Kinds];
        for (int p = 0; p < Passes; p++)
        {
            for (int k = 0; k < Kinds; k++)
            {
                _values[p, k] = new List<long>(4096);
            }
        }

        _skip = warmup;
    }

    /// <summary>Told, as each frame's figures are read, whether that frame's sky (when drawn) left any pixel.</summary>
    public Action<long, bool>? SkySeen { get; set; }

    /// <summary>A counter for the current context, or null (with why) when its GL cannot count fragments.</summary>
    public static PassCounter? Create(int warmupFrames, out string problem)
    {
        var gen = GlNative.Proc("glGenQueries");
        var del = GlNative.Proc("glDeleteQueries");
        var begin = GlNative.Proc("glBeginQuery");
        var end = GlNative.Proc("glEndQuery");
        var get = GlNative.Proc("glGetQueryObjectui64v");
        if (gen == 0 || del == 0 || begin == 0 || end == 0 || get == 0)
        {
            problem = "the GL library has no queries";
            return null;
        }

        if (!GlNative.HasExtension("GL_ARB_pipeline_statistics_query"))
        {
            problem = "the renderer has no GL_ARB_pipeline_statistics_query";
            return null;
        }

        problem = string.Empty;
        return new PassCounter(gen, del, begin, end, get, warmupFrames);
    }

    /// <summary>Starts a frame of the given size: the slot of the frame drawn <see cref="Ring"/> frames ago is reused.</summary>
    public void BeginFrame(int width, int height)
    {
        _frame++;
        _slot = (int)(_frame % Ring);
        _frameOf[_slot] = _frame;
        _width = width;
        _height = height;
        for (int p = 0; p < Passes; p++)
        {
            _used[(_slot * Passes) + p] = false;
        }
    }

    /// <summary>Starts counting for a pass (ending the one open, if any). A pass may be begun more than once a
    /// frame only if nothing of it was counted yet this frame.</summary>
    public void Begin(DrawPass pass)
    {
        if (_open == pass)
        {
            return;
        }

        End();
        int at = (_slot * Passes) + (int)pass;
        if (_used[at])
        {
            return;
        }

        _used[at] = true;
        for (int k = 0; k < Kinds; k++)
        {
            _beginQuery(Targets[k], _ids[(at * Kinds) + k]);
        }

        _open = pass;
    }

    /// <summary>Stops counting the open pass; the caller has flushed any batched draws of it first.</summary>
    public void End()
    {
        if (_open == null)
        {
            return;
        }

        for (int k = 0; k < Kinds; k++)
        {
            _endQuery(Targets[k]);
        }

        _open = null;
    }

    /// <summary>Reads the results of the oldest frame in flight (the one about to be reused) into the figures.</summary>
    public void Collect()
    {
        int slot = (int)((_frame + 1) % Ring);
        if (_frameOf[slot] == 0 || _frame + 1 - _frameOf[slot] != Ring)
        {
            return;
        }

        if (_skip > 0)
        {
            _skip--;
            if (_used[(slot * Passes) + (int)DrawPass.Sky])
            {
                ulong samples = 0;
                _getResult(_ids[(((slot * Passes) + (int)DrawPass.Sky) * Kinds) + 1], QueryResult, &samples);
                SkySeen?.Invoke(_frameOf[slot], samples > 0);
            }

            return;
        }

        long world = 0, all = 0, sent = 0, vertices = 0;
        for (int p = 0; p < Passes; p++)
        {
            int at = (slot * Passes) + p;
            for (int k = 0; k < Kinds; k++)
            {
                ulong value = 0;
                if (_used[at])
                {
                    _getResult(_ids[(at * Kinds) + k], QueryResult, &value);
                }

                _values[p, k].Add((long)value);
            }

            var pass = (DrawPass)p;
            long shaded = _values[p, 0][^1];
            world += pass is DrawPass.Shadow or DrawPass.Interface or DrawPass.Upscale ? 0 : shaded;
            all += pass is DrawPass.Shadow ? 0 : shaded;
            sent += _values[p, 2][^1];
            vertices += _values[p, 3][^1];
        }

        if (_used[(slot * Passes) + (int)DrawPass.Sky])
        {
            SkySeen?.Invoke(_frameOf[slot], _values[(int)DrawPass.Sky, 1][^1] > 0);
        }

        _worldShaded.Add(world);
        _allShaded.Add(all);
        _allSent.Add(sent);
        _allShadedVertices.Add(vertices);
        _pixels.Add((long)_width * _height);
    }

    /// <summary>The counted frames' medians: per pass fragments shaded, samples passed and triangles sent, and the
    /// overdraw (fragments shaded in the window's passes for each pixel of the window).</summary>
    public string Format()
    {
        if (_pixels.Count == 0)
        {
            return "pixels: no frame counted";
        }

        var ci = CultureInfo.InvariantCulture;
        long pixels = Median(_pixels);
        var sb = new StringBuilder();
        sb.AppendFormat(ci, "pixels (median of {0} frames, GL query counts; {1:N0} in the window): pass = fragments shaded / passed the depth test / triangles sent / vertices shaded", _pixels.Count, pixels);
        foreach (var pass in Enum.GetValues<DrawPass>())
        {
            long shaded = Median(_values[(int)pass, 0]);
            long passed = Median(_values[(int)pass, 1]);
            long sent = Median(_values[(int)pass, 2]);
            long shadedVertices = Median(_values[(int)pass, 3]);
            sb.AppendFormat(ci, "\n  {0,-11} {1,12:N0} {2,12:N0} {3,10:N0} {4,10:N0}", pass.ToString().ToLowerInvariant(), shaded, passed, sent, shadedVertices);
        }

        double perPixel = pixels > 0 ? 1.0 / pixels : 0;
        sb.AppendFormat(
            ci,
            "\noverdraw (fragments shaded per window pixel, median frame): world {0:F2}, with the interface {1:F2}; triangles sent in all {2:N0}, vertices shaded {3:N0}",
            Median(_worldShaded) * perPixel, Median(_allShaded) * perPixel, Median(_allSent), Median(_allShadedVertices));
        return sb.ToString();
    }

    private static long Median(List<long> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    public void Dispose()
    {
        End();
        fixed (uint* ids = _ids)
        {
            _deleteQueries(_ids.Length, ids);
        }
    }
}
