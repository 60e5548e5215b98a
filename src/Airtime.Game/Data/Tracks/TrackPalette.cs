/*
 * Builds the four looks a track can have, one per mode, and hands out the right one by mode
 * number. The palettes are made once, when the class is first used, and every caller of For gets
 * the same palette and Material objects, so a change to one shows wherever that palette is used.
 * Small helpers layer the material settings: M sets the colours, T adds a repeating texture, and
 * Field and Far mark backdrops. Only the air differs: it is a function that makes a new
 * Environment at each call.
 */
using System.Numerics;
using Airtime.Game.Data.Art;
using Airtime.Platform.Rendering;
using Environment = Airtime.Platform.Rendering.Environment;

namespace Airtime.Game.Data.Tracks;

/// <summary>The look of a track in one mode: materials of each road layer, the ground, the sun and the air.</summary>
public sealed class TrackPalette
{
    /// <summary>
    /// A label only: For picks a palette by its place in the array, not by this name.
    /// </summary>
    public required string Name { get; init; }

    /// <summary>
    /// Asphalt in all four modes, repeating every 7 metres; only the tint changes.
    /// </summary>
    public required Material Road { get; init; }

    /// <summary>
    /// Plain colour without a texture; the night palette alone gives it an emission.
    /// </summary>
    public required Material Accent { get; init; }

    /// <summary>
    /// Untextured like the accent, and lit by its own emission only at night, where the sun is
    /// weakest.
    /// </summary>
    public required Material Markings { get; init; }

    /// <summary>
    /// The kerb texture repeats every 2 metres in each mode, so kerb stripes keep one size
    /// whichever palette is worn.
    /// </summary>
    public required Material Kerbs { get; init; }

    /// <summary>
    /// Its texture follows the mode: concrete for sunny and night, snow for the icy look, rock for
    /// the desert.
    /// </summary>
    public required Material Sides { get; init; }

    /// <summary>
    /// Repeats every 4 metres in each mode, tighter than the sides, even where both wear the same
    /// texture.
    /// </summary>
    public required Material Supports { get; init; }

    /// <summary>
    /// Made with Field in each palette, so it is lit per vertex and flagged as backdrop; a plain T
    /// material would lose both.
    /// </summary>
    public required Material Ground { get; init; }

    /// <summary>Scenery is coloured per vertex; this material only tints and lights it (trunks, rocks, walls).</summary>
    public required Material Scenery { get; init; }

    /// <summary>The leafy and soft parts of the scenery: crowns, needles, bushes, snow caps.</summary>
    public required Material Foliage { get; init; }

    /// <summary>The far ring of hills and skylines.</summary>
    public required Material Horizon { get; init; }

    /// <summary>The cloud layer: lit by the sun, brightened so its undersides stay soft.</summary>
    public required Material Clouds { get; init; }

    /// <summary>What the lit parts of scenery wear: lit windows at night, lamps by day.</summary>
    public required Material SceneryGlow { get; init; }

    /// <summary>Lamps, windows and beams that glow.</summary>
    public required Material Glow { get; init; }

    /// <summary>
    /// Colour alone; the strength is kept apart in SunIntensity, so the two can be tuned
    /// separately.
    /// </summary>
    public required Color Sun { get; init; }

    /// <summary>
    /// Runs from 0.45 at night to 1.15 in the desert, with snow at 0.95 and sunny at 1.05.
    /// </summary>
    public required float SunIntensity { get; init; }

    /// <summary>
    /// A function and not a value, so each call gives the caller its own Environment to change
    /// without touching the shared palette.
    /// </summary>
    public required Func<Environment> Air { get; init; }

    /// <summary>
    /// For uses the mode number as the index, so this order has to follow the numbers in Modes; a
    /// new mode needs its palette added at the matching place, or For would index past the end or
    /// return another mode's look.
    /// </summary>
    private static readonly TrackPalette[] All = { MakeSunny(), MakeSnow(), MakeNight(), MakeDesert() };

    /// <summary>The palette of a mode; an unknown mode looks sunny.</summary>
    public static TrackPalette For(int mode) => All[Modes.IsValid(mode) ? mode : Modes.Sunny];

    /// <summary>
    /// An emission of 0 means no glow and becomes black, so leaving the argument out gives a
    /// material lit only from outside.
    /// </summary>
    private static Material M(string name, uint rgb, uint emission = 0) => new()
    {
        Name = name,
        Color = Color.FromHex(rgb),
        Emission = emission == 0 ? Color.Black : Color.FromHex(emission),
    };

