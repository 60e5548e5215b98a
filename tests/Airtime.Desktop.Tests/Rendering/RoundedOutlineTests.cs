using System.Numerics;
using Airtime.Desktop.Rendering;

namespace Airtime.Desktop.Tests.Rendering;

public class RoundedOutlineTests
{
    // A bar 200 × 20 at (10, 30) with fully round ends (radius 10), as the HUD's gauges are.
    private static readonly Vector4 Bar = new(10f, 30f, 200f, 20f);

    private static float CircleSegment(float r, float depth) =>
        (r * r * MathF.Acos((r - depth) / r)) - ((r - depth) * MathF.Sqrt((2f * r * depth) - (depth * depth)));

    public static TheoryData<string, Vector4, float> Cuts => new()
    {
        // The whole bar: a rectangle with its four corner squares' outsides taken off.
        { "uncut", new Vector4(0f, 0f, 400f, 400f), (200f * 20f) - ((4f - MathF.PI) * 100f) },

        // Filled to a quarter of its rounded end, to the whole end, and to half the bar.
        { "sliver of the end", new Vector4(10f, 30f, 2.5f, 20f), CircleSegment(10f, 2.5f) },
        { "the end", new Vector4(10f, 30f, 10f, 20f), MathF.PI * 50f },
        { "half", new Vector4(10f, 30f, 100f, 20f), (MathF.PI * 50f) + (90f * 20f) },

        // Cut from below (a vertical fill) to its lower half.
        { "lower half", new Vector4(10f, 40f, 200f, 10f), ((200f * 20f) - ((4f - MathF.PI) * 100f)) * 0.5f },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void TheCutOutlineCoversWhatTheClipLeavesOfTheRoundedBox(string what, Vector4 clip, float area)
    {
        Span<Vector2> points = stackalloc Vector2[RoundedOutline.Capacity];

        int n = RoundedOutline.Build(Bar, 10f, RoundedOutline.MaxSegments, clip, points);

        Assert.True(n >= 3, what);
        Assert.Equal(area, RoundedOutline.Area(points[..n]), area * 0.01f);
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            Assert.InRange(p.X, MathF.Max(Bar.X, clip.X) - 1e-3f, MathF.Min(Bar.X + Bar.Z, clip.X + clip.Z) + 1e-3f);
            Assert.InRange(p.Y, MathF.Max(Bar.Y, clip.Y) - 1e-3f, MathF.Min(Bar.Y + Bar.W, clip.Y + clip.W) + 1e-3f);
        }

        // Clockwise on screen (y down) and convex: every turn goes the same way, which the fan that draws it needs.
        for (int i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            var c = points[(i + 2) % n];
            float cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            Assert.True(cross >= -1e-3f, $"{what}: turn at point {(i + 1) % n} is {cross}");
        }
    }

    [Theory]
    [InlineData(250f, 30f, 20f, 20f)] // right of the bar
    [InlineData(10f, 30f, 0f, 20f)] // an empty fill
    [InlineData(10f, 60f, 200f, 10f)] // below it
    public void NothingIsLeftWhenTheClipMissesTheBox(float x, float y, float w, float h)
    {
        Span<Vector2> points = stackalloc Vector2[RoundedOutline.Capacity];

        Assert.Equal(0, RoundedOutline.Build(Bar, 10f, 8, new Vector4(x, y, w, h), points));
    }

    [Fact]
    public void ASquareCorneredBoxCutsToTheClipRectangle()
    {
        Span<Vector2> points = stackalloc Vector2[RoundedOutline.Capacity];

        int n = RoundedOutline.Build(Bar, 0f, 8, new Vector4(0f, 0f, 60f, 100f), points);

        Assert.Equal(4, n);
        Assert.Equal(50f * 20f, RoundedOutline.Area(points[..n]), 3);
    }

    [Fact]
    public void SmallCornersTakeFewStepsAndNoneStraysMoreThanAThirdOfAPixelBelowTheCap()
    {
        int last = 0;
        for (float r = 0.25f; r <= 200f; r *= 1.1f)
        {
            int steps = UiRenderer.CornerSteps(r);
            Assert.InRange(steps, 2, 8);
            Assert.True(steps >= last, $"radius {r}: {steps} steps after {last}");
            last = steps;
            float stray = r * (1f - MathF.Cos(MathF.PI / 4f / steps));
            Assert.True(steps == 8 || stray <= 0.3f + 1e-4f, $"radius {r}: {steps} steps stray {stray} px");
        }

        Assert.Equal(2, UiRenderer.CornerSteps(2f)); // a checkpoint tick at 720p
        Assert.Equal(8, UiRenderer.CornerSteps(75f)); // a pedal
    }
}
