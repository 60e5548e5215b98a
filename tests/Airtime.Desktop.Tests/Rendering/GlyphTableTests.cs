using Airtime.Desktop.Rendering;
using Raylib_cs;

namespace Airtime.Desktop.Tests.Rendering;

public class GlyphTableTests
{
    // Base size 10, padding 2, atlas 100 × 50: 'A' 6 wide advancing 7, 'B' drawn one pixel right advancing 8, '?' and
    // a space, a second 'A' later that must not win, and a glyph with no advance of its own.
    private static GlyphTable Table() => new(
        new GlyphTable.Glyph[]
        {
            new('A', 0f, 1f, 7f, 10f, 20f, 6f, 8f),
            new('B', 1f, 1f, 8f, 30f, 20f, 6f, 8f),
            new('?', 0f, 0f, 5f, 50f, 20f, 4f, 9f),
            new(' ', 0f, 0f, 3f, 70f, 20f, 1f, 1f),
            new('A', 0f, 0f, 99f, 80f, 20f, 6f, 8f),
            new('|', 0f, 0f, 0f, 90f, 20f, 2f, 10f),
        },
        baseSize: 10,
        padding: 2,
        atlasWidth: 100,
        atlasHeight: 50);

    [Theory]
    [InlineData("AB", 10f, 15f, 2)]
    [InlineData("A B", 20f, 36f, 2)] // the space advances without a quad; twice the size, twice the advance
    [InlineData("A\u6F22", 10f, 12f, 2)] // a character the font lacks is drawn as its question mark
    [InlineData("|", 10f, 2f, 1)] // no advance of its own: its width
    [InlineData("", 10f, 0f, 0)]
    public void ALineAdvancesByItsGlyphsAndGivesAQuadForEachThatShows(string text, float size, float width, int quads)
    {
        var list = new List<GlyphQuad>();

        float advance = Table().Layout(text, size, list);

        Assert.Equal(width, advance, 4);
        Assert.Equal(quads, list.Count);
    }

    [Fact]
    public void AQuadTakesTheGlyphsAtlasBoxWithItsPaddingAndSitsAtItsOffset()
    {
        var list = new List<GlyphQuad>();

        Table().Layout("AB", 20f, list);

        // 'A' at scale 2: drawn from 0 + 0·2 − 2·2 across (6 + 4)·2, from the atlas's 8..18 × 18..30.
        Assert.Equal(new GlyphQuad(-4f, -2f, 20f, 24f, 0.08f, 0.36f, 0.18f, 0.6f), Round(list[0]));

        // 'B' after A's advance of 14, one pixel of offset at scale 2.
        Assert.Equal(14f + 2f - 4f, list[1].X, 4);
        Assert.Equal(0.28f, list[1].U0, 4);
    }

    [Fact]
    public unsafe void TheGameFontLaysOutAsWideAsTheWindowLibraryMeasuresIt()
    {
        // The real font through the library's own loader and measuring, without a window: the table reads its
        // glyph and atlas records as the library's text drawing does.
        byte[] file = File.ReadAllBytes(FontPath());
        int[] codepoints = Enumerable.Range(32, 95).Concat(new[] { 0xB7, 0x2022, 0x2192 }).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, 40, cps, codepoints.Length, FontType.Default);
        }

        Assert.True(glyphs != null);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, 40, 4, 0);
        try
        {
            var font = new Font
            {
                BaseSize = 40,
                GlyphCount = codepoints.Length,
                GlyphPadding = 4,
                Glyphs = glyphs,
                Recs = recs,
                Texture = new Texture2D { Width = atlas.Width, Height = atlas.Height },
            };
            var table = GlyphTable.FromFont(font);
            foreach (var (text, size) in new[] { ("LEVEL 65", 27f), ("Arrows/WASD drive  ·  Shift NOS", 20f), ("0:08.2 → 106 km/h", 38.7f) })
            {
                var quads = new List<GlyphQuad>();
                float width = table.Layout(text, size, quads);

                Assert.Equal(Raylib.MeasureTextEx(font, text, size, 0f).X, width, 2);
                Assert.All(quads, q => Assert.True(q.U0 >= 0f && q.U1 <= 1f && q.V0 >= 0f && q.V1 <= 1f && q.U1 > q.U0 && q.V1 > q.V0, text));
            }
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
        }
    }

    private static string FontPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "assets", TextRenderer.FontFile)))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? throw new FileNotFoundException(TextRenderer.FontFile), "assets", TextRenderer.FontFile);
    }

    private static GlyphQuad Round(GlyphQuad q) => new(
        MathF.Round(q.X, 4), MathF.Round(q.Y, 4), MathF.Round(q.Width, 4), MathF.Round(q.Height, 4),
        MathF.Round(q.U0, 4), MathF.Round(q.V0, 4), MathF.Round(q.U1, 4), MathF.Round(q.V1, 4));
}
