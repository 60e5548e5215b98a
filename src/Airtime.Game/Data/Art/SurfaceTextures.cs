using Airtime.Platform.Rendering;

namespace Airtime.Game.Data.Art;

/// <summary>
/// The surfaces' textures, painted in code once per launch: asphalt, kerbs, grass, sand, snow, rock, bark, leaves,
/// concrete and lit windows. They are near-white detail multiplied into the materials' colours, so each mode keeps
/// its palette and the flat facets still read; every one tiles.
/// </summary>
public static class SurfaceTextures
{
    private static readonly Lazy<TextureImage> AsphaltImage = new(() => Paint("Asphalt", 256, Asphalt));
    private static readonly Lazy<TextureImage> KerbImage = new(() => Paint("Kerb", 64, Kerb));
    private static readonly Lazy<TextureImage> GrassImage = new(() => Paint("Grass", 128, Grass));
    private static readonly Lazy<TextureImage> SandImage = new(() => Paint("Sand", 128, Sand));
    private static readonly Lazy<TextureImage> SnowImage = new(() => Paint("Snow", 128, Snow));
    private static readonly Lazy<TextureImage> RockImage = new(() => Paint("Rock", 128, Rock));
    private static readonly Lazy<TextureImage> BarkImage = new(() => Paint("Bark", 64, Bark));
    private static readonly Lazy<TextureImage> LeavesImage = new(() => Paint("Leaves", 64, Leaves));
    private static readonly Lazy<TextureImage> ConcreteImage = new(() => Paint("Concrete", 128, Concrete));
    private static readonly Lazy<TextureImage> WindowsImage = new(() => Paint("Windows", 64, Windows));

    public static TextureImage AsphaltTexture => AsphaltImage.Value;

    public static TextureImage KerbTexture => KerbImage.Value;

    public static TextureImage GrassTexture => GrassImage.Value;

    public static TextureImage SandTexture => SandImage.Value;

    public static TextureImage SnowTexture => SnowImage.Value;

    public static TextureImage RockTexture => RockImage.Value;

    public static TextureImage BarkTexture => BarkImage.Value;

    public static TextureImage LeavesTexture => LeavesImage.Value;

    public static TextureImage ConcreteTexture => ConcreteImage.Value;

    /// <summary>A 4 × 4 block of window panes, some lit and some dark, framed in near black.</summary>
    public static TextureImage WindowsTexture => WindowsImage.Value;

    /// <summary>Every texture, made now: the level start calls this off the main thread so no frame pays for it.</summary>
    public static IReadOnlyList<TextureImage> All() => new[]
    {
        AsphaltTexture, KerbTexture, GrassTexture, SandTexture, SnowTexture, RockTexture, BarkTexture, LeavesTexture,
        ConcreteTexture, WindowsTexture,
    };

    private delegate Color Painter(float u, float v, int x, int y, int size);

