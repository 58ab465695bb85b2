/*
 * Exercises the LJson reader and writer: which kind of value a text becomes, the exact message and
 * index of each failure, the exact characters written, and whether written text reads back. Tests
 * mostly go through LJson.Parse and LJson.ToString, while the escape helpers, ToStringInternal and
 * SerializeContext are also called directly. Failure and Error work as a pair, the first catching
 * the actual message and the second building the expected one; Sample and LJsonArrayOf build small
 * trees. Each test makes its own values, so order does not matter.
 */
using System.Text;

namespace Client.Tests.Json;

public class LJsonTextTests
{
    /// <summary>
    /// ThrowsAny also accepts derived exceptions, so it is the second assertion that pins the type
    /// to plain Exception; a subclass such as FormatException would fail here.
    /// </summary>
    static string Failure(string text)
    {
        var e = Assert.ThrowsAny<Exception>(() => LJson.Parse(text));
        Assert.Equal(typeof(Exception), e.GetType());
        return e.Message;
    }

    /// <summary>
    /// The position is a zero-based character index. For "[1,]" it is 3, the bracket standing where
    /// a value should start; when the text runs out it equals the length, as 2 for "[1".
    /// </summary>
    static string Error(int position, string reason) => "Invalid Json Format at index:" + position + "\r\n" + reason;

    /// <summary>
    /// Whole numbers take the first of Int, UInt, Long and ULong that holds them: 2147483648 is one
    /// past int.MaxValue and becomes UInt, -3000000000 needs Long, and one past ulong.MaxValue
    /// falls to Double. A point or exponent gives Double even for a whole value, so "5." is a
    /// Double written as "5". The third argument is the text written back, which shows what is
    /// normalised: leading zeros go and hex digits become upper case.
    /// </summary>
    [Theory]
    [InlineData("5", LJsonValueType.Int, "5")]
    [InlineData(" \t5\r\n ", LJsonValueType.Int, "5")]
    [InlineData("\u00A05\u2028", LJsonValueType.Int, "5")]
    [InlineData("-5", LJsonValueType.Int, "-5")]
    [InlineData("007", LJsonValueType.Int, "7")]
    [InlineData("-0", LJsonValueType.Int, "0")]
    [InlineData("2147483648", LJsonValueType.UInt, "2147483648")]
    [InlineData("3000000000", LJsonValueType.UInt, "3000000000")]
    [InlineData("-3000000000", LJsonValueType.Long, "-3000000000")]
    [InlineData("9223372036854775807", LJsonValueType.Long, "9223372036854775807")]
    [InlineData("18446744073709551615", LJsonValueType.ULong, "18446744073709551615")]
    [InlineData("18446744073709551616", LJsonValueType.Double, "1.84467440737096E+19")]
    [InlineData("1.5", LJsonValueType.Double, "1.5")]
    [InlineData(".5", LJsonValueType.Double, "0.5")]
    [InlineData("5.", LJsonValueType.Double, "5")]
    [InlineData("-.5", LJsonValueType.Double, "-0.5")]
    [InlineData("1e5", LJsonValueType.Double, "100000")]
    [InlineData("1E-05", LJsonValueType.Double, "1E-05")]
    [InlineData("1E+15", LJsonValueType.Double, "1E+15")]
    [InlineData("1e-999", LJsonValueType.Double, "0")]
    [InlineData("1.7976931348623157E+308", LJsonValueType.Double, "1.7976931348623157E+308")]
    [InlineData("NaN", LJsonValueType.Double, "NaN")]
    [InlineData("Infinity", LJsonValueType.Double, "Infinity")]
    [InlineData("-Infinity", LJsonValueType.Double, "-Infinity")]
    [InlineData("true", LJsonValueType.Bool, "true")]
    [InlineData("false ", LJsonValueType.Bool, "false")]
    [InlineData("\"a\\\"b\"", LJsonValueType.String, "\"a\\\"b\"")]
    [InlineData("''", LJsonValueType.Binary, "''")]
    [InlineData("'0aFf'", LJsonValueType.Binary, "'0AFF'")]
    [InlineData("[]", LJsonValueType.Array, "[]")]
    [InlineData("{}", LJsonValueType.Object, "{}")]
    [InlineData("[1,[2,null],{}]", LJsonValueType.Array, "[1,[2,null],{}]")]
    public void TextReadsAsItsKindAndValue(string text, LJsonValueType kind, string written)
    {
        var v = LJson.Parse(text)!;
        Assert.Equal(kind, v.Type);
        Assert.Equal(written, LJson.ToString(v));
    }

