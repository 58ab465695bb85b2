/*
 * Checks a square glyph sheet against the layout's measurements and through its own counters,
 * using the font chain shared by the collection. The first test asks for one glyph twice and
 * compares its box and pixels with what the label layout measures. The second overfills a small
 * sheet until it starts over, and the last covers how UTF-16 text becomes code points.
 */
using Engine.Desktop.Text;
using Engine.UI;

namespace Desktop.Tests;

[Collection(FontsCollection.Name)]
public sealed class GlyphAtlasTests(TestFonts fonts)
{
    [Fact]
    public void A_glyph_is_drawn_once_and_its_picture_covers_the_box_the_layout_gives_it()
    {
        var atlas = new GlyphAtlas(256);
        Assert.True(atlas.TryGet(fonts.Chain, 'A', 20, 2f, false, false, out var a));
        Assert.True(atlas.TryGet(fonts.Chain, 'A', 20, 2f, false, false, out var again));
        Assert.Equal(a, again);
        // The equal entries alone could come from drawing twice; the counter proves the second
        // request was served from the sheet.
        Assert.Equal(1, atlas.Rasterised);

        // The box less its margin is what the label's quad spans.
        var info = new CharacterInfo[1];
        new DesktopGlyphSource(fonts.Chain).Measure("", "A", 20, FontStyle.Normal, info);
        var m = GlyphAtlas.Margin(20);
        Assert.Equal(info[0].minX, a.Left + m, 3);
        Assert.Equal(info[0].maxX, a.Right - m, 3);
        Assert.Equal(info[0].maxY, a.Top - m, 3);
        Assert.Equal(info[0].minY, a.Bottom + m, 3);
        // The box is in layout units and the cell in sheet pixels, so scale 2 doubles the width.
        Assert.Equal((a.Right - a.Left) * 2f, a.Width, 3);

        // Inked inside its cell, and nothing outside it.
        var inked = 0;
        for (var y = a.Y; y < a.Y + (int)a.Height; y++)
            for (var x = a.X; x < a.X + (int)a.Width; x++)
                if (atlas.Pixels[y * atlas.Size + x] > 128) inked++;
        Assert.True(inked > 100, $"only {inked} pixels of the glyph are inked");
        // The count over the whole sheet equals the count in the cell, so no ink spilled out.
        Assert.Equal(inked, atlas.Pixels.Count(p => p > 128));
    }

    [Fact]
    public void Sizes_styles_and_scales_are_kept_apart_and_a_full_sheet_starts_over()
    {
        var atlas = new GlyphAtlas(128);
        var restarts = 0;
        atlas.Restarting = () => restarts++;
        atlas.TryGet(fonts.Chain, '中', 20, 1f, false, false, out var plain);
        atlas.TryGet(fonts.Chain, '中', 20, 1f, true, false, out var bold);
        atlas.TryGet(fonts.Chain, '中', 20, 2f, false, false, out var big);
        Assert.Equal(3, atlas.Count);
        Assert.NotEqual((plain.X, plain.Y), (bold.X, bold.Y));
        Assert.True(big.Width > plain.Width * 1.9f);
        // Twenty-six letters at size 40 cannot fit together on a 128 by 128 sheet, which forces at
        // least one restart.
        for (var c = 'a'; c <= 'z'; c++)
            Assert.True(atlas.TryGet(fonts.Chain, c, 40, 1f, false, false, out _));
        Assert.True(restarts > 0);
        Assert.Equal(restarts, atlas.Generation);
        // Too large for the sheet: refused, not drawn over the sheet's edge.
        Assert.False(atlas.TryGet(fonts.Chain, 'W', 400, 1f, false, false, out _));
    }

    /// <summary>
    /// D83D DE00 joins to 0x10000 + 0x3D * 0x400 + 0x200 = 0x1F600; its second half gives 0, and a
    /// lone half gives U+FFFD.
    /// </summary>
    [Theory]
    [InlineData("a", 0, 'a')]
    [InlineData("\uD83D\uDE00", 0, 0x1F600)]
    [InlineData("\uD83D\uDE00", 1, 0)]
    [InlineData("\uD83D", 0, 0xFFFD)]
    public void Code_points_come_from_whole_surrogate_pairs(string text, int index, int expected) =>
        Assert.Equal(expected, GlyphAtlas.CodePointAt(text, index));
}