    private static TextureImage Paint(string name, int size, Painter painter)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var c = painter(x / (float)size, y / (float)size, x, y, size);
                int i = ((y * size) + x) * 4;
                rgba[i] = Byte(c.R);
                rgba[i + 1] = Byte(c.G);
                rgba[i + 2] = Byte(c.B);
                rgba[i + 3] = Byte(c.A);
            }
        }

        return new TextureImage(name, size, size, rgba);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Color Grey(float v) => new(v, v, v);

    // ---- the surfaces ------------------------------------------------------------------------

    // Fine grain, light stones, and broad worn patches where the tyres run.
    private static Color Asphalt(float u, float v, int x, int y, int size)
    {
        float grain = Hash(x, y, 1) - 0.5f;
        float wear = Fbm(u, v, 4, 3, 11);
        float stone = Hash(x, y, 2) > 0.985f ? 0.08f : 0f;
        return Grey(0.92f + (grain * 0.13f) + ((wear - 0.5f) * 0.16f) + stone);
    }

    private static Color Kerb(float u, float v, int x, int y, int size) =>
        Grey(0.94f + ((Hash(x, y, 3) - 0.5f) * 0.06f) + ((Fbm(u, v, 2, 2, 5) - 0.5f) * 0.06f));

    // Tufts of blades: streaks along one axis over soft clumps, a little warmer where it is drier.
    private static Color Grass(float u, float v, int x, int y, int size)
    {
        float clumps = Fbm(u, v, 4, 3, 21);
        float blades = Fbm(u * 4f, v, 16, 2, 22);
        float k = 0.8f + (clumps * 0.2f) + ((blades - 0.5f) * 0.16f) + ((Hash(x, y, 23) - 0.5f) * 0.06f);
        float dry = MathF.Max(0f, Fbm(u, v, 2, 2, 24) - 0.55f) * 0.5f;
        return new Color(k + dry, k, k - (dry * 0.5f));
    }

    // Wind ripples: bands bent by a slow noise, with a sprinkle of grains.
    private static Color Sand(float u, float v, int x, int y, int size)
    {
        float warp = Fbm(u, v, 3, 2, 31) * 2.5f;
        float ripple = MathF.Sin(MathF.Tau * ((v * 8f) + warp));
        return Grey(0.92f + (ripple * 0.07f) + ((Hash(x, y, 32) - 0.5f) * 0.05f) + ((Fbm(u, v, 2, 2, 33) - 0.5f) * 0.05f));
    }

    // Soft drifts and a few glints.
    private static Color Snow(float u, float v, int x, int y, int size)
    {
        float drift = Fbm(u, v, 3, 3, 41);
        float glint = Hash(x, y, 42) > 0.99f ? 0.06f : 0f;
        float k = 0.93f + ((drift - 0.5f) * 0.14f) + glint;
        return new Color(k - 0.01f, k, k + 0.02f);
    }

    // Strata and cracks over a mottled face.
    private static Color Rock(float u, float v, int x, int y, int size)
    {
        float mottle = Fbm(u, v, 4, 4, 51);
        float strata = MathF.Sin(MathF.Tau * ((v * 5f) + (Fbm(u, v, 2, 2, 52) * 1.5f)));
        float crack = MathF.Abs(Fbm(u, v, 6, 2, 53) - 0.5f) < 0.02f ? -0.14f : 0f;
        return Grey(0.86f + (mottle * 0.14f) + (strata * 0.04f) + crack + ((Hash(x, y, 54) - 0.5f) * 0.05f));
    }

    // Furrows running up the trunk.
    private static Color Bark(float u, float v, int x, int y, int size)
    {
        float furrow = Fbm(u * 4f, v, 4, 2, 61);
        return Grey(0.78f + (furrow * 0.22f) + ((Hash(x, y, 62) - 0.5f) * 0.06f));
    }

    // Clumps of leaves with darker gaps between them.
    private static Color Leaves(float u, float v, int x, int y, int size)
    {
        float clump = Fbm(u, v, 8, 2, 71);
        float k = 0.8f + (MathF.Min(1f, clump * 1.3f) * 0.2f) + ((Hash(x, y, 72) - 0.5f) * 0.08f);
        return new Color(k, k + 0.02f, k);
    }

    // Poured slabs: soft blotches and fine grit.
    private static Color Concrete(float u, float v, int x, int y, int size)
    {
        float blotch = Fbm(u, v, 4, 3, 81);
        return Grey(0.9f + (blotch * 0.09f) + ((Hash(x, y, 82) - 0.5f) * 0.04f));
    }

    private static Color Windows(float u, float v, int x, int y, int size)
    {
        const int panes = 4;
        int cell = size / panes;
        int px = x % cell;
        int py = y % cell;
        bool frame = px < 2 || py < 3 || px >= cell - 1;
        if (frame)
        {
            return new Color(0.06f, 0.06f, 0.08f);
        }

        float lit = Hash(x / cell, y / cell, 91);
        if (lit < 0.3f)
        {
            return new Color(0.14f, 0.16f, 0.22f);
        }

        // Lit panes are brightest at the top, where the ceiling lamp is.
        float glow = 0.85f + (0.15f * (1f - (py / (float)cell)));
        return lit < 0.55f ? new Color(glow * 0.7f, glow * 0.85f, glow) : new Color(glow, glow * 0.9f, glow * 0.7f);
    }

    // ---- noise ---------------------------------------------------------------------------------

    private static float Hash(int x, int y, int seed)
    {
        uint h = ((uint)x * 374761393u) + ((uint)y * 668265263u) + ((uint)seed * 2246822519u);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Smooth value noise that wraps every <paramref name="period"/> cells, so the texture tiles.</summary>
    private static float ValueNoise(float u, float v, int period, int seed)
    {
        float fx = u * period;
        float fy = v * period;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0;
        float ty = fy - y0;
        tx = tx * tx * (3f - (2f * tx));
        ty = ty * ty * (3f - (2f * ty));
        int Wrap(int i) => ((i % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0), seed);
        float b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed);
        float d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + ((b - a) * tx) + ((c - a) * ty) + ((a - b - c + d) * tx * ty);
    }

    /// <summary>Octaves of value noise from a base period, each twice as fine and half as strong; 0 to 1.</summary>
    private static float Fbm(float u, float v, int period, int octaves, int seed)
    {
        float sum = 0f;
        float amp = 0.5f;
        float total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += ValueNoise(u, v, period << o, seed + o) * amp;
            total += amp;
            amp *= 0.5f;
        }

        return sum / total;
    }
}