    [Fact]
    public void DecimalTextReadsAsTheNearestDouble()
    {
        // The fixed seed repeats the same sequence on each run, so a failing text can be
        // reproduced.
        var rnd = new Random(5);
        var texts = new List<string> { "0.1", "-0.0", "123.45", "999999999999999.", ".000000000000001", "0.30000000000000004", "1234567890.12345678" };
        for (int i = 0; i < 2000; i++)
        {
            // The upper bound is exclusive, so there are at most 15 digits. The point may fall at
            // either end: "1234" can become ".1234", "1.234" or "1234.", and even values of i add
            // a minus sign.
            string digits = rnd.NextInt64(0, 1_000_000_000_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            int point = rnd.Next(0, digits.Length + 1);
            texts.Add((i % 2 == 0 ? "-" : "") + digits[..point] + "." + digits[point..]);
        }
        foreach (var text in texts)
        {
            var v = LJson.Parse(text)!;
            Assert.Equal(LJsonValueType.Double, v.Type);
            // Bits are compared because 0.0 and -0.0 are equal as numbers, which would hide a lost
            // sign. It also leaves no room for an error in the last place.
            Assert.Equal(BitConverter.DoubleToInt64Bits(double.Parse(text, System.Globalization.CultureInfo.InvariantCulture)), BitConverter.DoubleToInt64Bits(v.ToDouble()));
        }
    }

    /// <summary>
    /// The word null becomes a null reference rather than a value object, which is why other tests
    /// put "!" after Parse.
    /// </summary>
    [Fact]
    public void TheTextNullReadsAsNoValue() => Assert.Null(LJson.Parse(" null "));

    [Theory]
    [InlineData("x", 0, "Invalid value data")]
    [InlineData("[1+5]", 1, "Invalid value data")]
    [InlineData("[1E+5x]", 5, "Missing ']'")]
    [InlineData("[1,]", 3, "Invalid value data")]
    [InlineData("[1e999]", 1, "Invalid value data")]
    [InlineData("-1e999", 0, "Invalid value data")]
    [InlineData("1.2.3", 0, "Invalid value data")]
    [InlineData("1e", 0, "Invalid value data")]
    [InlineData("-", 0, "Invalid value data")]
    [InlineData("[tru]", 1, "Invalid value data")]
    [InlineData("nul", 3, "Unexpected end of data")]
    [InlineData("Nan", 0, "Invalid value data")]
    [InlineData("-Inf", 4, "Unexpected end of data")]
    [InlineData("'0a1'", 1, "Invalid Binary data")]
    [InlineData("'0g'", 2, "Invalid Binary data")]
    [InlineData("'00", 1, "Missing '''")]
    [InlineData("{a:1,}", 5, "Empty name")]
    [InlineData("{,}", 1, "Empty name")]
    [InlineData("{a 1}", 3, "Missing ':'")]
    [InlineData("{a:1 b:2}", 5, "Missing '}'")]
    [InlineData("[1 2]", 3, "Missing ']'")]
    [InlineData("\"\\u12G4\"", 1, "Invalid hex char:G")]
    [InlineData("\"\\u12\"", 1, "Invalid hex char:\"")]
    [InlineData("\"abc", 4, "Unexpected end of data")]
    [InlineData("{\"a", 3, "Unexpected end of data")]
    [InlineData("[1", 2, "Unexpected end of data")]
    [InlineData("", 0, "Unexpected end of data")]
    [InlineData("  ", 2, "Unexpected end of data")]
    [InlineData("truex", 4, "Too more data.")]
    [InlineData("{} {}", 3, "Too more data.")]
    public void BadTextFailsWithTheReasonAndPosition(string text, int position, string reason) =>
        Assert.Equal(Error(position, reason), Failure(text));

    /// <summary>
    /// A null reference gets the reader's own error at index 0, not an ArgumentNullException.
    /// </summary>
    [Fact]
    public void ANullTextFailsAsAnEmptyOne() => Assert.Equal(Error(0, "Unexpected end of data"), Failure(null!));

    /// <summary>
    /// A backslash in a name is an ordinary character: the name p\n keeps its three characters,
    /// whereas a string value would turn the last two into a line break. A quote of the other sort
    /// may stand inside a quoted name.
    /// </summary>
    [Fact]
    public void NamesMayBeBareOrQuotedEitherWayAndAreTakenRaw()
    {
        var o = LJson.Parse("{a:1, 'b c':2, \"d\":true, 'x\"y':3, \"p\\n\":4, a_9:5}")!.ToObject()!;
        Assert.Equal(["a", "b c", "d", "x\"y", "p\\n", "a_9"], o.GetNames());
        Assert.True(o.GetBool("d"));
    }

    [Fact]
    public void DuplicateNamesStayAndANullMemberIsKept()
    {
        var o = LJson.Parse("{a:1,a:null,b:null}")!.ToObject()!;
        Assert.Equal(["a", "a", "b"], o.GetNames());
        // IsHaveValue is true for "b" although GetValue returns null, so a null result alone does
        // not show that a member is missing.
        Assert.True(o.IsHaveValue("b"));
        Assert.Null(o.GetValue("b"));
    }

    [Fact]
    public void StringEscapesResolveAndOtherCharactersStayRaw()
    {
        var s = LJson.Parse("\"\\\"\\'\\\\\\n\\r\\t\\b\\f\\/\\q\\u00e9\\u4E2D\traw\u0001\"")!.ToString();
        Assert.Equal("\"'\\\n\r\t\b\f/q\u00e9\u4e2d\traw\u0001", s);
    }

    [Fact]
    public void TheWriterEscapesOnlyItsOwnSet()
    {
        // The single quote, U+0001 and é come out as they are; the other seven characters get a
        // backslash form.
        var text = LJson.ToString(new LJsonDataValue("\b\t\n\f\r\"\\'\u0001é"));
        Assert.Equal("\"\\b\\t\\n\\f\\r\\\"\\\\'\u0001é\"", text);
        Assert.Equal("\b\t\n\f\r\"\\'\u0001é", LJson.Parse(text)!.ToString());
        // EncodeString returns only the escaped content, without the surrounding quotes that
        // ToString adds.
        Assert.Equal("a\\\"b\\n", LJson.EncodeString("a\"b\n"));
        var sb = new StringBuilder("x");
        LJson.EncodeStringTo("\\", sb);
        Assert.Equal("x\\\\", sb.ToString());
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\\\"b\\'c\\\\d", "a\"b'c\\d")]
    [InlineData("\\n\\r\\t\\b\\f", "\n\r\t\b\f")]
    [InlineData("\\u0041\\u00e9", "A\u00e9")]
    [InlineData("x\\u12", "x12")]
    [InlineData("\\q", "q")]
    [InlineData("end\\", "end\\")]
    public void DecodeStringResolvesEscapesThroughTheWholeText(string text, string expected)
    {
        Assert.Equal(expected, LJson.DecodeString(text));
        // The builder starts with a character to show that decoding appends and does not replace.
        var sb = new StringBuilder(">");
        LJson.DecodeStringTo(text, sb);
        Assert.Equal(">" + expected, sb.ToString());
    }

