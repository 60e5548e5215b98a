using System.Numerics;

namespace Airtime.Desktop.Rendering;

/// <summary>
/// Tells whether the sky is worth drawing: once it has left no pixel for a few frames running (a camera inside the
/// garage, say) while the camera holds still, it is left out but for one frame in <see cref="RetestEvery"/>, which
/// checks again. Any move of the camera draws it again at once. Left out, the sky's place shows the clear colour,
/// the sky's own horizon colour, and only for a frame or two should something start showing sky with a camera that
/// did not move.
/// </summary>
/// <remarks>The sky draws last with the depth test on, so it still costs every pixel it covers (each is tested
/// against the depth) when the world hides all of it. Whether it left a pixel is read from an occlusion query a few
/// frames late, so reading never waits on the rasteriser; while the pass counter runs, its own count of the sky's
/// samples is used instead (one occlusion query at a time).</remarks>
internal sealed unsafe class SkyOcclusion : IDisposable
{
    private const uint SamplesPassed = 0x8914;
    private const uint QueryResult = 0x8866;
    private const uint QueryResultAvailable = 0x8867;

    /// <summary>Frames of no sky pixel in a row before the sky is left out.</summary>
    public const int HiddenFrames = 3;

    /// <summary>A left-out sky is drawn again (and checked) every this many frames.</summary>
    public const int RetestEvery = 16;

    private const int Ring = 4;

    private readonly delegate* unmanaged<uint, uint, void> _beginQuery;
    private readonly delegate* unmanaged<uint, void> _endQuery;
    private readonly delegate* unmanaged<uint, uint, uint*, void> _getResult;
    private readonly delegate* unmanaged<int, uint*, void> _deleteQueries;
    private readonly uint[] _ids = new uint[Ring];
    private readonly long[] _issuedAt = new long[Ring];
    private readonly bool _queries;

    private object? _camera;
    private Vector3 _position;
    private Vector3 _forward;
    private int _hiddenRun;

    // Answers about frames before the camera last moved say nothing about what it sees now.
    private long _stillSince;

    public SkyOcclusion()
    {
        var gen = (delegate* unmanaged<int, uint*, void>)GlNative.Proc("glGenQueries");
        _deleteQueries = (delegate* unmanaged<int, uint*, void>)GlNative.Proc("glDeleteQueries");
        _beginQuery = (delegate* unmanaged<uint, uint, void>)GlNative.Proc("glBeginQuery");
        _endQuery = (delegate* unmanaged<uint, void>)GlNative.Proc("glEndQuery");
        _getResult = (delegate* unmanaged<uint, uint, uint*, void>)GlNative.Proc("glGetQueryObjectuiv");
        _queries = gen != null && _deleteQueries != null && _beginQuery != null && _endQuery != null && _getResult != null;
        if (_queries)
        {
            fixed (uint* ids = _ids)
            {
                gen(Ring, ids);
            }
        }
    }

    /// <summary>When set, the sky's samples come from the pass counter (through <see cref="Seen"/>), not from here.</summary>
    public bool CountedElsewhere { get; set; }

    /// <summary>Whether to draw the sky this frame, seen from this camera (null: a screen with no camera, always drawn).</summary>
    public bool ShouldDraw(object? camera, Vector3 position, Vector3 forward, long frame)
    {
        if (camera == null || (!_queries && !CountedElsewhere))
        {
            return true;
        }

        bool still = ReferenceEquals(camera, _camera)
            && Vector3.DistanceSquared(position, _position) < 1e-4f
            && Vector3.Dot(forward, _forward) > 0.99999f;
        if (!still)
        {
            _camera = camera;
            _position = position;
            _forward = forward;
            _hiddenRun = 0;
            _stillSince = frame;
        }

        Collect(frame);
        return _hiddenRun < HiddenFrames || frame % RetestEvery == 0;
    }

    /// <summary>Starts counting the sky's pixels of this frame (nothing when the pass counter counts them).</summary>
    public void Begin(long frame)
    {
        if (!_queries || CountedElsewhere)
        {
            return;
        }

        // A query not read in time has its answer dropped and is reused.
        int slot = (int)(frame % Ring);
        _beginQuery(SamplesPassed, _ids[slot]);
        _issuedAt[slot] = frame;
    }

    public void End()
    {
        if (_queries && !CountedElsewhere)
        {
            _endQuery(SamplesPassed);
        }
    }

    /// <summary>The answer for one frame: whether the sky left any pixel.</summary>
    public void Seen(long frame, bool visible)
    {
        if (frame >= _stillSince)
        {
            _hiddenRun = visible ? 0 : Math.Min(_hiddenRun + 1, HiddenFrames);
        }
    }

    private void Collect(long frame)
    {
        if (!_queries || CountedElsewhere)
        {
            return;
        }

        for (int i = 0; i < Ring; i++)
        {
            if (_issuedAt[i] == 0 || _issuedAt[i] == frame)
            {
                continue;
            }

            uint ready = 0;
            _getResult(_ids[i], QueryResultAvailable, &ready);
            if (ready == 0)
            {
                continue;
            }

            uint samples = 0;
            _getResult(_ids[i], QueryResult, &samples);
            long issued = _issuedAt[i];
            _issuedAt[i] = 0;
            Seen(issued, samples > 0);
        }
    }

    public void Dispose()
    {
        if (_queries)
        {
            fixed (uint* ids = _ids)
            {
                _deleteQueries(Ring, ids);
            }
        }
    }
}