    /// <summary>A material with one of the painted textures, repeating every <paramref name="metres"/>.</summary>
    private static Material T(string name, uint rgb, TextureImage image, float metres, uint emission = 0)
    {
        var m = M(name, rgb, emission);
        m.Image = image;
        // The scale is repeats per metre, the inverse of the length given: 2 metres gives 0.5, 4
        // metres gives 0.25. The length must not be zero, as the float division would give
        // infinity without an error.
        m.TextureScale = new Vector2(1f / metres);
        return m;
    }

    // The ground is lit per corner: it is the biggest thing on screen and nothing near it casts a shadow.
    private static Material Field(string name, uint rgb, TextureImage image, float metres)
    {
        var m = T(name, rgb, image, metres);
        m.VertexLit = true;
        m.Backdrop = true;
        return m;
    }

    // The horizon rings and the clouds: far off, in front of nothing but the sky.
    private static Material Far(string name, uint rgb, uint emission = 0)
    {
        var m = M(name, rgb, emission);
        m.Backdrop = true;
        return m;
    }

    /// <summary>
    /// Also the fallback For returns for an unknown mode. Its fog starts and ends farthest out of
    /// the four, at 220 and 900.
    /// </summary>
    private static TrackPalette MakeSunny() => new()
    {
        Name = "Sunny",
        Road = T("SunnyAsphalt", 0x5E616A, SurfaceTextures.AsphaltTexture, 7f),
        Accent = M("SunnyRamp", 0xFFFFFF),
        Markings = M("SunnyLines", 0xFFFFFF),
        Kerbs = T("SunnyKerbs", 0xFFFFFF, SurfaceTextures.KerbTexture, 2f),
        Sides = T("SunnyConcrete", 0xCFC8BA, SurfaceTextures.ConcreteTexture, 6f),
        Supports = T("SunnySupports", 0xBDB5A7, SurfaceTextures.ConcreteTexture, 4f),
        Ground = Field("SunnyGrass", 0x70AE4E, SurfaceTextures.GrassTexture, 14f),
        Scenery = T("SunnyScenery", 0xFFFFFF, SurfaceTextures.BarkTexture, 2.5f),
        Foliage = T("SunnyFoliage", 0xFFFFFF, SurfaceTextures.LeavesTexture, 2f),
        Clouds = Far("SunnyClouds", 0xFFFFFF, 0x6A6E78),
        Horizon = Far("SunnyHorizon", 0xFFFFFF),
        SceneryGlow = M("SunnySceneryGlow", 0xFFF2C0, 0x806030),
        Glow = M("SunnyGlow", 0xFFF2C0, 0x806030),
        Sun = Color.FromHex(0xFFF4DC),
        SunIntensity = 1.05f,
        Air = () => new Environment
        {
            AmbientSky = new Color(0.62f, 0.7f, 0.82f),
            AmbientGround = new Color(0.42f, 0.4f, 0.32f),
            FogStart = 220f,
            FogEnd = 900f,
        },
    };

    /// <summary>
    /// Snow covers the sides, ground and foliage through one texture at three repeat lengths: 5, 11
    /// and 3 metres. The ambient light from the ground is the brightest of the four.
    /// </summary>
    private static TrackPalette MakeSnow() => new()
    {
        Name = "Snow",
        Road = T("SnowAsphalt", 0x727A86, SurfaceTextures.AsphaltTexture, 7f),
        Accent = M("SnowRamp", 0xE8F4FF),
        Markings = M("SnowLines", 0xF4FBFF),
        Kerbs = T("SnowKerbs", 0xE0ECF5, SurfaceTextures.KerbTexture, 2f),
        Sides = T("SnowIce", 0xC4DDEB, SurfaceTextures.SnowTexture, 5f),
        Supports = T("SnowSupports", 0xADC1D0, SurfaceTextures.ConcreteTexture, 4f),
        Ground = Field("SnowField", 0xF6FAFD, SurfaceTextures.SnowTexture, 11f),
        Scenery = T("SnowScenery", 0xFFFFFF, SurfaceTextures.BarkTexture, 2.5f),
        Foliage = T("SnowFoliage", 0xFFFFFF, SurfaceTextures.SnowTexture, 3f),
        Clouds = Far("SnowClouds", 0xFFFFFF, 0x60646C),
        Horizon = Far("SnowHorizon", 0xFFFFFF),
        SceneryGlow = M("SnowSceneryGlow", 0xCFF3FF, 0x406878),
        Glow = M("SnowGlow", 0xCFF3FF, 0x406878),
        Sun = Color.FromHex(0xF2F8FF),
        SunIntensity = 0.95f,
        Air = () => new Environment
        {
            AmbientSky = new Color(0.7f, 0.78f, 0.88f),
            AmbientGround = new Color(0.62f, 0.66f, 0.72f),
            FogStart = 160f,
            FogEnd = 700f,
        },
    };