    [Fact]
    public void DecodeStringRefusesABadHexDigit()
    {
        var e = Assert.ThrowsAny<Exception>(() => LJson.DecodeString("\\u00zz"));
        Assert.Equal("Invalid hex char:z", e.Message);
    }

    static LJsonObject Sample()
    {
        var o = new LJsonObject();
        o.AddValue("a", 1);
        var b = new LJsonArray();
        b.AddValue(true);
        // The cast selects the overload that takes an LJsonValue, since others accept null as
        // well.
        b.AddValue((LJsonValue?)null);
        o.AddValue("b", b);
        o.AddValue("c", new byte[] { 0x00, 0xFF });
        return o;
    }

    [Fact]
    public void CompactAndFormattedTextAreLaidOutByteForByte()
    {
        Assert.Equal("{\"a\":1,\"b\":[true,null],\"c\":'00FF'}", LJson.ToString(Sample()));
        // Only objects are broken into lines, with CRLF and tabs; the array stays on one line and
        // no space follows a colon.
        Assert.Equal("{\r\n\t\"a\":1,\r\n\t\"b\":[true,null],\r\n\t\"c\":'00FF'\r\n}", LJson.ToString(Sample(), true));
        Assert.Equal("{\"a\":1,\"b\":[true,null],\"c\":'00FF'}", LJson.ToString(Sample(), false));
    }

