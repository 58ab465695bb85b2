/*
 * Checks which texts JsonTextReader accepts and how it reports the ones it rejects. The
 * constructor parses the whole text at once, so most tests just build a reader and look at the
 * exception, without reading a value. Error builds a reader that must fail and returns the
 * message, which is compared with End or with Prefix plus a detail. The later tests turn to state:
 * a failed parse, through the Json facade or on a reused reader, must not affect the next one.
 */
namespace Client.Tests.Json;

using Json = global::Json;

public class TextReaderGrammarTests
{
    const string Prefix = "Invalid JSON:";
    const string End = "Invalid JSON:Unexpected end of text";

    static string Error(string text) => Assert.Throws<FormatException>(() => new JsonTextReader(text)).Message;

    [Theory]
    [InlineData("")]
    [InlineData(" \t\r\n ")]
    [InlineData("/* only a comment */")]
    [InlineData("[1] // no final line feed")]
    [InlineData("\"open")]
    [InlineData("[1, 2")]
    [InlineData("{\"a\":1")]
    [InlineData("[1] /* open")]
    [InlineData("[1] /")]
    [InlineData("-")]
    [InlineData("nul")]
    [InlineData("[\"\\u00")]
    [InlineData("/*/")]
    public void TextEndingWhereMoreIsNeededFailsWithUnexpectedEnd(string text)
    {
        Assert.Equal(End, Error(text));
    }

    /// <summary>
    /// Positions count characters from zero: in "[1,]" the bracket is at 3. Text after a complete
    /// value is reported without a position.
    /// </summary>
    [Theory]
    [InlineData("[1,]", "Unexpected character ']' at position 3")]
    [InlineData("[1 2]", "Expected ',' at position 3")]
    [InlineData("{\"a\":1 \"b\":2}", "Expected ',' at position 7")]
    [InlineData("{,}", "Expected '\"' at position 1")]
    [InlineData("{a:1}", "Expected '\"' at position 1")]
    [InlineData("{\"a\" 1}", "Expected ':' at position 5")]
    [InlineData("-x", "Invalid number at position 1")]
    [InlineData("[-.5]", "Invalid number at position 2")]
    [InlineData("nulx", "Unexpected character 'n' at position 0")]
    [InlineData("[+1]", "Unexpected character '+' at position 1")]
    [InlineData(".5", "Unexpected character '.' at position 0")]
    [InlineData("truex", "Unexpected text after the value")]
    [InlineData("01", "Unexpected text after the value")]
    [InlineData("[1] /x", "Unexpected text after the value")]
    [InlineData("[\"a\\qb\"]", "Invalid escape '\\' at position 3")]
    [InlineData("\"\\u00G1\"", "Invalid hex digit 'G' at position 5")]
    public void GrammarErrorsNameWhatAndWhere(string text, string message)
    {
        Assert.Equal(Prefix + message, Error(text));
    }

    [Fact]
    public void NullTextFailsUnwrapped()
    {
        Assert.Throws<ArgumentNullException>(() => new JsonTextReader(null!));
    }

    /// <summary>
    /// Passing the grammar does not make a number readable: "1e" is accepted here, yet ReadDouble
    /// on it throws FormatException.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("-2.5E3 ")]
    [InlineData("[1.,-0,1e,2E+]")]
    [InlineData("// comment\n[1]\n")]
    [InlineData("[1 /* a */ , /**/ 2]")]
    [InlineData("{ \"a\" : [ ] , \"b\" : { } }")]
    [InlineData("[\"raw\ttab and\nline feed\"]")]
    public void AcceptsTheGrammarsLooserForms(string text)
    {
        _ = new JsonTextReader(text);
    }

    [Fact]
    public void TrueFollowedByDigitInsideArrayIsTwoTokensAndFailsOnTheComma()
    {
        // The literal ends after "true"; the 5 then needs a comma before it.
        Assert.Equal(Prefix + "Expected ',' at position 5", Error("[true5]"));
        Assert.Equal(Prefix + "Unexpected text after the value", Error("true5"));
    }

    /// <summary>
    /// A stack overflow cannot be caught and would end the test process, so depth has to be
    /// reported as an ordinary FormatException.
    /// </summary>
    [Fact]
    public void NestingDeeperThanTheLimitFailsInsteadOfOverflowingTheStack()
    {
        string deep = new string('[', 100_000) + new string(']', 100_000);
        string message = Error(deep);
        Assert.StartsWith(Prefix + "Nesting deeper than", message);

        string ok = new string('[', 500) + new string(']', 500);
        var tree = Json.ParseValue(ok);
        // 500 opening and 500 closing brackets give 1000 characters.
        Assert.Equal(500 * 2, tree!.ToString().Length);
    }

    [Fact]
    public void AFailedTextLeavesNothingBehindForTheNext()
    {
        Assert.Throws<FormatException>(() => Json.ParseValue("{\"a\":[1,"));
        Assert.Equal("[2]", Json.ParseValue("[2]")!.ToString());
        var inner = Json.ParseObject("{\"k\":{\"k\":1}}");
        // Compares references: both levels share one string instance for the name "k".
        Assert.Same(inner.GetNameAt(0), inner.GetObject("k")!.GetNameAt(0));
        Assert.Equal("{\"k\":{\"k\":1}}", inner.ToString());
    }

    [Fact]
    public void ParseStartsOverOnANewText()
    {
        var r = new JsonTextReader("[1,2]");
        r.BeginArray();
        Assert.Throws<FormatException>(() => r.Parse("[\"abc\", 12, {\"a\":"));
        // After the failure the reader holds no tokens, neither from "[1,2]" nor from the part
        // parsed before the error, so reads give defaults.
        Assert.Equal(JsonTokenType.None, r.CurrentToken);
        Assert.False(r.BeginArray());
        Assert.Equal(0, r.ReadInt());
        Assert.Null(r.ReadString());
        r.Parse("{\"a\":7}");
        Assert.Equal(JsonTokenType.BeginObject, r.CurrentToken);
        Assert.True(r.BeginObject());
        Assert.Equal(7, r.ReadInt("a"));
        Assert.Equal("{\"a\":7}", r.Text);
    }
}
