using System.Numerics;
using Airtime.Platform.Engine;

namespace Airtime.Game.Data.Tracks;

/// <summary>One point of the road's centre line with the road's frame there.</summary>
public readonly struct RoadSample
{
    public RoadSample(float s, Vector3 position, float heading, float pitch, float bank, float width, float lane, bool surface, int piece)
    {
        S = s;
        Position = position;
        Heading = heading;
        Pitch = pitch;
        Bank = bank;
        Width = width;
        Lane = lane;
        Surface = surface;
        Piece = piece;

        var flat = new Vector3(MathF.Sin(heading), 0f, -MathF.Cos(heading));
        var right0 = new Vector3(MathF.Cos(heading), 0f, MathF.Sin(heading));
        Forward = (flat * MathF.Cos(pitch)) + (Vector3.UnitY * MathF.Sin(pitch));
        var up0 = Vector3.Cross(right0, Forward);
        Right = (right0 * MathF.Cos(bank)) - (up0 * MathF.Sin(bank));
        Up = (up0 * MathF.Cos(bank)) + (right0 * MathF.Sin(bank));
    }

    /// <summary>Distance from the start along the ground plan.</summary>
    public float S { get; }

    /// <summary>Centre of the road surface (across a gap: the straight line from lip to landing).</summary>
    public Vector3 Position { get; }

    /// <summary>Radians from the start direction (-Z), positive to the right.</summary>
    public float Heading { get; }

    public float Pitch { get; }

    /// <summary>Radians, positive lowering the right edge.</summary>
    public float Bank { get; }

    public float Width { get; }

    public float Lane { get; }

    /// <summary>False across gaps.</summary>
    public bool Surface { get; }

    public int Piece { get; }

    public Vector3 Forward { get; }

    public Vector3 Right { get; }

    public Vector3 Up { get; }

    /// <summary>The driving line's point.</summary>
    public Vector3 LanePoint => Position + (Right * Lane);

    public Quaternion Rotation => MathUtil.LookRotation(Forward, Up);

    /// <summary>The road's frame without pitch or bank, for upright markers.</summary>
    public Quaternion FlatRotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Heading);

    public Vector3 PointAt(float offset, float height = 0f) => Position + (Right * offset) + (Up * height);
}

/// <summary>The sampled centre line of a track description: the shape the builder sweeps the road along and the bot follows.</summary>
public sealed class CentreLine
{
    // Flat straight road needs few samples; ramps, landings and slopes bend in pitch and need many.
    private static float StepOf(PieceKind kind) => kind switch
    {
        PieceKind.Straight or PieceKind.Bridge or PieceKind.Finish => 5f,
        PieceKind.Curve => 3f,
        PieceKind.Gap => 4f,
        _ => 2f,
    };

    private const float MaxTurnStep = 2.5f * MathUtil.Deg2Rad;
    private const float LaneBlend = 30f;
    private const float WidthBlend = 12f;

    /// <summary>Distance from the start of the road to the spawn point, which sits at the template's origin.</summary>
    public const float SpawnAt = 12f;

    private readonly RoadSample[] _samples;
    private readonly float[] _pieceStart;