    /// <summary>
    /// With the sun at 0.45, emission does much of the work: accent, markings, kerbs and sides glow
    /// here and in no other mode. SceneryGlow is textured only here, with windows repeating every
    /// 6.4 metres. The fog is also the closest, from 140 to 650.
    /// </summary>
    private static TrackPalette MakeNight() => new()
    {
        Name = "Night",
        Road = T("NightAsphalt", 0x3E4352, SurfaceTextures.AsphaltTexture, 7f),
        Accent = M("NightRamp", 0xC8D2FF, 0x202850),
        Markings = M("NightLines", 0xFFFFFF, 0x9EE8FF),
        Kerbs = T("NightKerbs", 0xFFFFFF, SurfaceTextures.KerbTexture, 2f, 0x6040C0),
        Sides = T("NightConcrete", 0x4E546C, SurfaceTextures.ConcreteTexture, 6f, 0x10182C),
        Supports = T("NightSupports", 0x40465C, SurfaceTextures.ConcreteTexture, 4f),
        Ground = Field("NightGround", 0x202C3C, SurfaceTextures.ConcreteTexture, 8f),
        Scenery = T("NightScenery", 0xB8C4E0, SurfaceTextures.ConcreteTexture, 4f),
        Foliage = T("NightFoliage", 0xB8C4E0, SurfaceTextures.LeavesTexture, 2f),
        Clouds = Far("NightClouds", 0xFFFFFF, 0x141830),
        Horizon = Far("NightHorizon", 0xB8C4E0),
        SceneryGlow = T("NightWindows", 0xFFFFFF, SurfaceTextures.WindowsTexture, 6.4f, 0xFFE2A8),
        Glow = M("NightGlow", 0xFFE6A0, 0xFFD070),
        Sun = Color.FromHex(0x9FB4FF),
        SunIntensity = 0.45f,
        Air = () => new Environment
        {
            AmbientSky = new Color(0.22f, 0.26f, 0.42f),
            AmbientGround = new Color(0.1f, 0.1f, 0.16f),
            FogStart = 140f,
            FogEnd = 650f,
        },
    };

    /// <summary>
    /// The only palette that sets FogColor; the others keep the Environment's default. Foliage
    /// wears the bark texture here instead of leaves or snow.
    /// </summary>
    private static TrackPalette MakeDesert() => new()
    {
        Name = "Desert",
        Road = T("DesertAsphalt", 0x6F625A, SurfaceTextures.AsphaltTexture, 7f),
        Accent = M("DesertRamp", 0xFFF0DC),
        Markings = M("DesertLines", 0xFFF3D0),
        Kerbs = T("DesertKerbs", 0xFFF6E8, SurfaceTextures.KerbTexture, 2f),
        Sides = T("DesertSandstone", 0xDDAC70, SurfaceTextures.RockTexture, 5f),
        Supports = T("DesertSupports", 0xC8925C, SurfaceTextures.RockTexture, 4f),
        Ground = Field("DesertSand", 0xEBBC7A, SurfaceTextures.SandTexture, 10f),
        Scenery = T("DesertScenery", 0xFFFFFF, SurfaceTextures.RockTexture, 4f),
        Foliage = T("DesertFoliage", 0xFFFFFF, SurfaceTextures.BarkTexture, 1.5f),
        Clouds = Far("DesertClouds", 0xFFFFFF, 0x6A6258),
        Horizon = Far("DesertHorizon", 0xFFFFFF),
        SceneryGlow = M("DesertSceneryGlow", 0xFFE0A0, 0x805020),
        Glow = M("DesertGlow", 0xFFE0A0, 0x805020),
        Sun = Color.FromHex(0xFFE2B0),
        SunIntensity = 1.15f,
        Air = () => new Environment
        {
            AmbientSky = new Color(0.72f, 0.64f, 0.56f),
            AmbientGround = new Color(0.5f, 0.38f, 0.26f),
            FogStart = 180f,
            FogEnd = 800f,
            FogColor = Color.FromHex(0xF2D2A2),
        },
    };
}
