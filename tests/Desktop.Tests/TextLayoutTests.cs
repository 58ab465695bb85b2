/*
 * Lays out short texts with the shipped fonts and checks line breaks, widths, positions and
 * heights. Expected sizes are mostly measured with a first layout in a wide box and then scaled,
 * so the tests do not depend on exact font metrics. LineTexts turns the lines back into strings,
 * and Lay supplies the defaults.
 */
using System.Globalization;
using Engine.Desktop.Text;

namespace Desktop.Tests;

[Collection(FontsCollection.Name)]
public sealed class TextLayoutTests(TestFonts fonts)
{
    /// <summary>
    /// Lines are ranges of the source text, so a trailing space shows up in the result, while a
    /// line feed belongs to no line.
    /// </summary>
    private static string[] LineTexts(string text, TextLayout layout) =>
        layout.Lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();

    /// <summary>
    /// Size 20 and a height of 1000 apply unless a test says otherwise, which leaves ample room for
    /// the few lines used here.
    /// </summary>
    private TextLayout Lay(string text, float width, float height = 1000, TextStyle? style = null) =>
        TextLayout.Create(fonts.Chain, text, style ?? new TextStyle(20), width, height);

    [Fact]
    public void LatinWrapsAtSpacesAndEachLineFits()
    {
        const string text = "the quick brown fox jumps";
        var oneWord = Lay("quick", 1000).Lines[0].Width;
        // Room for 2.2 times the word "quick": two words and a space fit, a third word does not.
        var layout = Lay(text, oneWord * 2.2f);
        Assert.Equal(["the quick ", "brown fox ", "jumps"], LineTexts(text, layout));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= oneWord * 2.2f + 0.5f));
    }

    [Fact]
    public void TrailingSpacesDoNotCountTowardsTheWidth()
    {
        var word = Lay("brown", 1000).Lines[0].Width;
        var spaced = Lay("brown   ", 1000).Lines[0].Width;
        Assert.Equal(word, spaced, 3);
    }

    [Fact]
    public void ChineseBreaksBetweenCharactersButNotBeforeClosingPunctuation()
    {
        const string text = "欢迎光临，请入座";
        var glyph = Lay("欢", 1000).Lines[0].Width;
        // With equally wide glyphs four characters fit and the comma would be the fifth. A plain
        // break would put it at the start of line two, so the character before it has to move down
        // with it.
        var layout = Lay(text, glyph * 4.5f);
        var lines = LineTexts(text, layout);
        Assert.True(lines.Length >= 2);
        // Nothing may be lost or doubled at a break.
        Assert.Equal(text, string.Concat(lines));
        Assert.All(lines.Skip(1), l => Assert.NotEqual('，', l[0]));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= glyph * 4.5f + 0.5f));
    }

    [Fact]
    public void ThaiWithoutSpacesBreaksBetweenClustersNeverBeforeAMark()
    {
        const string text = "ยินดีต้อนรับสู่โต๊ะปลา";
        var full = Lay(text, 10000).Lines[0].Width;
        // A line holds at most a third of the full width, so at least three lines must come out.
        var layout = Lay(text, full / 3);
        var lines = LineTexts(text, layout);
        Assert.True(lines.Length >= 3);
        Assert.Equal(text, string.Concat(lines));
        foreach (var line in lines)
        {
            // A line that starts with a combining mark would have torn it from its consonant.
            var category = CharUnicodeInfo.GetUnicodeCategory(line[0]);
            Assert.NotEqual(UnicodeCategory.NonSpacingMark, category);
            Assert.NotEqual(UnicodeCategory.SpacingCombiningMark, category);
        }
    }

    [Fact]
    public void AWordWiderThanTheBoxStillMakesProgress()
    {
        const string text = "Shell";
        var layout = Lay(text, 1);  // narrower than any letter: one cluster per line
        Assert.Equal(["S", "h", "e", "l", "l"], LineTexts(text, layout));
    }

    [Fact]
    public void LineFeedsStartNewLinesAndEmptyLinesKeepTheirHeight()
    {
        const string text = "one\r\ntwo\n\nfour";
        var layout = Lay(text, 1000);
        // The pair \r\n counts as one break and leaves no \r in the line, while \n\n yields an
        // empty line between its neighbours.
        Assert.Equal(["one", "two", "", "four"], LineTexts(text, layout));
        Assert.True(layout.Lines[2].Height > 0);
        for (var i = 1; i < layout.Lines.Count; i++)
            Assert.Equal(layout.Lines[i - 1].Top + layout.Lines[i - 1].Height, layout.Lines[i].Top, 3);
    }

    [Fact]
    public void WithoutWrapALongLineRunsPastTheBox()
    {
        var layout = Lay("the quick brown fox", 50, style: new TextStyle(20, Wrap: false));
        var line = Assert.Single(layout.Lines);
        Assert.True(line.Width > 50);
    }

    [Theory]
    [InlineData(HorizontalAlign.Left, VerticalAlign.Top, 0f, 0f)]
    [InlineData(HorizontalAlign.Center, VerticalAlign.Middle, 0.5f, 0.5f)]
    [InlineData(HorizontalAlign.Right, VerticalAlign.Bottom, 1f, 1f)]
    public void AlignmentPlacesTheTextInsideTheBox(HorizontalAlign h, VerticalAlign v, float fx, float fy)
    {
        const float w = 400, hBox = 200;
        var layout = Lay("Shell", w, hBox, new TextStyle(30, h, v));
        var line = Assert.Single(layout.Lines);
        Assert.Equal(fx * (w - line.Width), line.X, 3);
        Assert.Equal(fy * (hBox - line.Height), line.Top, 3);
        Assert.Equal(line.X, layout.Runs[0].Positions[0].X, 1);
    }

    [Fact]
    public void LineSpacingScalesTheLineHeight()
    {
        var single = Lay("Shell", 500).Lines[0].Height;
        var doubled = Lay("Shell", 500, style: new TextStyle(20, LineSpacing: 2)).Lines[0].Height;
        Assert.Equal(single * 2, doubled, 3);
    }

    [Fact]
    public void ThaiLinesAreTallEnoughForStackedMarks()
    {
        // Loma's marks above and below reach further than Latin letters do.
        var latin = Lay("Shell", 500).Lines[0].Height;
        var thai = Lay("ผู้ที่", 500).Lines[0].Height;
        Assert.True(thai > latin);
    }

    [Fact]
    public void TruncateKeepsOnlyTheLinesThatFitWhole()
    {
        const string text = "one\ntwo\nthree";
        var lineHeight = Lay("one", 1000).Lines[0].Height;
        var style = new TextStyle(20, Vertical: VerticalAlign.Middle, Truncate: true);
        // The third line would end at 3 line heights, beyond the 2.5 available, so it is dropped
        // whole.
        var layout = Lay(text, 1000, lineHeight * 2.5f, style);
        Assert.Equal(["one", "two"], LineTexts(text, layout));
        // Two lines in 2.5 leave half a line height free, and half of that is above them.
        Assert.Equal(lineHeight * 0.25f, layout.Lines[0].Top, 3);   // the kept lines are centred
        // At 0.9 of a line not even the first fits. The same box without truncation keeps all
        // three.
        Assert.Empty(Lay(text, 1000, lineHeight * 0.9f, style).Lines);
        Assert.Equal(3, Lay(text, 1000, lineHeight * 0.9f, style with { Truncate = false }).Lines.Count);
    }

    [Fact]
    public void ATabIsAsWideAsASpace()
    {
        Assert.Equal(Lay("a b", 1000).Lines[0].Width, Lay("a\tb", 1000).Lines[0].Width, 3);
    }
}