    public CentreLine(TrackDescription track)
    {
        Track = track;
        var list = new List<RoadSample>(1024);
        _pieceStart = new float[track.Pieces.Count + 1];
        var pos = new Vector3(0f, 0f, SpawnAt);
        float heading = 0f;
        float s = 0f;
        float prevLane = track.Pieces.Count > 0 ? track.Pieces[0].Lane : 0f;
        float prevWidth = track.Pieces.Count > 0 ? track.Pieces[0].Width : 10f;

        for (int i = 0; i < track.Pieces.Count; i++)
        {
            var piece = track.Pieces[i];
            _pieceStart[i] = s;
            float turn = piece.Kind == PieceKind.Curve ? piece.Turn * MathUtil.Deg2Rad : 0f;
            int n = Math.Max(1, (int)MathF.Ceiling(MathF.Max(piece.Length / StepOf(piece.Kind), MathF.Abs(turn) / MaxTurnStep)));
            float ds = piece.Length / n;
            float slopeMax = piece.Kind == PieceKind.Slope ? SlopePeak(piece.Length, piece.Rise) : 0f;
            float startY = pos.Y;

            // Each piece adds its samples after its start; the start is the previous piece's last sample.
            // A sample's Surface says whether the stretch that ends at it is road (false across gaps).
            for (int k = i == 0 ? 0 : 1; k <= n; k++)
            {
                if (k > 0)
                {
                    float uMid = (k - 0.5f) / n;
                    float hMid = heading + (turn * uMid);
                    var flat = new Vector3(MathF.Sin(hMid), 0f, -MathF.Cos(hMid));
                    pos += flat * ds;
                    pos.Y = piece.Kind == PieceKind.Gap
                        ? startY + (piece.Rise * k / n)
                        : pos.Y + (MathF.Tan(PitchAt(piece, uMid, slopeMax)) * ds);
                }

                float u = (float)k / n;
                float local = u * piece.Length;
                float lane = Blend(prevLane, piece.Lane, local, MathF.Min(LaneBlend, piece.Length * 0.6f));
                float width = Blend(prevWidth, piece.Width, local, MathF.Min(WidthBlend, piece.Length * 0.5f));
                list.Add(new RoadSample(s + local, pos, heading + (turn * u), PitchAt(piece, u, slopeMax), BankAt(piece, u), width, lane, piece.Kind != PieceKind.Gap, i));
            }

            heading += turn;
            s += piece.Length;
            prevLane = piece.Lane;
            prevWidth = piece.Width;
        }

        _pieceStart[track.Pieces.Count] = s;
        _samples = list.ToArray();
        Length = s;
    }

    public TrackDescription Track { get; }

    public IReadOnlyList<RoadSample> Samples => _samples;

    public int Count => _samples.Length;

    /// <summary>Plan length from the start to the end of the last piece.</summary>
    public float Length { get; }

    public float PieceStart(int piece) => _pieceStart[piece];

    public float PieceEnd(int piece) => _pieceStart[piece + 1];

    /// <summary>The piece under a distance along the road.</summary>
    public int PieceAt(float s)
    {
        int lo = 0;
        int hi = Track.Pieces.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_pieceStart[mid] <= s)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    /// <summary>The road's frame at a distance along it, interpolated between samples.</summary>
    public RoadSample At(float s)
    {
        int i = IndexBefore(s);
        if (i >= _samples.Length - 1)
        {
            return _samples[^1];
        }

        var a = _samples[i];
        var b = _samples[i + 1];
        float span = b.S - a.S;
        float t = span > 1e-5f ? Math.Clamp((s - a.S) / span, 0f, 1f) : 0f;
        return new RoadSample(
            s,
            Vector3.Lerp(a.Position, b.Position, t),
            a.Heading + ((b.Heading - a.Heading) * t),
            a.Pitch + ((b.Pitch - a.Pitch) * t),
            a.Bank + ((b.Bank - a.Bank) * t),
            a.Width + ((b.Width - a.Width) * t),
            a.Lane + ((b.Lane - a.Lane) * t),
            b.Surface,
            b.Piece);
    }

    /// <summary>Index of the last sample at or before a distance.</summary>
    public int IndexBefore(float s)
    {
        int lo = 0;
        int hi = _samples.Length - 1;
        if (s <= _samples[0].S)
        {
            return 0;
        }

        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_samples[mid].S <= s)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    /// <summary>
    /// The distance along the road nearest to a point, measured on the ground plan. Searches around a hint first
    /// (the last answer), and the whole line when the point is far from that stretch (after a respawn).
    /// </summary>
    public float Locate(Vector3 point, float hint, out float lateral)
    {
        int centre = IndexBefore(hint);
        float best = Nearest(point, Math.Max(0, centre - 15), Math.Min(_samples.Length - 1, centre + 40), out float bestS, out lateral);
        if (best > 15f * 15f)
        {
            Nearest(point, 0, _samples.Length - 1, out bestS, out lateral);
        }

        return bestS;
    }

