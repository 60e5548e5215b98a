using System.Numerics;

namespace Airtime.Desktop.Rendering;

/// <summary>
/// The outline of a rounded box, cut to a rectangle, as a convex polygon in window pixels. A bar that has filled less
/// than its rounded end is drawn from it as one fan of triangles, in the same batch as the rest of the interface,
/// where a scissor would have sent the batch to the driver twice.
/// </summary>
internal static class RoundedOutline
{
    /// <summary>Room for the outline of any box with up to <see cref="MaxSegments"/> steps a corner, after four cuts.</summary>
    public const int Capacity = (4 * (MaxSegments + 1)) + 8;

    public const int MaxSegments = 16;

    /// <summary>
    /// Writes the outline of the box (x, y, w, h; y down) with corners of the given radius, cut to the clip box, into
    /// <paramref name="points"/>, clockwise on screen; returns how many points it has (0 when nothing is left).
    /// </summary>
    public static int Build(Vector4 box, float radius, int segments, Vector4 clip, Span<Vector2> points)
    {
        segments = Math.Clamp(segments, 1, MaxSegments);
        if (clip.Z <= 0f || clip.W <= 0f)
        {
            return 0;
        }

        float w = MathF.Max(0f, box.Z), h = MathF.Max(0f, box.W);
        radius = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        Span<Vector2> a = stackalloc Vector2[Capacity];
        Span<Vector2> b = stackalloc Vector2[Capacity];
        int n = Corners(box.X, box.Y, w, h, radius, segments, a);

        n = Cut(a, n, b, clip.X, 0);
        n = Cut(b, n, a, clip.X + clip.Z, 1);
        n = Cut(a, n, b, clip.Y, 2);
        n = Cut(b, n, a, clip.Y + clip.W, 3);
        if (n < 3 || Area(a[..n]) < 1e-4f)
        {
            return 0;
        }

        a[..n].CopyTo(points);
        return n;
    }

    /// <summary>The polygon's area (for tests and callers that want to skip slivers).</summary>
    public static float Area(ReadOnlySpan<Vector2> points)
    {
        float sum = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % points.Length];
            sum += (p.X * q.Y) - (q.X * p.Y);
        }

        return MathF.Abs(sum) * 0.5f;
    }

    private static int Corners(float x, float y, float w, float h, float r, int segments, Span<Vector2> output)
    {
        // Clockwise on screen (y down): top-left corner, top-right, bottom-right, bottom-left; a corner without
        // rounding is one point.
        int n = Corner(x + r, y + r, r, MathF.PI, segments, output, 0);
        n = Corner(x + w - r, y + r, r, MathF.PI * 1.5f, segments, output, n);
        n = Corner(x + w - r, y + h - r, r, 0f, segments, output, n);
        return Corner(x + r, y + h - r, r, MathF.PI * 0.5f, segments, output, n);
    }

    private static int Corner(float cx, float cy, float r, float start, int segments, Span<Vector2> output, int count)
    {
        if (r <= 0f)
        {
            output[count++] = new Vector2(cx, cy);
            return count;
        }

        for (int i = 0; i <= segments; i++)
        {
            float t = start + (MathF.PI * 0.5f * i / segments);
            output[count++] = new Vector2(cx + (MathF.Cos(t) * r), cy + (MathF.Sin(t) * r));
        }

        return count;
    }

    /// <summary>One step of polygon clipping against an axis line: side 0 keeps x ≥ at, 1 x ≤ at, 2 y ≥ at, 3 y ≤ at.</summary>
    private static int Cut(ReadOnlySpan<Vector2> input, int count, Span<Vector2> output, float at, int side)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % count];
            float dp = Distance(p, at, side), dq = Distance(q, at, side);
            if (dp >= 0f)
            {
                output[n++] = p;
            }

            if ((dp >= 0f) != (dq >= 0f))
            {
                output[n++] = Vector2.Lerp(p, q, dp / (dp - dq));
            }
        }

        return n;
    }

    private static float Distance(Vector2 v, float at, int side) => side switch
    {
        0 => v.X - at,
        1 => at - v.X,
        2 => v.Y - at,
        _ => at - v.Y,
    };
}
