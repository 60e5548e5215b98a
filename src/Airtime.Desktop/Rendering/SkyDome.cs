using System.Numerics;
using Airtime.Platform.Rendering;
using GameColor = Airtime.Platform.Rendering.Color;
using GameMesh = Airtime.Platform.Rendering.Mesh;

namespace Airtime.Desktop.Rendering;

/// <summary>The sky as one dome mesh of vertex colours around the eye, built once per sky and drawn just inside the far plane.</summary>
/// <remarks>A per-pixel sky shader costs several milliseconds a frame on a software renderer; colours worked out
/// at the vertices of rings packed tight around the horizon and interpolated look the same for a smooth gradient.
/// The sun's disc and glow and the night's stars are part of the same mesh. Drawn after the world with the depth
/// test on, only the pixels the world left empty are filled.</remarks>
internal sealed class SkyDome
{
    private const int Segments = 32;
    private const int StarCount = 1100;

    // Heights (the y of a unit direction) of the dome's rings, bottom to top: dense where the gradient bends. Below
    // the lowest the gradient is the ground colour all the way down, and the dome leaves that to the clear colour
    // (see ClearColor): under the ground it would only cost a depth test for every pixel of the lower screen.
    private static readonly float[] Rings =
    {
        -BottomRing, -0.1f, -0.05f, -0.02f, 0f, 0.01f, 0.025f, 0.05f, 0.08f, 0.12f, 0.17f, 0.23f, 0.3f,
        0.38f, 0.47f, 0.57f, 0.68f, 0.8f, 0.92f, 1f,
    };

    /// <summary>How far below the horizon (the y of a unit direction) the dome reaches; from there down the sky is
    /// the ground colour, which the frame is cleared to.</summary>
    public const float BottomRing = 1f / 6f;

    private static readonly (Vector3 Dir, float Brightness)[] Stars = MakeStars();

    /// <summary>The colour a frame with this sky is cleared to: what the sky is below the dome's lowest ring.</summary>
    public static GameColor ClearColor(SkyMaterial sky) => sky.Ground with { A = 1f };

    // Skies seen so far: the menu's background changes sky every stunt, and a dome made once for each is not made
    // (and allocated) again. A handful of skies a mode; bounded all the same.
    private const int KeptSkies = 16;
    private readonly Dictionary<SkyKey, GameMesh> _made = new();

    /// <summary>The sky's colour looking along a direction: the gradient only, without sun or stars.</summary>
    public static Vector3 ColorAt(SkyMaterial sky, Vector3 dir)
    {
        float h = dir.Y;
        var top = SceneRenderer.Rgb(sky.Top);
        var horizon = SceneRenderer.Rgb(sky.Horizon);
        var ground = SceneRenderer.Rgb(sky.Ground);
        return h >= 0f
            ? Vector3.Lerp(horizon, top, MathF.Pow(Math.Clamp(h, 0f, 1f), 0.55f))
            : Vector3.Lerp(horizon, ground, Math.Clamp(-h * 6f, 0f, 1f));
    }

    /// <summary>The unit dome of this sky, made the first time its colours, sun and stars are met.</summary>
    public GameMesh MeshFor(SkyMaterial sky)
    {
        var key = new SkyKey(sky.Top, sky.Horizon, sky.Ground, sky.Stars, sky.SunDirection, sky.SunColor);
        if (!_made.TryGetValue(key, out var mesh))
        {
            if (_made.Count >= KeptSkies)
            {
                _made.Clear();
            }

            mesh = Build(sky);
            _made[key] = mesh;
        }

        return mesh;
    }

