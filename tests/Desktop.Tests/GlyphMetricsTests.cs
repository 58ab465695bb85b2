/*
 * Checks that glyph measurements line up with UTF-16 text, scale with the font size and agree with
 * the width that text layout computes.
 */
using Engine.Desktop.Text;

namespace Desktop.Tests;

[Collection(FontsCollection.Name)]
public sealed class GlyphMetricsTests(TestFonts fonts)
{
    [Fact]
    public void OneRecordPerUtf16UnitAndASurrogatePairCountsOnce()
    {
        var metrics = new GlyphMetrics(fonts.Chain);
        // Four UTF-16 units: A, the two halves of U+1D400, and the Chinese character.
        const string text = "A\U0001D400欢";
        var result = new CharacterMetrics[text.Length];
        metrics.Measure(text, 20, result);
        Assert.True(result[0].Advance > 0);
        Assert.True(result[1].Advance > 0);
        // The low half keeps a default record, so summing advances over the units does not count
        // the pair twice.
        Assert.Equal(default, result[2]);
        Assert.True(result[3].Advance > 0);
    }

    [Theory]
    [InlineData('A')]
    [InlineData('ก')]
    [InlineData('欢')]
    public void AdvancesScaleWithTheSizeInEveryScript(char c)
    {
        var metrics = new GlyphMetrics(fonts.Chain);
        var at10 = metrics.Advance(c, 10);
        var at40 = metrics.Advance(c, 40);
        Assert.True(at10 > 0);
        Assert.Equal(at10 * 4, at40, 1);
        var box = metrics.Of(c, 40);
        Assert.True(box.MaxY > box.MinY && box.MaxX > box.MinX);
    }

    [Fact]
    public void AdvancesAddUpToTheWidthOfUnkernedText()
    {
        const string text = "Shell";
        var result = new CharacterMetrics[text.Length];
        new GlyphMetrics(fonts.Chain).Measure(text, 20, result);
        var line = TextLayout.Create(fonts.Chain, text, new TextStyle(20), 1000, 100).Lines[0];
        Assert.Equal(line.Width, result.Sum(m => m.Advance), 1);
    }
}
