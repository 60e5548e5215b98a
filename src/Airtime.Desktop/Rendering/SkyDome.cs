using System.Numerics;
using Airtime.Platform.Rendering;
using Raylib_cs;
using GameColor = Airtime.Platform.Rendering.Color;

namespace Airtime.Desktop.Rendering;

/// <summary>The sky as a coarse screen-filling grid of vertex colours just inside the far plane.</summary>
/// <remarks>A per-pixel sky shader costs several milliseconds a frame on a software renderer; colours worked out
/// at a few hundred vertices and interpolated look the same for a smooth gradient and cost almost nothing.
/// Drawn after the world with the depth test on, only the pixels the world left empty are filled.</remarks>
internal sealed class SkyDome
{
    private const int Columns = 10;
    private const int Rows = 40;
    private const int StarCount = 1100;

    private readonly Vector3[] _positions = new Vector3[(Columns + 1) * (Rows + 1)];
    private readonly Raylib_cs.Color[] _colors = new Raylib_cs.Color[(Columns + 1) * (Rows + 1)];
    private readonly (Vector3 Dir, float Brightness)[] _stars = MakeStars();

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

    /// <summary>Draws the sky for a camera; call inside the 3D mode of that camera.</summary>
    public void Draw(SkyMaterial sky, Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, Vector2 lens, float distance)
    {
        for (int r = 0; r <= Rows; r++)
        {
            float y = -1f + (2f * r / Rows);
            for (int c = 0; c <= Columns; c++)
            {
                // A little past the screen's edges, so the grid never leaves a gap at the border.
                float x = (-1f + (2f * c / Columns)) * 1.05f;
                var dir = Vector3.Normalize(forward + (x * lens.X * right) + (y * 1.05f * lens.Y * up));
                int i = (r * (Columns + 1)) + c;
                _positions[i] = eye + (dir * distance);
                var col = ColorAt(sky, dir);
                _colors[i] = new Raylib_cs.Color(MeshData.ToByte(col.X), MeshData.ToByte(col.Y), MeshData.ToByte(col.Z), (byte)255);
            }
        }

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Triangles);
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                int a = (r * (Columns + 1)) + c, b = a + 1, d = a + Columns + 1, e = d + 1;
                Vertex(a);
                Vertex(b);
                Vertex(e);
                Vertex(a);
                Vertex(e);
                Vertex(d);
            }
        }

        if (sky.Stars)
        {
            DrawStars(eye, forward, distance);
        }

        if (sky.SunDirection is Vector3 sun && sun.LengthSquared() > 1e-6f)
        {
            DrawSun(sky, eye, Vector3.Normalize(sun), distance);
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void Vertex(int i)
    {
        var c = _colors[i];
        var p = _positions[i];
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawStars(Vector3 eye, Vector3 forward, float distance)
    {
        float size = distance * 0.0022f;
        foreach (var (s, brightness) in _stars)
        {
            if (Vector3.Dot(s, forward) < 0.2f)
            {
                continue;
            }

            // Fade stars out towards the horizon haze.
            byte a = (byte)(255 * brightness * Math.Clamp((s.Y - 0.02f) / 0.2f, 0f, 1f));
            var (u, v) = Basis(s);
            Disc(eye + (s * distance), u * size, v * size, 4, new Raylib_cs.Color((byte)235, (byte)240, (byte)255, a), new Raylib_cs.Color((byte)235, (byte)240, (byte)255, a));
        }
    }

    private static void DrawSun(SkyMaterial sky, Vector3 eye, Vector3 sun, float distance)
    {
        var (u, v) = Basis(sun);
        var center = eye + (sun * distance);
        var col = sky.SunColor;
        var glow = new Raylib_cs.Color(MeshData.ToByte(col.R), MeshData.ToByte(col.G), MeshData.ToByte(col.B), (byte)90);
        var clear = glow with { A = 0 };
        var disc = SceneRenderer.ToRl(new GameColor(col.R, col.G, col.B));
        Disc(center, u * (distance * 0.16f), v * (distance * 0.16f), 32, glow, clear);
        Disc(center, u * (distance * 0.045f), v * (distance * 0.045f), 32, disc, disc);
    }

    private static void Disc(Vector3 center, Vector3 u, Vector3 v, int segments, Raylib_cs.Color inner, Raylib_cs.Color outer)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = center + (u * MathF.Cos(a0)) + (v * MathF.Sin(a0));
            var p1 = center + (u * MathF.Cos(a1)) + (v * MathF.Sin(a1));
            Rlgl.Color4ub(inner.R, inner.G, inner.B, inner.A);
            Rlgl.Vertex3f(center.X, center.Y, center.Z);
            Rlgl.Color4ub(outer.R, outer.G, outer.B, outer.A);
            Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
            Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        }
    }

    private static (Vector3 U, Vector3 V) Basis(Vector3 n)
    {
        var u = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY));
        return (u, Vector3.Cross(n, u));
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
}
