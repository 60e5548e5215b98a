using System.Globalization;

namespace Airtime.Desktop;

/// <summary>Where one frame's work went (milliseconds) and the renderer's figures for it.</summary>
public readonly record struct FrameDetail(double GameMs, double WorldMs, double InterfaceMs, Rendering.RenderStats World);

/// <summary>Collects frame times over a run and summarises them as a median and a 1% low, with what the frames allocated.</summary>
public sealed class FrameReport
{
    // The first frames compile shaders and upload meshes; they say nothing about steady play.
    public const int WarmupFrames = 30;

    /// <summary>A report of the frames after the first <paramref name="skipFrames"/> (at least the warm-up): a screen
    /// reached by scripted presses is measured from the frame it shows on.</summary>
    public FrameReport(int skipFrames = WarmupFrames)
    {
        Skipped = Math.Max(WarmupFrames, skipFrames);
    }

    /// <summary>Frames left out at the start.</summary>
    public int Skipped { get; }

    private readonly List<double> _frameMs = new();
    private readonly List<double> _workMs = new();
    private int _seen;
    private int _allocating;
    private long _allocated;
    private long _mostAllocated;
    private int _allocatingSteady;
    private long _allocatedSteady;

    // Each detailed frame with its index in the frame times, so the slowest frames can be told apart by phase.
    private readonly List<(int Frame, FrameDetail Detail)> _details = new();

    // The named stretches of frames the game marked (the level starts), in order, each with its worst frame.
    private readonly List<Span> _spans = new();

    /// <summary>Records one frame: its whole duration, the part spent on game and drawing (before the buffer swap), the
    /// bytes it allocated, where its work went with what the scene asked of the renderer, the span it was part of
    /// (its name and number), if any, and whether it copied in or destroyed scene objects (such a frame may allocate;
    /// the others should not). Frames of a span count there even in the warm-up.</summary>
    public void Add(double frameMs, double workMs, long allocatedBytes = 0, FrameDetail? detail = null, string? span = null, int spanNumber = 0, bool changedScene = false)
    {
        if (span != null)
        {
            if (_spans.Count == 0 || _spans[^1].Number != spanNumber)
            {
                _spans.Add(new Span(span, spanNumber));
            }

            var s = _spans[^1];
            s.Frames++;
            if (frameMs > s.WorstMs)
            {
                s.WorstMs = frameMs;
                s.WorstAt = s.Frames;
                s.Worst = detail ?? default;
            }
        }

        if (_seen++ < Skipped)
        {
            return;
        }

        _frameMs.Add(frameMs);
        _workMs.Add(workMs);
        if (detail is FrameDetail d)
        {
            _details.Add((_frameMs.Count - 1, d));
        }

        if (allocatedBytes > 0)
        {
            _allocating++;
            _allocated += allocatedBytes;
            _mostAllocated = Math.Max(_mostAllocated, allocatedBytes);
            if (!changedScene)
            {
                _allocatingSteady++;
                _allocatedSteady += allocatedBytes;
            }
        }
    }

    public int Count => _frameMs.Count;

    /// <summary>The worst frame of each span in order: its name, frames, the worst frame's time and place in it.</summary>
    public IEnumerable<(string Name, int Frames, double WorstMs, int WorstAt)> Spans => _spans.Select(s => (s.Name, s.Frames, s.WorstMs, s.WorstAt));

    /// <summary>One line per span: "level start 1: worst frame …", the first of a launch apart from later ones.</summary>
    public string FormatSpans()
    {
        var ci = CultureInfo.InvariantCulture;
        var lines = new List<string>();
        var counts = new Dictionary<string, int>();
        foreach (var s in _spans)
        {
            int n = counts[s.Name] = counts.GetValueOrDefault(s.Name) + 1;
            lines.Add(string.Format(
                ci,
                "{0} {1}{2}: worst frame {3:F2} ms (frame {4} of {5}) = game {6:F2} + world draw calls {7:F2} + interface {8:F2}",
                s.Name, n, n == 1 ? " (first in this launch)" : "", s.WorstMs, s.WorstAt, s.Frames, s.Worst.GameMs, s.Worst.WorldMs, s.Worst.InterfaceMs));
        }

        return string.Join("\n", lines);
    }

    private sealed class Span(string name, int number)
    {
        public string Name { get; } = name;

        public int Number { get; } = number;

        public int Frames;

        public double WorstMs;

        public int WorstAt;

        public FrameDetail Worst;
    }