    [Fact]
    public void ObjectsInsideArraysAreIndentedFromTheArraysDepth()
    {
        var inner = new LJsonObject();
        inner.AddValue("x", 1);
        var empty = new LJsonObject();
        var list = new LJsonArray();
        list.AddValue(inner);
        list.AddValue(empty);
        var top = new LJsonObject();
        top.AddValue("l", list);
        // Indentation counts enclosing objects only. "x" gets two tabs, one for each object around
        // it, and the array between them adds none. An empty object still gets its line break,
        // while an empty array stays "[]".
        Assert.Equal("{\r\n\t\"l\":[{\r\n\t\t\"x\":1\r\n\t},{\r\n\t}]\r\n}", LJson.ToString(top, true));
        Assert.Equal("{\r\n}", LJson.ToString(empty, true));
        Assert.Equal("[]", LJson.ToString(new LJsonArray(), true));

        var sb = new StringBuilder();
        // The number is the depth of the object itself: 2 puts members behind three tabs and the
        // closing brace behind two. The opening brace is not indented, as it follows text already
        // on its line. A depth of -1 selects the compact form.
        LJson.ToStringInternal(inner, sb, 2);
        Assert.Equal("{\r\n\t\t\t\"x\":1\r\n\t\t}", sb.ToString());
        sb.Clear();
        LJson.ToStringInternal(inner, sb, -1);
        Assert.Equal("{\"x\":1}", sb.ToString());
    }

    [Fact]
    public void NamesTheReaderWouldNotTakeRawReadBack()
    {
        var o = new LJsonObject();
        o.AddValue("", 1);
        o.AddValue("say \"hi\"", 2);
        o.AddValue("\"", 3);
        o.AddValue("both ' and \"", 4);
        o.AddValue("line\r\nbreak \\n", 5);
        var text = LJson.ToString(o);
        // Names are read raw, so a backslash could not protect a quote; the writer doubles it
        // instead. A name that is a single quote mark becomes four: the outer pair and the doubled
        // one. Line breaks and backslashes are written untouched.
        Assert.Equal("{\"\":1,\"say \"\"hi\"\"\":2,\"\"\"\":3,\"both ' and \"\"\":4,\"line\r\nbreak \\n\":5}", text);
        var back = LJson.Parse(text)!.ToObject()!;
        Assert.Equal(o.GetNames(), back.GetNames());
        // Doubling works for single quotes too, and a quoted name may be empty, although a missing
        // name fails with "Empty name".
        Assert.Equal(["", "it's"], LJson.Parse("{'':1,'it''s':2}")!.ToObject()!.GetNames());
    }

