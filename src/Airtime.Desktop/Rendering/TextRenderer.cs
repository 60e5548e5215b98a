using System.Numerics;
using System.Runtime.CompilerServices;
using Airtime.Platform.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Airtime.Desktop.Rendering;

/// <summary>Text in the bundled font: measuring, word wrapping and drawing with a soft shadow.</summary>
public sealed class TextRenderer : IDisposable
{
    public const string FontFile = "fonts/DejaVuSans-Bold.ttf";

    // Glyphs are rasterised once at this size; mipmaps keep smaller sizes smooth.
    private const int BaseSize = 80;

    private readonly ConditionalWeakTable<object, Layout> _layouts = new();
    private readonly bool _ownsFont;
    private readonly GlyphTable _glyphs;
    private readonly List<GlyphQuad> _scratch = new();

    public TextRenderer(string assetFolder, Action<string> error)
    {
        string path = Path.Combine(assetFolder, FontFile);
        if (File.Exists(path))
        {
            int[] codepoints = Codepoints();
            Font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            _ownsFont = Font.Texture.Id != 0;
        }

        if (!_ownsFont)
        {
            error($"Font {path} could not be loaded; using the built-in one.");
            Font = Raylib.GetFontDefault();
            _glyphs = GlyphTable.FromFont(Font);
            return;
        }

        var tex = Font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Font = Font with { Texture = tex };
        _glyphs = GlyphTable.FromFont(Font);
        ShareWithShapes();
    }

    /// <summary>
    /// Points the shapes (the interface's boxes, bars and rings) at a white spot inside the font's own picture: the
    /// middle of the solid square glyph. Boxes and text then use one texture, so an interface of boxes with text on them
    /// goes to the GPU as a few draws instead of one each time the two alternate (the level grid's 65 cells, each with
    /// a pill and two texts, made several hundred draws, each of them dear on a software renderer).
    /// </summary>
    /// <remarks>Checked on the picture itself: should the spot not be solid white, the shapes keep their own texture.</remarks>
    private unsafe void ShareWithShapes()
    {
        int i = _glyphs.IndexOf(SolidSquare);
        if (i < 0 || i >= Font.GlyphCount || Font.Glyphs[i].Value != SolidSquare)
        {
            return;
        }

        var rec = Font.Recs[i];
        int cx = (int)(rec.X + (rec.Width / 2f)), cy = (int)(rec.Y + (rec.Height / 2f));
        if (rec.Width < 8 || rec.Height < 8)
        {
            return;
        }

        var image = Raylib.LoadImageFromTexture(Font.Texture);
        bool solid = image.Width > 0;
        for (int y = cy - 2; solid && y <= cy + 2; y++)
        {
            for (int x = cx - 2; solid && x <= cx + 2; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                solid = c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255;
            }
        }

        Raylib.UnloadImage(image);
        if (solid)
        {
            Raylib.SetShapesTexture(Font.Texture, new Rectangle(cx - 1, cy - 1, 2, 2));
            SharesShapes = true;
        }
    }

    private const int SolidSquare = 0x25A0;

    /// <summary>Whether the shapes draw from the font's picture (see <see cref="ShareWithShapes"/>).</summary>
    public bool SharesShapes { get; private set; }