    /// <summary>The median and the mean of the slowest 1% (at least one frame) of the given times.</summary>
    public static (double Median, double OnePercentLow) Summarise(IReadOnlyList<double> times)
    {
        if (times.Count == 0)
        {
            return (double.NaN, double.NaN);
        }

        var sorted = times.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2.0;
        int worst = Math.Max(1, n / 100);
        double sum = 0;
        for (int i = n - worst; i < n; i++)
        {
            sum += sorted[i];
        }

        return (median, sum / worst);
    }

    public string Format(int width, int height)
    {
        string spans = _spans.Count > 0 ? "\n" + FormatSpans() : "";
        if (Count == 0)
        {
            return string.Format(CultureInfo.InvariantCulture, "frames: {0} at {1}x{2} (after {3} warm-up): not enough frames", Count, width, height, Skipped) + spans;
        }

        var (median, low) = Summarise(_frameMs);
        var (workMedian, workLow) = Summarise(_workMs);
        var ci = CultureInfo.InvariantCulture;
        return string.Format(
            ci,
            "frames: {0} at {1}x{2} (after {3} warm-up)\nframe ms: median {4:F2} ({5:F0} fps), 1% low {6:F2} ({7:F0} fps)\ncpu ms (game + draw calls, before the swap): median {8:F2}, 1% low {9:F2}\n" +
            "allocated on the game thread: {10} of {0} frames, {11:N0} bytes in all, at most {12:N0} in one frame; " +
            "{13} of them ({14:N0} bytes) copied in or destroyed no object",
            Count, width, height, Skipped, median, 1000.0 / median, low, 1000.0 / low, workMedian, workLow, _allocating, _allocated, _mostAllocated,
            _allocatingSteady, _allocatedSteady)
            + FormatDetail() + spans;
    }

    private string FormatDetail()
    {
        if (_details.Count == 0)
        {
            return string.Empty;
        }

        return string.Format(
            CultureInfo.InvariantCulture,
            "\nmedian ms by phase: game {0:F2}, world draw calls {1:F2} (gather {6:F2}, shadow pass {7:F2}, opaque {8:F2}, sky {9:F2}), interface {2:F2}\nmedian per frame: {3:F0} draw calls, {4:F0} shadow draw calls, {5:N0} triangles",
            Median(d => d.GameMs), Median(d => d.WorldMs), Median(d => d.InterfaceMs),
            Median(d => d.World.DrawCalls), Median(d => d.World.ShadowDrawCalls), Median(d => d.World.Triangles),
            Median(d => d.World.GatherMs), Median(d => d.World.ShadowMs), Median(d => d.World.OpaqueMs), Median(d => d.World.SkyMs))
            + FormatSlowest() + FormatWorst();
    }

    // The single slowest frame and when it came: in a run from the objective on, that is the level start's hitch.
    private string FormatWorst()
    {
        int worst = 0;
        for (int i = 1; i < _frameMs.Count; i++)
        {
            if (_frameMs[i] > _frameMs[worst])
            {
                worst = i;
            }
        }

        double at = 0;
        for (int i = 0; i < worst; i++)
        {
            at += _frameMs[i];
        }

        var d = _details.FirstOrDefault(x => x.Frame == worst).Detail;
        return string.Format(
            CultureInfo.InvariantCulture,
            "\nworst frame: {0:F2} ms, frame {1} ({2:F1} s after the warm-up) = game {3:F2} + world draw calls {4:F2} + interface {5:F2}",
            _frameMs[worst], worst + Skipped, at / 1000.0, d.GameMs, d.WorldMs, d.InterfaceMs);
    }

    private double Median(Func<FrameDetail, double> value) => Summarise(_details.Select(x => value(x.Detail)).ToArray()).Median;

    // Where the slowest 1% of frames went: their mean time per phase, and what the phases leave out (mostly
    // the wait for the buffer swap, that is the rasteriser finishing the frame).
    private string FormatSlowest()
    {
        var slowest = _details.OrderByDescending(x => _frameMs[x.Frame]).Take(Math.Max(1, _details.Count / 100)).ToArray();
        double frame = slowest.Average(x => _frameMs[x.Frame]);
        double game = slowest.Average(x => x.Detail.GameMs);
        double world = slowest.Average(x => x.Detail.WorldMs);
        double ui = slowest.Average(x => x.Detail.InterfaceMs);
        return string.Format(
            CultureInfo.InvariantCulture,
            "\nslowest 1% (mean ms): frame {0:F2} = game {1:F2} + world draw calls {2:F2} + interface {3:F2} + swap and the rest {4:F2}",
            frame, game, world, ui, frame - game - world - ui);
    }
}
