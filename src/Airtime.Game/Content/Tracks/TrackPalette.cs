/*
 * Builds four complete looks, one per mode, when the type is first used, and keeps them for the
 * life of the program. For picks one by using the mode number as an index, so the array order and
 * the mode numbers must agree. The factory methods get plain materials from M and the ground from
 * Field, which adds a lighting flag to what M returns. Callers asking for the same mode share one
 * palette and its materials, so a change to a material shows everywhere it is used; the air is the
 * exception, made anew on each call.
 */
using Airtime.Game.State;
using Airtime.Platform.Rendering;
using Environment = Airtime.Platform.Rendering.Environment;

namespace Airtime.Game.Content.Tracks;

/// <summary>The look of a track in one mode: materials of each road layer, the ground, the sun and the air.</summary>
public sealed class TrackPalette
{
    public required string Name { get; init; }

    public required Material Road { get; init; }

    public required Material Accent { get; init; }

    public required Material Markings { get; init; }

    public required Material Kerbs { get; init; }

    public required Material Sides { get; init; }

    public required Material Supports { get; init; }

    public required Material Ground { get; init; }

    /// <summary>Scenery is coloured per vertex; this material only tints and lights it.</summary>
    public required Material Scenery { get; init; }

    /// <summary>Lamps, windows and beams that glow.</summary>
    public required Material Glow { get; init; }

    public required Color Sun { get; init; }

    public required float SunIntensity { get; init; }

    /// <summary>
    /// A function rather than a value: each call returns a new Environment, so a caller can change
    /// its fog or ambient light without altering the shared palette.
    /// </summary>
    public required Func<Environment> Air { get; init; }

    /// <summary>
    /// The position is the mode number, since For indexes with it directly. A new mode needs its
    /// entry at the matching place, or For picks the wrong look or runs past the end.
    /// </summary>
    private static readonly TrackPalette[] All = { MakeSunny(), MakeSnow(), MakeNight(), MakeDesert() };

    /// <summary>The palette of a mode; an unknown mode looks sunny.</summary>
    public static TrackPalette For(int mode) => All[Modes.IsValid(mode) ? mode : Modes.Sunny];

    /// <summary>
    /// Colours are 0xRRGGBB. An emission of 0, the default, becomes plain black, so a material
    /// glows only when a third value is passed, as in 0x806030 for SunnyGlow.
    /// </summary>
    private static Material M(string name, uint rgb, uint emission = 0) => new()
    {
        Name = name,
        Color = Color.FromHex(rgb),
        Emission = emission == 0 ? Color.Black : Color.FromHex(emission),
    };

    // The ground is lit per corner: it is the biggest thing on screen and nothing near it casts a shadow.
    private static Material Field(string name, uint rgb)
    {
        // M returns a new material each time, so setting the flag here affects this ground alone.
        var m = M(name, rgb);
        m.VertexLit = true;
        return m;
    }

    /// <summary>
    /// White scenery leaves the vertex colours untinted. Only Glow has emission here.
    /// </summary>
    private static TrackPalette MakeSunny() => new()
    {
        Name = "Sunny",
        Road = M("SunnyAsphalt", 0x5A5D66),
        Accent = M("SunnyRamp", 0xFFFFFF),
        Markings = M("SunnyLines", 0xFFFFFF),
        Kerbs = M("SunnyKerbs", 0xFFFFFF),
        Sides = M("SunnyConcrete", 0xC9C2B4),
        Supports = M("SunnySupports", 0xB8B0A2),
        Ground = Field("SunnyGrass", 0x6CAA4C),
        Scenery = M("SunnyScenery", 0xFFFFFF),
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
    /// Ambient ground light is nearly as strong as sky light, 0.62 against 0.7 in red, so
    /// undersides stay bright as over snow.
    /// </summary>
    private static TrackPalette MakeSnow() => new()
    {
        Name = "Snow",
        Road = M("SnowAsphalt", 0x6E7682),
        Accent = M("SnowRamp", 0xE8F4FF),
        Markings = M("SnowLines", 0xF4FBFF),
        Kerbs = M("SnowKerbs", 0xE0ECF5),
        Sides = M("SnowIce", 0xBFD9E8),
        Supports = M("SnowSupports", 0xA8BCCB),
        Ground = Field("SnowField", 0xF2F7FB),
        Scenery = M("SnowScenery", 0xFFFFFF),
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
    /// With the sun down to 0.45, the ramps, lines, kerbs and sides carry emission of their own to
    /// stay readable, while the road and supports do not. Scenery is tinted blue-grey instead of
    /// left white.
    /// </summary>
    private static TrackPalette MakeNight() => new()
    {
        Name = "Night",
        Road = M("NightAsphalt", 0x3A3F4E),
        Accent = M("NightRamp", 0xC8D2FF, 0x202850),
        Markings = M("NightLines", 0xFFFFFF, 0x9EE8FF),
        Kerbs = M("NightKerbs", 0xFFFFFF, 0x6040C0),
        Sides = M("NightConcrete", 0x4A5068, 0x10182C),
        Supports = M("NightSupports", 0x3C4258),
        Ground = Field("NightGround", 0x1E2A3A),
        Scenery = M("NightScenery", 0xB8C4E0),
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
    /// The only palette that sets FogColor, a sandy tone; the others keep the default of
    /// Environment.
    /// </summary>
    private static TrackPalette MakeDesert() => new()
    {
        Name = "Desert",
        Road = M("DesertAsphalt", 0x6B5E55),
        Accent = M("DesertRamp", 0xFFF0DC),
        Markings = M("DesertLines", 0xFFF3D0),
        Kerbs = M("DesertKerbs", 0xFFF6E8),
        Sides = M("DesertSandstone", 0xD9A86C),
        Supports = M("DesertSupports", 0xC48E58),
        Ground = Field("DesertSand", 0xE7B876),
        Scenery = M("DesertScenery", 0xFFFFFF),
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