    [Fact]
    public void NumbersAndNonFiniteValuesTheWriterMakesReadBack()
    {
        var a = new LJsonArray();
        foreach (var d in new[] { 1e15, 1.5e20, -1e-300, double.MaxValue, -double.MaxValue, double.Epsilon, double.NaN, double.PositiveInfinity, double.NegativeInfinity })
            a.AddValue(d);
        a.AddValue(float.MaxValue);
        a.AddValue(float.NaN);
        a.AddValue(float.NegativeInfinity);
        var back = LJson.Parse(LJson.ToString(a))!.ToArray()!;
        for (int i = 0; i < a.Count; i++)
        {
            // 1e15 is whole but is written as 1E+15, and the exponent brings it back as Double.
            Assert.Equal(LJsonValueType.Double, back[i]!.Type);
            Assert.Equal(a[i]!.ToString(), back[i]!.ToString());
        }
        // Index 3 is double.MaxValue. Rounded to 15 digits it would be 1.79769313486232E+308,
        // which is beyond the range and would be refused, so it has to be written with more.
        Assert.Equal(double.MaxValue, back.GetDouble(3));
    }

    [Fact]
    public void NegativeZeroReadsBackAsItself()
    {
        var a = new LJsonArray();
        a.AddValue(-0.0);
        a.AddValue(-0.0f);
        a.AddValue(0.0);
        // The text "-0" reads as an Int, which has no negative zero, so the writer adds ".0" to
        // keep the sign. Positive zero needs no such help and returns as Int.
        Assert.Equal("[-0.0,-0.0,0]", LJson.ToString(a));
        var back = LJson.Parse(LJson.ToString(a))!.ToArray()!;
        Assert.Equal(LJsonValueType.Double, back[0]!.Type);
        Assert.True(double.IsNegative(back.GetDouble(0)));
        Assert.True(double.IsNegative(back.GetDouble(1)));
        Assert.Equal(LJsonValueType.Int, back[2]!.Type);
    }

    [Fact]
    public void ARoundTripKeepsEveryValueAndTheKindsTheTextCanShow()
    {
        // The integers sit at the limits of their types. Text carries no width, so sbyte, byte,
        // short and ushort all come back as Int.
        var o = new LJsonObject();
        o.AddValue("bool", false);
        o.AddValue("sbyte", sbyte.MinValue);
        o.AddValue("byte", byte.MaxValue);
        o.AddValue("short", short.MinValue);
        o.AddValue("ushort", ushort.MaxValue);
        o.AddValue("int", int.MinValue);
        o.AddValue("uint", uint.MaxValue);
        o.AddValue("long", long.MinValue);
        o.AddValue("ulong", ulong.MaxValue);
        o.AddValue("float", 0.25f);
        o.AddValue("double", 1.0 / 3);
        o.AddValue("whole", 100000.0);
        o.AddValue("string", "tab\tquote\" π");
        o.AddValue("bytes", new byte[] { 0xDE, 0xAD });
        o.AddValue("empty", Array.Empty<byte>());
        o.AddValue("none", (string?)null);
        var inner = new LJsonArray();
        inner.AddValue(-1L);
        inner.AddValue((string?)null);
        inner.AddValue(new LJsonObject());
        o.AddValue("list", inner);

        foreach (bool format in new[] { false, true })
        {
            var back = LJson.Parse(LJson.ToString(o, format))!.ToObject()!;
            Assert.Equal(o.GetNames(), back.GetNames());
            // The compact texts are compared because the kinds may differ after reading, as the
            // list below shows.
            Assert.Equal(LJson.ToString(o), LJson.ToString(back));
            var kinds = back.GetValues().Select(v => v?.Type).ToArray();
            // The kinds follow the order in which members were added. The null entry is "none",
            // where there is no value to ask for its Type.
            Assert.Equal(new LJsonValueType?[]
            {
                LJsonValueType.Bool, LJsonValueType.Int, LJsonValueType.Int, LJsonValueType.Int, LJsonValueType.Int,
                LJsonValueType.Int, LJsonValueType.UInt, LJsonValueType.Long, LJsonValueType.ULong,
                // A float and a whole double are read back as the narrowest kind their text shows.
                LJsonValueType.Double, LJsonValueType.Double, LJsonValueType.Int,
                LJsonValueType.String, LJsonValueType.Binary, LJsonValueType.Binary, null, LJsonValueType.Array,
            }, kinds);
            Assert.Equal(ulong.MaxValue, back.GetULong("ulong"));
            Assert.Equal(new byte[] { 0xDE, 0xAD }, back.GetBinary("bytes"));
            Assert.Equal("tab\tquote\" π", back.GetString("string"));
            // A double may be written with 15 significant digits, as 1.84467440737096E+19 shows
            // above. A third cut to that length is off by about 3E-16, hence the tolerance.
            Assert.Equal(1.0 / 3, back.GetDouble("double"), 1e-15);
        }
    }

