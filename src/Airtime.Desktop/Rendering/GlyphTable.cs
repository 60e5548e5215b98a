using System.Numerics;
using Raylib_cs;

namespace Airtime.Desktop.Rendering;

/// <summary>One glyph's quad: where it sits from the pen (window pixels at the size it was laid out for) and its part of the atlas (0–1).</summary>
internal readonly record struct GlyphQuad(float X, float Y, float Width, float Height, float U0, float V0, float U1, float V1);

/// <summary>
/// A font's glyphs as a table the interface lays its texts out from: a direct look-up by character and each glyph's
/// quad worked out once, so a text is drawn as a run of quads in one batch. Placement follows the window library's
/// own text drawing to the pixel (pen advance, glyph offsets and the atlas padding round each glyph).
/// </summary>
internal sealed class GlyphTable
{
    private const int DirectRange = 0x2800;

    private readonly Glyph[] _glyphs;
    private readonly int[] _direct = new int[DirectRange];
    private readonly Dictionary<int, int> _beyond = new();
    private readonly int _fallback;

    public GlyphTable(IReadOnlyList<Glyph> glyphs, int baseSize, int padding, int atlasWidth, int atlasHeight)
    {
        _glyphs = glyphs.ToArray();
        BaseSize = baseSize;
        Padding = padding;
        AtlasWidth = Math.Max(1, atlasWidth);
        AtlasHeight = Math.Max(1, atlasHeight);
        Array.Fill(_direct, -1);
        for (int i = _glyphs.Length - 1; i >= 0; i--)
        {
            // Earlier glyphs win for a repeated character, as a scan from the start would find them.
            int c = _glyphs[i].Codepoint;
            if (c >= 0 && c < DirectRange)
            {
                _direct[c] = i;
            }
            else
            {
                _beyond[c] = i;
            }
        }

        int question = Find('?');
        _fallback = question >= 0 ? question : 0;
    }

    /// <summary>A glyph as the font gives it, in pixels at the font's base size; the atlas box excludes the padding.</summary>
    public readonly record struct Glyph(int Codepoint, float OffsetX, float OffsetY, float AdvanceX, float AtlasX, float AtlasY, float AtlasWidth, float AtlasHeight);

    public int BaseSize { get; }

    public int Padding { get; }

    public int AtlasWidth { get; }

    public int AtlasHeight { get; }

    public static unsafe GlyphTable FromFont(Font font)
    {
        var glyphs = new Glyph[Math.Max(0, font.GlyphCount)];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            glyphs[i] = new Glyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, r.X, r.Y, r.Width, r.Height);
        }

        return new GlyphTable(glyphs, font.BaseSize, font.GlyphPadding, font.Texture.Width, font.Texture.Height);
    }

    /// <summary>The glyph drawn for a character: its own, else the question mark, else the first.</summary>
    public int IndexOf(int codepoint)
    {
        int i = Find(codepoint);
        return i >= 0 ? i : _fallback;
    }

    /// <summary>
    /// Lays out one line of text at a size into <paramref name="quads"/> (appended), pen starting at 0, 0, and returns
    /// the pen's advance: the line's width. Spaces and tabs advance without a quad.
    /// </summary>
    public float Layout(string text, float size, List<GlyphQuad> quads)
    {
        if (_glyphs.Length == 0)
        {
            return 0f;
        }

        float scale = size / Math.Max(1, BaseSize);
        float pen = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            var g = _glyphs[IndexOf(c)];
            if (c != ' ' && c != '\t')
            {
                float sx = g.AtlasX - Padding, sy = g.AtlasY - Padding;
                float sw = g.AtlasWidth + (2f * Padding), sh = g.AtlasHeight + (2f * Padding);
                quads.Add(new GlyphQuad(
                    pen + (g.OffsetX * scale) - (Padding * scale),
                    (g.OffsetY * scale) - (Padding * scale),
                    sw * scale,
                    sh * scale,
                    sx / AtlasWidth,
                    sy / AtlasHeight,
                    (sx + sw) / AtlasWidth,
                    (sy + sh) / AtlasHeight));
            }

            pen += g.AdvanceX == 0 ? g.AtlasWidth * scale : g.AdvanceX * scale;
        }

        return pen;
    }

    /// <summary>Adds quads to the current batch at a pen position, in one colour (the atlas must be bound).</summary>
    public static void Emit(List<GlyphQuad> quads, int start, int count, Vector2 at, Color color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = start; i < start + count; i++)
        {
            var q = quads[i];
            float x = at.X + q.X, y = at.Y + q.Y;
            Rlgl.TexCoord2f(q.U0, q.V0);
            Rlgl.Vertex2f(x, y);
            Rlgl.TexCoord2f(q.U0, q.V1);
            Rlgl.Vertex2f(x, y + q.Height);
            Rlgl.TexCoord2f(q.U1, q.V1);
            Rlgl.Vertex2f(x + q.Width, y + q.Height);
            Rlgl.TexCoord2f(q.U1, q.V0);
            Rlgl.Vertex2f(x + q.Width, y);
        }
    }

    private int Find(int codepoint)
    {
        if (codepoint >= 0 && codepoint < DirectRange)
        {
            return _direct[codepoint];
        }

        return _beyond.TryGetValue(codepoint, out int i) ? i : -1;
    }
}