    public Font Font { get; }

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, 0f);

    /// <summary>Draws text inside a box (window pixels, top-left origin), wrapped to its width and centred vertically.</summary>
    public void DrawInBox(object owner, string text, Rectangle box, float size, TextAlign align, RlColor color, bool shadow)
    {
        if (string.IsNullOrEmpty(text) || size < 1f || color.A == 0)
        {
            return;
        }

        var layout = LayoutFor(owner, text, size, box.Width);
        float lineHeight = size * 1.15f;
        float total = lineHeight * layout.Lines.Count;
        float y = box.Y + ((box.Height - total) * 0.5f) + ((lineHeight - size) * 0.5f);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var (width, start, count) = layout.Lines[i];
            float x = align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - width,
                _ => box.X + ((box.Width - width) * 0.5f),
            };
            DrawQuads(layout.Quads, start, count, new Vector2(MathF.Round(x), MathF.Round(y)), size, color, shadow);
            y += lineHeight;
        }
    }

    /// <summary>Draws one run of text at a top-left position.</summary>
    public void Draw(string text, Vector2 position, float size, RlColor color, bool shadow)
    {
        _scratch.Clear();
        _glyphs.Layout(text, size, _scratch);
        DrawQuads(_scratch, 0, _scratch.Count, position, size, color, shadow);
    }

    // The glyphs go into the interface's batch as quads from the atlas, the shadow's two rims first.
    private void DrawQuads(List<GlyphQuad> quads, int start, int count, Vector2 position, float size, RlColor color, bool shadow)
    {
        if (count == 0)
        {
            return;
        }

        Rlgl.SetTexture(Font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        if (shadow)
        {
            // A soft dark rim keeps light text readable over a bright sky.
            float o = MathF.Max(1f, size * 0.045f);
            var rim = new RlColor((byte)10, (byte)20, (byte)40, (byte)(color.A * 0.35f));
            GlyphTable.Emit(quads, start, count, position + new Vector2(o, o * 1.4f), rim);
            GlyphTable.Emit(quads, start, count, position + new Vector2(-o * 0.6f, o * 0.6f), rim);
        }

        GlyphTable.Emit(quads, start, count, position, color);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private Layout LayoutFor(object owner, string text, float size, float width)
    {
        if (_layouts.TryGetValue(owner, out var l))
        {
            if (string.Equals(l.Text, text, StringComparison.Ordinal) && l.Size == size && l.Width == width)
            {
                return l;
            }

            // The same widget with a new text (a clock, a speed read-out): its layout is laid out again in place.
            l.Reset(text, size, width);
        }
        else
        {
            l = new Layout(text, size, width);
            _layouts.AddOrUpdate(owner, l);
        }

        // One line that fits, the usual case: nothing to split, nothing allocated.
        if (!text.Contains('\n') && !text.Contains('\r'))
        {
            float full = Measure(text, size).X;
            if (width <= 0f || full <= width)
            {
                AddLine(l, text, full, size);
                return l;
            }
        }

        foreach (var (line, w) in Wrap(text, size, width))
        {
            AddLine(l, line, w, size);
        }

        return l;
    }

    private void AddLine(Layout l, string line, float width, float size)
    {
        int start = l.Quads.Count;
        _glyphs.Layout(line, size, l.Quads);
        l.Lines.Add((width, start, l.Quads.Count - start));
    }

    /// <summary>Breaks text at newlines and, where a line is wider than the box, between words.</summary>
    public IEnumerable<(string Line, float Width)> Wrap(string text, float size, float maxWidth)
    {
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            float full = Measure(paragraph, size).X;
            if (maxWidth <= 0f || full <= maxWidth)
            {
                yield return (paragraph, full);
                continue;
            }

            var words = paragraph.Split(' ');
            string current = "";
            foreach (var word in words)
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Measure(candidate, size).X > maxWidth)
                {
                    yield return (current, Measure(current, size).X);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }

            yield return (current, Measure(current, size).X);
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        // Punctuation and symbols the interface uses: dashes, quotes, bullet, ellipsis, euro, arrows, star, ticks.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x2212 });

        // The solid square is never written: its middle is the white the interface's shapes are drawn with.
        list.Add(SolidSquare);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_ownsFont)
        {
            Raylib.UnloadFont(Font);
        }
    }

    private sealed class Layout
    {
        public Layout(string text, float size, float width)
        {
            Text = text;
            Size = size;
            Width = width;
        }

        public string Text { get; private set; }

        public float Size { get; private set; }

        public float Width { get; private set; }

        public void Reset(string text, float size, float width)
        {
            Text = text;
            Size = size;
            Width = width;
            Lines.Clear();
            Quads.Clear();
        }

        /// <summary>Each line's measured width and its run of glyph quads.</summary>
        public List<(float Width, int Start, int Count)> Lines { get; } = new();

        public List<GlyphQuad> Quads { get; } = new();
    }
}
