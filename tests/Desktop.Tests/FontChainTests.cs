/*
 * Checks how FontChain.SplitRuns cuts a text into runs of start, length and face, and that
 * TextLayout finds a glyph for everything in the sample texts. Starts and lengths count UTF-16
 * units, not visible letters. The fonts come from the TestFonts fixture, whose constants name the
 * expected face.
 */
using Engine.Desktop.Text;

namespace Desktop.Tests;

[Collection(FontsCollection.Name)]
public sealed class FontChainTests(TestFonts fonts)
{
    [Theory]
    [InlineData("Shell", TestFonts.Latin)]
    [InlineData("欢迎光临", TestFonts.Chinese)]
    [InlineData("ยินดีต้อนรับ", TestFonts.Thai)]
    [InlineData("ภาษาไทย 123!", TestFonts.Thai)]     // digits and punctuation stay with the Thai run
    [InlineData("网络错误：请稍候！", TestFonts.Chinese)]
    public void OneScriptIsOneRun(string text, int face)
    {
        var runs = new List<FontRun>();
        fonts.Chain.SplitRuns(text, runs);
        var run = Assert.Single(runs);
        Assert.Equal(new FontRun(0, text.Length, face), run);
    }

    [Fact]
    public void DigitsAfterChineseComeFromTheLatinFont()
    {
        // The Chinese font has no Latin digits or letters.
        var runs = new List<FontRun>();
        fonts.Chain.SplitRuns("网络错误:0x1A", runs);
        // The four Chinese characters fill 0 to 3; the ASCII colon already belongs to the Latin
        // run, so ":0x1A" starts at 4 with length 5.
        Assert.Equal([new FontRun(0, 4, TestFonts.Chinese), new FontRun(4, 5, TestFonts.Latin)], runs);
    }

    [Fact]
    public void MixedScriptsSplitWhereTheFontChanges()
    {
        var runs = new List<FontRun>();
        fonts.Chain.SplitRuns("Shell 欢迎 ยินดี", runs);
        // Each space stays with the run before it: "Shell " is 6 long, the Chinese part with its
        // space 3, and the Thai word 5 with its vowel signs counted.
        Assert.Equal(
            [new FontRun(0, 6, TestFonts.Latin), new FontRun(6, 3, TestFonts.Chinese), new FontRun(9, 5, TestFonts.Thai)],
            runs);
    }

    [Fact]
    public void MarksStayWithTheirBaseLetter()
    {
        var runs = new List<FontRun>();
        fonts.Chain.SplitRuns("Cafe\u0301 ก\u0E49\u0E35", runs);
        // The accent is a unit of its own, so "Cafe", the accent and the space make 6, and the
        // Thai letter with its two marks makes 3.
        Assert.Equal([new FontRun(0, 6, TestFonts.Latin), new FontRun(6, 3, TestFonts.Thai)], runs);
    }

    [Fact]
    public void CharactersNoFaceHasStayInTheRunBefore()
    {
        var runs = new List<FontRun>();
        fonts.Chain.SplitRuns("欢\uE000迎", runs);   // a private-use character no font draws
        Assert.Equal([new FontRun(0, 3, TestFonts.Chinese)], runs);
        // With no run before it, the unknown character joins the one that follows. The list is
        // reused here, and the single expected run shows that SplitRuns empties it first.
        fonts.Chain.SplitRuns("\uE000A", runs);
        Assert.Equal([new FontRun(0, 2, TestFonts.Latin)], runs);
    }

    [Fact]
    public void SupplementaryCharactersAreNotCutInHalf()
    {
        var runs = new List<FontRun>();
        // The supplementary character takes units 1 and 2, so the text is 4 long and a run
        // starting at 2 would split the pair. The test leaves open which face is chosen.
        var text = "A\U0001D400B";  // mathematical bold A, outside the basic plane
        fonts.Chain.SplitRuns(text, runs);
        foreach (var run in runs)
            Assert.False(char.IsLowSurrogate(text[run.Start]));
        Assert.Equal(text.Length, runs.Sum(r => r.Length));
    }

    [Theory]
    [InlineData("Shell")]
    [InlineData("欢迎")]
    [InlineData("ยินดีต้อนรับ")]
    [InlineData("ผู้เล่น ที่นั่ง 欢迎光临 Fish Table 3")]
    [InlineData("tab\there\u0001bell\u0007 欢迎\u3000ยินดี")]   // controls draw no box
    public void EveryCharacterOfTheGameLanguagesHasAGlyph(string text)
    {
        // Glyph 0 is the font's "missing" box.
        var layout = TextLayout.Create(fonts.Chain, text, new TextStyle(24), 2000, 100);
        // Assert.All passes on an empty collection, so a layout without runs has to be caught
        // here.
        Assert.NotEmpty(layout.Runs);
        Assert.All(layout.Runs, run => Assert.DoesNotContain((ushort)0, run.Glyphs));
    }

    [Fact]
    public void MissingFontFileIsNamedInTheError()
    {
        // The error comes from FromFiles itself, not from the first text drawn with the chain.
        var e = Assert.Throws<FileNotFoundException>(() => FontChain.FromFiles(["/nonexistent/x.ttf"]));
        Assert.Contains("/nonexistent/x.ttf", e.Message);
    }
}
