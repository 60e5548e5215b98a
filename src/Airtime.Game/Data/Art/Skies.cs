/*
 * Supplies lists of candidate skies, one list per mode, and a ready-made daylight setup for a
 * scene. Every list method builds new materials on each call, so a caller may change what it gets
 * without affecting others. The skies draw on two shared sun directions, one high and one low.
 * LightSunnyDay takes the first sunny sky and adds ambient light, fog and a light object whose
 * heading is matched by hand to that sky's sun.
 */
using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Data.Art;

/// <summary>The candidate skies of each mode: sunny blues, pale snow skies, deep night blues, hazy desert oranges.</summary>
public static class Skies
{
    /// <summary>The daylight a scene opens with: the first sunny sky, soft ambient, fog, and the sun.</summary>
    public static void LightSunnyDay(Scene scene, float fogStart, float fogEnd)
    {
        // The order in Sunny matters here: its first entry, SunnyNoon, is the opening sky.
        scene.Sky = Sunny()[0];
        // The longer name is needed because plain Environment would clash with System.Environment.
        scene.Environment = new Platform.Rendering.Environment
        {
            AmbientSky = new Color(0.62f, 0.68f, 0.78f),
            AmbientGround = new Color(0.38f, 0.34f, 0.3f),
            FogStart = fogStart,
            FogEnd = fogEnd,
        };

        // Each call creates another sun object, so calling this twice on one scene would light it
        // twice.
        var sun = scene.CreateObject("Sun");
        // This is the way the light travels, down and away from the sun, so it is roughly HighSun
        // negated. Change the two together, or shading will disagree with the sun in the sky.
        sun.Rotation = MathUtil.LookRotation(new Vector3(-0.4f, -0.8f, -0.35f), Vector3.UnitY);
        sun.AddComponent<Light>().Intensity = 1.05f;
    }

    /// <summary>
    /// Directions point towards the sun and are normalised to unit length. HighSun has a height of
    /// 0.8 / 0.943 = 0.85, about 58 degrees up.
    /// </summary>
    private static readonly Vector3 HighSun = Vector3.Normalize(new Vector3(0.4f, 0.8f, 0.3f));
    /// <summary>
    /// Height is 0.35 / 0.856 = 0.41, about 24 degrees up, and on the opposite side in X from
    /// HighSun.
    /// </summary>
    private static readonly Vector3 LowSun = Vector3.Normalize(new Vector3(-0.6f, 0.35f, 0.5f));

    public static List<SkyMaterial> Sunny() => new()
    {
        new SkyMaterial { Name = "SunnyNoon", Top = Color.FromHex(0x2F7FE0), Horizon = Color.FromHex(0xBFE6FF), Ground = Color.FromHex(0x7FB069), SunDirection = HighSun },
        new SkyMaterial { Name = "SunnyMorning", Top = Color.FromHex(0x4A90E2), Horizon = Color.FromHex(0xFFE6B8), Ground = Color.FromHex(0x86B46E), SunDirection = LowSun, SunColor = Color.FromHex(0xFFE0A0) },
        new SkyMaterial { Name = "SunnyClear", Top = Color.FromHex(0x1C6ED6), Horizon = Color.FromHex(0xA8DCFF), Ground = Color.FromHex(0x6FA85C), SunDirection = HighSun },
    };

    /// <summary>
    /// SnowOvercast sets no sun direction and so keeps the default of SkyMaterial.
    /// </summary>
    public static List<SkyMaterial> Snow() => new()
    {
        new SkyMaterial { Name = "SnowPale", Top = Color.FromHex(0x8FD3F0), Horizon = Color.FromHex(0xEAF8FF), Ground = Color.FromHex(0xF4FAFF), SunDirection = HighSun },
        new SkyMaterial { Name = "SnowOvercast", Top = Color.FromHex(0xA9C7D8), Horizon = Color.FromHex(0xE4EEF3), Ground = Color.FromHex(0xEEF4F8) },
        new SkyMaterial { Name = "SnowBright", Top = Color.FromHex(0x6EC3EA), Horizon = Color.FromHex(0xDDF6FF), Ground = Color.FromHex(0xFFFFFF), SunDirection = LowSun },
    };

    /// <summary>
    /// All three turn the stars on; NightCity alone sets no sun direction or colour.
    /// </summary>
    public static List<SkyMaterial> Night() => new()
    {
        new SkyMaterial { Name = "NightDeep", Top = Color.FromHex(0x070B24), Horizon = Color.FromHex(0x1E2E6B), Ground = Color.FromHex(0x141A30), Stars = true, SunDirection = LowSun, SunColor = Color.FromHex(0xDDE6FF) },
        new SkyMaterial { Name = "NightCity", Top = Color.FromHex(0x0B1033), Horizon = Color.FromHex(0x3B2F6E), Ground = Color.FromHex(0x1A1830), Stars = true },
        new SkyMaterial { Name = "NightMoon", Top = Color.FromHex(0x0A1840), Horizon = Color.FromHex(0x274A8C), Ground = Color.FromHex(0x121C36), Stars = true, SunDirection = HighSun, SunColor = Color.FromHex(0xF0F4FF) },
    };

    public static List<SkyMaterial> Desert() => new()
    {
        new SkyMaterial { Name = "DesertHaze", Top = Color.FromHex(0x5FA8D3), Horizon = Color.FromHex(0xF6D7A7), Ground = Color.FromHex(0xE2A65C), SunDirection = HighSun, SunColor = Color.FromHex(0xFFF0C8) },
        new SkyMaterial { Name = "DesertDusk", Top = Color.FromHex(0x6A5ACD), Horizon = Color.FromHex(0xFFB36B), Ground = Color.FromHex(0xD98C4A), SunDirection = LowSun, SunColor = Color.FromHex(0xFFC27A) },
        new SkyMaterial { Name = "DesertNoon", Top = Color.FromHex(0x7EC0E6), Horizon = Color.FromHex(0xFBE3B9), Ground = Color.FromHex(0xE9B26A), SunDirection = HighSun },
    };
}