    [Fact]
    public void NestingBeyondTheLimitFailsWithTheReadersErrorNotTheStack()
    {
        // With 512 levels allowed, the 513th bracket, at index 512, is refused. In the object text
        // each further brace comes three characters later, so the 513th is at 3 * 512. Unlimited
        // recursion would end the whole test process, since .NET cannot catch a stack overflow.
        Assert.Equal(Error(512, "Nesting deeper than 512 levels"), Failure(new string('[', 100_000)));
        Assert.Equal(Error(3 * 512, "Nesting deeper than 512 levels"), Failure("{" + string.Concat(Enumerable.Repeat("a:{", 100_000))));
        var deepest = new string('[', 512) + new string(']', 512);
        Assert.Equal(deepest, LJson.ToString(LJson.Parse(deepest)));
    }

    [Fact]
    public void WritingATreeThatHoldsItselfOrNestsTooDeepFailsCleanly()
    {
        var o = new LJsonObject();
        var a = new LJsonArray();
        o.AddValue("a", a);
        a.AddValue(o);
        Assert.Throws<InvalidOperationException>(() => LJson.ToString(o));
        Assert.Throws<InvalidOperationException>(() => o.ToString());
        Assert.Throws<InvalidOperationException>(() => LJson.ToString(a, true));

        LJsonArray deep = new();
        // The chain is built from the inside out without recursion. No array occurs twice in it,
        // so depth alone must cause the refusal.
        for (int i = 0; i < 100_000; i++)
        {
            var outer = new LJsonArray();
            outer.AddValue(deep);
            deep = outer;
        }
        Assert.Throws<InvalidOperationException>(() => LJson.ToString(deep));
        // A failed write leaves nothing behind for the next one.
        Assert.Equal("[1]", LJson.ToString(LJsonArrayOf(new LJsonDataValue(1))));
    }

    [Fact]
    public void AKindOutsideTheListIsRefusedByTheWriter()
    {
        // C# lets any number be cast to an enum, so an undeclared kind can reach the writer. The
        // message is compared word for word.
        var e = Assert.ThrowsAny<Exception>(() => LJson.ToString(new LJsonDataValue((LJsonValueType)42, null)));
        Assert.Equal("未知数据类型", e.Message);
    }

    /// <summary>
    /// A null array must differ from an empty one: the empty one is written as '' and reads back as
    /// a byte string of no length. The casts choose between constructors.
    /// </summary>
    [Fact]
    public void AByteStringMadeFromNoArrayIsWrittenAsNull()
    {
        Assert.Equal("[null,null]", LJson.ToString(LJsonArrayOf(new LJsonDataValue((byte[]?)null), new LJsonDataValue((string?)null))));
    }

    /// <summary>
    /// Null entries are added as null elements, not skipped.
    /// </summary>
    static LJsonArray LJsonArrayOf(params LJsonValue?[] values)
    {
        var a = new LJsonArray();
        foreach (var v in values) a.AddValue(v);
        return a;
    }

    [Fact]
    public void TheNameListFindsAndReturnsNames()
    {
        var c = new LJson.SerializeContext();
        c.AddName("a");
        c.AddName("b");
        c.AddName("a");
        // "a" was added twice, and the first position is returned; an absent name gives -1 instead
        // of an exception. Three adds fill no more than positions 0 to 2, so asking for 3 throws.
        Assert.Equal(0, c.FindName("a"));
        Assert.Equal(-1, c.FindName("z"));
        Assert.Equal("b", c.GetName(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.GetName(3));
    }
}