    /// <summary>Builds the dome of unit radius: the gradient rings, then the sun, then the stars (drawn in that order).</summary>
    internal static GameMesh Build(SkyMaterial sky)
    {
        var positions = new List<Vector3>();
        var colors = new List<GameColor>();
        var indices = new List<int>();

        for (int r = 0; r < Rings.Length; r++)
        {
            float y = Rings[r];
            float radius = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
            var c = ColorAt(sky, new Vector3(radius, y, 0f));
            for (int s = 0; s <= Segments; s++)
            {
                float a = s * MathF.Tau / Segments;
                positions.Add(new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a)));
                colors.Add(new GameColor(c.X, c.Y, c.Z));
            }
        }

        for (int r = 0; r + 1 < Rings.Length; r++)
        {
            int row = r * (Segments + 1), up = row + Segments + 1;
            for (int s = 0; s < Segments; s++)
            {
                // Seen from inside the dome, so the inner faces are the front faces.
                indices.AddRange(new[] { row + s, up + s, up + s + 1, row + s, up + s + 1, row + s + 1 });
            }
        }

        if (sky.SunDirection is Vector3 sun && sun.LengthSquared() > 1e-6f)
        {
            var dir = Vector3.Normalize(sun);
            var col = sky.SunColor;
            var glow = new GameColor(col.R, col.G, col.B, 90f / 255f);
            Disc(positions, colors, indices, dir * 0.995f, dir, 0.16f, 32, glow, glow with { A = 0f });
            Disc(positions, colors, indices, dir * 0.994f, dir, 0.045f, 32, new GameColor(col.R, col.G, col.B), new GameColor(col.R, col.G, col.B));
        }

        if (sky.Stars)
        {
            foreach (var (s, brightness) in Stars)
            {
                // Fade stars out towards the horizon haze.
                float a = brightness * Math.Clamp((s.Y - 0.02f) / 0.2f, 0f, 1f);
                if (a <= 0.01f)
                {
                    continue;
                }

                var star = new GameColor(235f / 255f, 240f / 255f, 1f, a);
                Diamond(positions, colors, indices, s * 0.993f, s, 0.0022f, star);
            }
        }

        var normals = new Vector3[positions.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new GameMesh("Sky", positions.ToArray(), normals, indices.ToArray(), colors: colors.ToArray());
    }

    /// <summary>The matrix that puts the unit dome around the eye at the given distance.</summary>
    public static Matrix4x4 Placement(Vector3 eye, float distance) =>
        Matrix4x4.CreateScale(distance) * Matrix4x4.CreateTranslation(eye);

    // A flat fan facing the eye at the middle of the dome.
    private static void Disc(List<Vector3> positions, List<GameColor> colors, List<int> indices, Vector3 center, Vector3 normal, float size, int segments, GameColor inner, GameColor outer)
    {
        var u = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY));
        var v = Vector3.Cross(normal, u);
        int first = positions.Count;
        positions.Add(center);
        colors.Add(inner);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            positions.Add(center + (u * (size * MathF.Cos(a))) + (v * (size * MathF.Sin(a))));
            colors.Add(outer);
        }

        for (int i = 0; i < segments; i++)
        {
            int next = (i + 1) % segments;
            // Facing the eye at the dome's middle, that is against the normal.
            indices.AddRange(new[] { first, first + 1 + i, first + 1 + next });
        }
    }

    // A four-pointed fan of one colour as two triangles instead of four: the same shape, half the work for a
    // software renderer, which sets up each of the night's thousand stars.
    private static void Diamond(List<Vector3> positions, List<GameColor> colors, List<int> indices, Vector3 center, Vector3 normal, float size, GameColor color)
    {
        var u = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY));
        var v = Vector3.Cross(normal, u);
        int first = positions.Count;
        positions.Add(center + (u * size));
        positions.Add(center + (v * size));
        positions.Add(center - (u * size));
        positions.Add(center - (v * size));
        for (int i = 0; i < 4; i++)
        {
            colors.Add(color);
        }

        indices.AddRange(new[] { first, first + 1, first + 2, first, first + 2, first + 3 });
    }

    private static (Vector3, float)[] MakeStars()
    {
        // A fixed pattern, the same every night.
        var random = new Random(7);
        var stars = new (Vector3, float)[StarCount];
        for (int i = 0; i < StarCount; i++)
        {
            float y = 0.03f + (0.97f * MathF.Sqrt((float)random.NextDouble()));
            float a = (float)random.NextDouble() * MathF.Tau;
            float r = MathF.Sqrt(1f - (y * y));
            stars[i] = (new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a)), 0.35f + (0.65f * (float)random.NextDouble()));
        }

        return stars;
    }

    private readonly record struct SkyKey(GameColor Top, GameColor Horizon, GameColor Ground, bool Stars, Vector3? Sun, GameColor SunColor);
}
