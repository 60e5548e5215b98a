using Airtime.Platform.Engine;

namespace Airtime.Game.Data.Tracks;

/// <summary>
/// Flights over a gap, on the ground plan distance x from the lip and the height y above it. Inside the stunt zone
/// over the gap the tyre-grip assist is off (normal gravity); once the car leaves the zone at the far edge of the gap
/// the assist pulls it down at three times gravity.
/// </summary>
public static class JumpMath
{
    public const float Gravity = 9.81f;
    public const float AssistGravity = 3f * Gravity;

    /// <summary>Height the slowest flight must still have over the landing's edge.</summary>
    public const float EdgeClearance = 1f;

    /// <summary>Height above the lip at plan distance x, in the zone's normal gravity.</summary>
    public static float HeightAt(float speed, float angleDeg, float x)
    {
        float a = angleDeg * MathUtil.Deg2Rad;
        float vx = speed * MathF.Cos(a);
        float t = x / vx;
        return (speed * MathF.Sin(a) * t) - (0.5f * Gravity * t * t);
    }

    /// <summary>The gap the slowest planned launch still clears: where its flight is <see cref="EdgeClearance"/> over the landing edge.</summary>
    public static float GapFor(float slowestSpeed, float angleDeg, float drop)
    {
        float a = angleDeg * MathUtil.Deg2Rad;
        float vx = slowestSpeed * MathF.Cos(a);
        float vy = slowestSpeed * MathF.Sin(a);
        float target = -drop + EdgeClearance;

        // y(t) = vy t - g t^2 / 2 = target, the later root.
        float disc = (vy * vy) - (2f * Gravity * target);
        float t = (vy + MathF.Sqrt(MathF.Max(0f, disc))) / Gravity;
        return vx * t;
    }

    /// <summary>Plan distance past the landing's edge where a launch at this speed touches down on a slope falling at slopeDeg.</summary>
    public static float TouchdownPastEdge(float speed, float angleDeg, float gap, float drop, float slopeDeg)
    {
        float a = angleDeg * MathUtil.Deg2Rad;
        float vx = speed * MathF.Cos(a);
        float tEdge = gap / vx;
        float y = HeightAt(speed, angleDeg, gap);
        float vy = (speed * MathF.Sin(a)) - (Gravity * tEdge);
        float slope = MathF.Tan(slopeDeg * MathUtil.Deg2Rad);

        // Past the edge: height over the slope h(t) = (y + drop) + (vy + vx slope) t - 3g t^2 / 2.
        float h0 = y + drop;
        float b = vy + (vx * slope);
        float disc = (b * b) + (2f * AssistGravity * h0);
        float t = (b + MathF.Sqrt(MathF.Max(0f, disc))) / AssistGravity;
        return vx * t;
    }

    /// <summary>Highest point of the flight above the lip.</summary>
    public static float Apex(float speed, float angleDeg)
    {
        float vy = speed * MathF.Sin(angleDeg * MathUtil.Deg2Rad);
        return vy * vy / (2f * Gravity);
    }
}
