using Airtime.Game.Data.Art;
using Airtime.Game.Data.Tracks;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Tests.Content;

/// <summary>The painted textures: detail that tiles, under every road layer and ground of every mode.</summary>
public class SurfaceTexturesTests
{
    public static TheoryData<string> Names() => new(SurfaceTextures.All().Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_texture_tiles_without_a_seam_and_stays_light(string name)
    {
        var t = SurfaceTextures.All().Single(x => x.Name == name);
        Assert.Equal(t.Width * t.Height * 4, t.Rgba.Length);

        // Across the wrap the pixels change no more than between the two middle columns (and rows) of the picture.
        double Step(int x0, int y0, int x1, int y1) => Luma(t.At(x0, y0)) - Luma(t.At(x1, y1));
        double seam = 0, inside = 0;
        for (int i = 0; i < t.Height; i++)
        {
            seam += Math.Abs(Step(t.Width - 1, i, 0, i)) + Math.Abs(Step(i % t.Width, t.Height - 1, i % t.Width, 0));
            inside += Math.Abs(Step((t.Width / 2) - 1, i, t.Width / 2, i)) + Math.Abs(Step(i % t.Width, (t.Height / 2) - 1, i % t.Width, t.Height / 2));
        }

        Assert.True(seam <= (inside * 2.5) + 1e-3, $"{name}: seam {seam:0.00} against {inside:0.00} inside");

        // Detail, not noise: multiplied into a colour, the texture keeps it (windows are mostly frame and glass).
        double mean = Enumerable.Range(0, t.Width * t.Height).Average(i => Luma(t.At(i % t.Width, i / t.Width)));
        Assert.InRange(mean, name == "Windows" ? 0.3 : 0.8, 1.0);
    }

    [Fact]
    public void Every_mode_textures_its_road_ground_and_scenery()
    {
        for (int mode = 0; mode < 4; mode++)
        {
            var p = TrackPalette.For(mode);
            foreach (var m in new[] { p.Road, p.Kerbs, p.Sides, p.Ground, p.Scenery, p.Foliage })
            {
                Assert.True(m.Image != null, $"{p.Name}: {m.Name} has no texture");
                Assert.True(m.TextureScale.X is > 0f and < 1f, $"{p.Name}: {m.Name} repeats every {1f / m.TextureScale.X} m");
            }
        }
    }

    private static double Luma(Color c) => (0.3 * c.R) + (0.59 * c.G) + (0.11 * c.B);
}