    /// <summary>Plan distance from a point to the nearest road centre within a span either side of a distance along it.</summary>
    public float DistanceToLine(Vector3 point, float around, float span)
    {
        int from = IndexBefore(around - span);
        int to = Math.Min(_samples.Length - 1, IndexBefore(around + span) + 1);
        return MathF.Sqrt(Nearest(point, from, Math.Max(from + 1, to), out _, out _));
    }

    private float Nearest(Vector3 point, int from, int to, out float bestS, out float lateral)
    {
        float best = float.MaxValue;
        bestS = _samples[from].S;
        lateral = 0f;
        var p = new Vector2(point.X, point.Z);
        for (int i = from; i < to; i++)
        {
            var a = _samples[i];
            var b = _samples[i + 1];
            var pa = new Vector2(a.Position.X, a.Position.Z);
            var pb = new Vector2(b.Position.X, b.Position.Z);
            var ab = pb - pa;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - pa, ab) / len2, 0f, 1f) : 0f;
            var q = pa + (ab * t);
            float d2 = Vector2.DistanceSquared(p, q);
            if (d2 < best)
            {
                best = d2;
                bestS = a.S + ((b.S - a.S) * t);
                var right = new Vector2(MathF.Cos(a.Heading), MathF.Sin(a.Heading));
                lateral = Vector2.Dot(p - q, right);
            }
        }

        return best;
    }

    /// <summary>Lowest and highest surface heights, and the plan bounds of the line.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in _samples)
        {
            float r = s.Width * 0.5f;
            min = Vector3.Min(min, s.Position - new Vector3(r, 0, r));
            max = Vector3.Max(max, s.Position + new Vector3(r, 0, r));
        }

        return (min, max);
    }

    /// <summary>Pitch of a piece at a fraction of its length.</summary>
    internal static float PitchAt(TrackPiece piece, float u, float slopeMax)
    {
        float a = piece.Angle * MathUtil.Deg2Rad;
        return piece.Kind switch
        {
            PieceKind.Ramp => a * SmoothStep(0f, 0.7f, u),
            PieceKind.Landing => -a * (1f - SmoothStep(0.35f, 1f, u)),
            PieceKind.Slope => slopeMax * MathF.Sin(MathF.PI * u),
            PieceKind.Gap => MathF.Atan2(piece.Rise, MathF.Max(piece.Length, 0.01f)),
            _ => 0f,
        };
    }

    private static float BankAt(TrackPiece piece, float u) =>
        piece.Kind == PieceKind.Curve
            ? piece.Bank * MathUtil.Deg2Rad * SmoothStep(0f, 0.25f, u) * (1f - SmoothStep(0.75f, 1f, u))
            : 0f;

    /// <summary>Peak pitch (signed) of a slope of a given length and rise; the pitch follows half a sine wave.</summary>
    public static float SlopePeak(float length, float rise)
    {
        if (MathF.Abs(rise) < 1e-3f || length <= 0f)
        {
            return 0f;
        }

        float target = MathF.Abs(rise) / length;
        float lo = 0f;
        float hi = 1.4f;
        for (int it = 0; it < 40; it++)
        {
            float mid = (lo + hi) * 0.5f;
            if (MeanTan(mid) < target)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return MathF.CopySign((lo + hi) * 0.5f, rise);
    }

    private static float MeanTan(float peak)
    {
        const int n = 64;
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            sum += MathF.Tan(peak * MathF.Sin(MathF.PI * (i + 0.5f) / n));
        }

        return sum / n;
    }

    internal static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private static float Blend(float from, float to, float local, float span) =>
        span <= 0f ? to : from + ((to - from) * SmoothStep(0f, span, local));
}
