/*
 * Renders text to bitmaps with the shipped fonts and judges them by their pixels: where the ink
 * lies, how much there is and what colour it has. Ink does the measuring for most tests. Render
 * gives null when there is nothing to draw, which has its own tests.
 */
using Engine.Desktop.Text;

namespace Desktop.Tests;

[Collection(FontsCollection.Name)]
public sealed class TextRasterizerTests(TestFonts fonts)
{
    /// <summary>
    /// Counts pixels with any alpha and finds their bounds. The bitmap's offset is added, so the
    /// bounds are in box coordinates. Without ink the bounds stay at the extreme int values, so
    /// check the count first.
    /// </summary>
    private static (int Inked, int MinX, int MinY, int MaxX, int MaxY) Ink(TextBitmap b)
    {
        int inked = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (var y = 0; y < b.Height; y++)
            for (var x = 0; x < b.Width; x++)
                if (b.AlphaAt(x, y) > 0)
                {
                    inked++;
                    minX = Math.Min(minX, x + b.OffsetX);
                    maxX = Math.Max(maxX, x + b.OffsetX);
                    minY = Math.Min(minY, y + b.OffsetY);
                    maxY = Math.Max(maxY, y + b.OffsetY);
                }
        return (inked, minX, minY, maxX, maxY);
    }

    [Theory]
    [InlineData("Shell")]
    [InlineData("欢迎")]
    [InlineData("ยินดีต้อนรับ")]
    public void TextIsInkedInsideItsBox(string text)
    {
        const int w = 300, h = 60;
        var bitmap = TextRasterizer.Render(fonts.Chain, text, new TextStyle(32, HorizontalAlign.Center, VerticalAlign.Middle), w, h);
        Assert.NotNull(bitmap);
        var ink = Ink(bitmap);
        Assert.True(ink.Inked > 50, $"only {ink.Inked} pixels inked");
        Assert.InRange(ink.MinX, 0, w);
        Assert.InRange(ink.MaxX, 0, w);
        Assert.InRange(ink.MinY, 0, h);
        Assert.InRange(ink.MaxY, 0, h);
    }

    [Fact]
    public void PixelsAreWhiteSoTheLabelColourTintsThem()
    {
        var bitmap = TextRasterizer.Render(fonts.Chain, "Shell", new TextStyle(32), 300, 60)!;
        // Four bytes make a pixel, with alpha last. The colour must be white even where alpha is
        // 0.
        for (var i = 0; i < bitmap.Pixels.Length; i += 4)
        {
            Assert.Equal(255, bitmap.Pixels[i]);
            Assert.Equal(255, bitmap.Pixels[i + 1]);
            Assert.Equal(255, bitmap.Pixels[i + 2]);
        }
        // At least one pixel must be fully opaque, so that the tint can reach full strength.
        Assert.Contains(bitmap.Pixels.Where((_, i) => i % 4 == 3), a => a == 255);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void NothingToDrawGivesNoBitmap(string text) =>
        Assert.Null(TextRasterizer.Render(fonts.Chain, text, new TextStyle(32), 300, 60));

    [Fact]
    public void ALargerSizeDrawsMoreInk()
    {
        var small = Ink(TextRasterizer.Render(fonts.Chain, "欢迎 Shell", new TextStyle(16), 600, 100)!).Inked;
        var large = Ink(TextRasterizer.Render(fonts.Chain, "欢迎 Shell", new TextStyle(48), 600, 100)!).Inked;
        // Three times the size covers roughly nine times the area, so a factor of 4 leaves a wide
        // margin.
        Assert.True(large > small * 4);
    }

    [Fact]
    public void BoldDrawsMoreInkAndTruncatedTextNone()
    {
        var regular = Ink(TextRasterizer.Render(fonts.Chain, "Shell ยินดี 欢迎", new TextStyle(24), 600, 100)!).Inked;
        var bold = Ink(TextRasterizer.Render(fonts.Chain, "Shell ยินดี 欢迎", new TextStyle(24, Bold: true), 600, 100)!).Inked;
        Assert.True(bold > regular * 1.1);
        // A box 5 high cannot hold a line of size 24, so truncation drops it and no bitmap is
        // made.
        Assert.Null(TextRasterizer.Render(fonts.Chain, "Shell", new TextStyle(24, Truncate: true), 600, 5));
    }
}
