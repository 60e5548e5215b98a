/*
 * Tests the sky dome's geometry, colours and caching, and the recognition of software renderers by
 * name. SkyDome.Build is checked against ColorAt and ClearColor, so the mesh, the gradient and the
 * cleared background have to agree. MeshFor is checked for handing back the same mesh whenever a
 * sky's settings return to earlier values.
 */
using System.Numerics;
using Airtime.Desktop.Rendering;
using Airtime.Platform.Rendering;

namespace Airtime.Desktop.Tests.Rendering;

public class SkyAndRendererTests
{
    [Fact]
    public void TheDomeIsOneUnitSphereWhoseColoursFollowTheGradientAndFitSixteenBitIndices()
    {
        var sky = new SkyMaterial { Top = new Color(0f, 0f, 1f), Horizon = new Color(1f, 1f, 1f), Ground = new Color(0f, 1f, 0f) };

        var dome = SkyDome.Build(sky);

        Assert.True(dome.Positions.Length <= ushort.MaxValue);
        Assert.All(dome.Positions, p => Assert.Equal(1f, p.Length(), 3));
        Assert.Contains(dome.Positions, p => p.Y > 0.999f);

        // Below its lowest ring the dome is open: there the gradient is the colour the frame is cleared to.
        Assert.Equal(-SkyDome.BottomRing, dome.Positions.Min(p => p.Y), 4);
        var clear = SkyDome.ClearColor(sky);
        // Starts at the rim itself, where a mismatch would show as a seam between dome and
        // background.
        foreach (float y in new[] { -SkyDome.BottomRing, -0.3f, -0.7f, -1f })
        {
            // The X part is chosen so that the direction has length 1 at height y.
            var below = SkyDome.ColorAt(sky, Vector3.Normalize(new Vector3(MathF.Sqrt(1f - (y * y)), y, 0f)));
            Assert.True(Vector3.Distance(below, new Vector3(clear.R, clear.G, clear.B)) < 1e-3f, $"at y = {y}");
        }

        for (int i = 0; i < dome.Positions.Length; i++)
        {
            var want = SkyDome.ColorAt(sky, dome.Positions[i]);
            var got = dome.Colors![i];
            Assert.True(Vector3.Distance(want, new Vector3(got.R, got.G, got.B)) < 1e-3f, $"vertex {i} at {dome.Positions[i]}");
        }
    }

    [Fact]
    public void NightAddsStarsAboveTheHorizonOnlyAndTheSunSitsWhereItShines()
    {
        var day = new SkyMaterial { SunDirection = new Vector3(0.3f, 0.5f, -1f) };
        var night = new SkyMaterial { Stars = true };
        var plain = new SkyMaterial();

        var dayMesh = SkyDome.Build(day);
        var nightMesh = SkyDome.Build(night);
        // A sky with neither sun nor stars gives the number of gradient vertices. Skipping that
        // many isolates the extras, which works only while the gradient comes first and has the
        // same size in each sky.
        int gradient = SkyDome.Build(plain).Positions.Length;

        var sun = Vector3.Normalize(day.SunDirection!.Value);
        var extra = dayMesh.Positions.Skip(gradient).ToArray();
        Assert.NotEmpty(extra);
        // A dot product above 0.98 keeps the sun's vertices within about 11 degrees of its
        // direction. Both vectors are normalised first, as the given direction is not of unit
        // length.
        Assert.All(extra, p => Assert.True(Vector3.Dot(Vector3.Normalize(p), sun) > 0.98f));

        var stars = nightMesh.Positions.Skip(gradient).ToArray();
        Assert.True(stars.Length > 1000);
        Assert.All(stars, p => Assert.True(p.Y > 0.02f));
    }

    [Fact]
    public void TheDomeIsMadeOnceForEachSky()
    {
        var dome = new SkyDome();
        var sky = new SkyMaterial();

        var first = dome.MeshFor(sky);
        Assert.Same(first, dome.MeshFor(sky));

        var horizon = sky.Horizon;
        // The same object is changed in place, so a cache that compared references alone would
        // wrongly return the old dome.
        sky.Horizon = new Color(0.9f, 0.5f, 0.2f);
        var second = dome.MeshFor(sky);
        Assert.NotSame(first, second);

        // Back to a sky met before: its dome is the one made then.
        sky.Horizon = horizon;
        Assert.Same(first, dome.MeshFor(sky));
        sky.Horizon = new Color(0.9f, 0.5f, 0.2f);
        Assert.Same(second, dome.MeshFor(sky));
    }

    /// <summary>
    /// The AMD name mentions LLVM yet is a real GPU, so that word alone must not decide. An empty
    /// name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("", false)]
    public void SoftwareRenderersAreToldFromGpus(string name, bool software)
    {
        Assert.Equal(software, GlNative.IsSoftwareRenderer(name));
    }
}
