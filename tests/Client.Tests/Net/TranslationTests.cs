/*
 * Checks how Languages looks up a text and fills in its arguments. The part before the first \b is
 * the key, which is hashed and searched in the table of a language, and the parts after it replace
 * numbered placeholders; without an entry the key itself is the template. Language, tables and
 * format callback are static, so the class shares a collection with other tests that must not run
 * beside it.
 */
using RPC;

namespace Client.Tests.Net;

[Collection("Network")]
public class TranslationTests : NetworkStateTest
{
    /// <summary>
    /// For "AB" the hash of "A", 65, is rotated left by seven to 8320 and XORed with 66, which
    /// gives 8386.
    /// </summary>
    [Theory]
    [InlineData("", 0u)]
    [InlineData("A", 65u)]
    [InlineData("AB", 8386u)]
    public void HashRotatesSevenBitsPerCodeUnit(string text, uint expected)
    {
        Assert.Equal(expected, Languages.CreateHashCode(text));
    }

    [Fact]
    public void HashWrapsTheTopBitsAround()
    {
        // Six characters at seven bits each push bits past position 31, so a plain shift would
        // lose what the rotation brings back at the bottom.
        var h = 0u;
        foreach (var c in "一二三四五六")
            h = c ^ (h << 7 | h >> 25);
        Assert.Equal(h, Languages.CreateHashCode("一二三四五六"));
    }

    [Theory]
    [InlineData(null, "hello", "hello")]
    [InlineData(null, "a {0} b {1}\bx\by", "a x b y")]
    [InlineData("th", "hello", "สวัสดี")]
    [InlineData("th", "hello\b1", "สวัสดี")]
    [InlineData("th", "{0}人\b5", "5 คน")]
    [InlineData("en", "hello", "hello")]
    [InlineData("cn", "hello", "hello")]
    public void TranslatesByHashAndFillsInArguments(string? language, string text, string expected)
    {
        Languages.AddString("th", Languages.CreateHashCode("hello"), "สวัสดี");
        Languages.AddString("th", Languages.CreateHashCode("{0}人"), "{0} คน");
        // "en" has a table without "hello" and "cn" has none; both fall back to the key.
        Languages.AddString("en", Languages.CreateHashCode("other"), "x");
        Languages.Language = language;
        Assert.Equal(expected, Languages.Translate(text));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void NullOrEmptyTextComesBackUnchanged(string? text)
    {
        Assert.Equal(text, Languages.Translate("th", text));
    }

    [Fact]
    public void ArgumentsGoThroughTheFormatProxyWithTheirFormatText()
    {
        var calls = new List<(string, string?)>();
        // The callback gets the argument and the text after the colon, or null if there is none,
        // and its result is inserted as it stands.
        Languages.FormatProvider = (value, format) =>
        {
            calls.Add((value, format));
            return format == "money" ? value + ".00" : value.ToUpperInvariant();
        };
        Assert.Equal("pay 12.00 to BOB", Languages.Translate(null, "pay {0:money} to {1}\b12\bbob"));
        Assert.Equal(new (string, string?)[] { ("12", "money"), ("bob", null) }, calls);
    }

    [Theory]
    [InlineData("{1}\ba")]
    [InlineData("{x}\ba")]
    [InlineData("{0\ba")]
    public void BadPlaceholderIsReportedAndTheKeyReturned(string text)
    {
        Languages.Language = "en";
        // The "T " prefix shows that the stored translation comes back with its placeholder
        // unfilled and the argument dropped.
        Languages.AddString("en", Languages.CreateHashCode(text.Split('\b')[0]), "T " + text.Split('\b')[0]);
        Assert.Equal("T " + text.Split('\b')[0], Languages.Translate(text));
        Assert.Single(LogLines(NetLogLevel.Console));
    }

    [Fact]
    public void DuplicateHashForALanguageIsAnError()
    {
        Languages.AddString("en", 1, "a");
        // The same hash is fine in another language, as each has its own table.
        Languages.AddString("th", 1, "b");
        Assert.Throws<ArgumentException>(() => Languages.AddString("en", 1, "c"));
        Assert.Equal("a", Languages.Strings["en"][1]);
    }

    [Fact]
    public void FormatterServesOnlyCustomFormatting()
    {
        Assert.Same(Languages.Formatter, Languages.Formatter.GetFormat(typeof(ICustomFormatter)));
        // Null for other types makes .NET formatting use its default number rules.
        Assert.Null(Languages.Formatter.GetFormat(typeof(System.Globalization.NumberFormatInfo)));
    }
}
