/*
 * Pins the exact text that JsonTextWriter produces for containers, strings, numbers, dates and
 * values copied from a reader, and checks that such text reads back. Most tests hand a lambda of
 * write calls to Compact, which runs it on a new writer and returns the text. Tests that need the
 * writer afterwards, a caller's StringBuilder or the text left by a failure make their own.
 * Expected numbers are spelled out in a table or, for many generated doubles, taken from .NET's
 * G15 format.
 */
using System.Globalization;
using System.Text;

namespace Client.Tests.Json;

using Json = global::Json;

public class TextWriterTests
{
    /// <summary>
    /// Each call uses a new writer, so no separator state carries over. With format set to true the
    /// result is the indented form, whatever the method's name says.
    /// </summary>
    static string Compact(Action<JsonWriter> write, bool format = false)
    {
        var w = new JsonTextWriter(format);
        write(w);
        return w.ToString();
    }

    [Fact]
    public void CompactOutputHasNoWhiteSpace()
    {
        // The calls never ask for a comma: the writer puts one before a value that follows another
        // in the same container, and none after an opening bracket.
        Assert.Equal("[1,2,null]", Compact(w => { w.BeginArray(); w.Write(1); w.Write(2); w.WriteNull(); w.EndArray(); }));
        Assert.Equal("[[],{}]", Compact(w => { w.BeginArray(); w.BeginArray(); w.EndArray(); w.BeginObject(); w.EndObject(); w.EndArray(); }));
        Assert.Equal("{\"a\":1,\"b\":[true,\"x\"],\"c\":{}}", Json.ParseValue("{ \"a\" : 1, \"b\": [true, \"x\"], \"c\": {} }")!.ToString());
    }

    [Fact]
    public void FormattedOutputPutsNamesAndClosingBracesOnTheirOwnLines()
    {
        var tree = Json.ParseValue("{\"a\":1,\"b\":[1,2]}")!;
        var w = new JsonTextWriter(true);
        w.Write(tree);
        // Indentation is one space per open object. Arrays stay on one line and add no depth, so
        // members of an object inside an array still start one space in.
        Assert.Equal("{\n \"a\":1,\n \"b\":[1,2]\n}", w.ToString());

        Assert.Equal("{\n}", Compact(w => { w.BeginObject(); w.EndObject(); }, format: true));

        var inArray = Json.ParseValue("[{\"a\":1},{\"b\":{\"c\":2}}]")!;
        var w2 = new JsonTextWriter(true);
        w2.Write(inArray);
        Assert.Equal("[{\n \"a\":1\n},{\n \"b\":{\n  \"c\":2\n }\n}]", w2.ToString());
    }

    [Fact]
    public void WriterDoesNotCheckTheOrderOfCalls()
    {
        // Values at the top level are separated like array items, and Clear forgets that a value
        // came before, or the next result would be ",2".
        Assert.Equal("1,2", Compact(w => { w.Write(1); w.Write(2); }));
        Assert.Equal("2", Compact(w => { w.Write(1); w.Clear(); w.Write(2); }));
        Assert.Equal("[{", Compact(w => { w.BeginArray(); w.BeginObject(); }));
        Assert.Throws<ArgumentNullException>(() => new JsonTextWriter(false).WriteName(null!));
    }

    [Fact]
    public void AppendsToTheCallersBuilder()
    {
        var sb = new StringBuilder("x=");
        var w = new JsonTextWriter(sb, false);
        w.BeginArray();
        w.EndArray();
        // ToString returns the caller's whole builder, including "x=", and Clear empties it,
        // prefix and all.
        Assert.Equal("x=[]", w.ToString());
        w.Clear();
        Assert.Equal("", sb.ToString());
    }

    [Fact]
    public void StringsEscapeQuotesBackslashesAndEveryControlCharacter()
    {
        Assert.Equal("\"q\\\"b\\\\t\\t\\u0001/é\\u001f\\b\\f\\n\\r\"",
            Compact(w => w.Write("q\"b\\t\t\u0001/é\u001f\b\f\n\r")));
        // A char is written as a string of one character, with the same escapes.
        Assert.Equal("\"\\\"\"", Compact(w => w.Write('"')));
        Assert.Equal("\"\\u0000\"", Compact(w => w.Write('\0')));
        Assert.Equal("null", Compact(w => w.Write((string?)null)));
        Assert.Equal("{\"a\\nb\":1}", Compact(w => { w.BeginObject(); w.Write("a\nb", 1); w.EndObject(); }));
    }

    [Fact]
    public void WrittenControlCharactersReadBackAsValidJsonForAnyParser()
    {
        // Holds the characters 0 to 31, the quotation mark and the backslash. A second,
        // independent parser reads the text, so a mistake shared by this writer and reader would
        // still show.
        string all = string.Concat(Enumerable.Range(0, 32).Select(i => (char)i)) + "\"\\";
        string text = Compact(w => w.Write(all));
        Assert.Equal(all, System.Text.Json.JsonSerializer.Deserialize<string>(text));
        Assert.Equal(all, new JsonTextReader(text).ReadString());
    }

    /// <summary>
    /// Doubles are rounded to 15 significant digits and floats to 7; an exponent appears once the
    /// whole part needs more digits than that, or below 0.0001. So 123456789012345 stays plain and
    /// 1e15, with 16 digits, becomes 1E+15. Decimals keep their trailing zeros, dates lose their
    /// milliseconds, and the default date is written as null.
    /// </summary>
    public static TheoryData<Action<JsonWriter>, string> Numbers => new()
    {
        { w => w.Write(100.0), "100" },
        { w => w.Write(1e15), "1E+15" },
        { w => w.Write(1e16), "1E+16" },
        { w => w.Write(123456789012345.0), "123456789012345" },
        { w => w.Write(0.1), "0.1" },
        { w => w.Write(1.0 / 3), "0.333333333333333" },
        { w => w.Write(2.0 / 3), "0.666666666666667" },
        { w => w.Write(0.0001), "0.0001" },
        { w => w.Write(0.00001), "1E-05" },
        { w => w.Write(-1.5e-300), "-1.5E-300" },
        { w => w.Write(1e300), "1E+300" },
        // Rounded to 15 digits the largest doubles would read back as infinities.
        { w => w.Write(double.MaxValue), "1.7976931348623157E+308" },
        { w => w.Write(-double.MaxValue), "-1.7976931348623157E+308" },
        { w => w.Write(1.79769313486231E+308), "1.79769313486231E+308" },
        { w => w.Write(float.MaxValue), "3.402823E+38" },
        { w => w.Write(0.1f), "0.1" },
        { w => w.Write(16777216f), "1.677722E+07" },
        { w => w.Write(1234567f), "1234567" },
        { w => w.Write(1.50m), "1.50" },
        { w => w.Write(-0.000001m), "-0.000001" },
        { w => w.Write(long.MinValue), "-9223372036854775808" },
        { w => w.Write(ulong.MaxValue), "18446744073709551615" },
        { w => w.Write(uint.MaxValue), "4294967295" },
        { w => w.Write((sbyte)-5), "-5" },
        { w => w.Write(true), "true" },
        { w => w.Write(new DateTime(2024, 3, 5, 7, 8, 9, 999)), "\"2024-03-05 07:08:09\"" },
        { w => w.Write(default(DateTime)), "null" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void NumberAndDateTextsAreFixed(Action<JsonWriter> write, string text)
    {
        Assert.Equal(text, Compact(write));
    }

    // The writer takes shorter ways to the 15-digit text for the common cases; every way must give
    // the text that rounding to 15 digits gives.
    [Fact]
    public void DoubleTextIsTheValueRoundedToFifteenDigits()
    {
        // The fixed seed gives the same values on each run, so a failure can be repeated.
        var rnd = new Random(7);
        // Picked by hand around the borders: where plain text turns into an exponent, where
        // rounding carries into a new digit, and decimals that binary cannot hold exactly.
        var values = new List<double> { 1e15, 999999999999999, 999999999999999.9, 1e-4, 0.0001 * (1 - 1e-16), 99999999999999.9, 2.675, 1.005, 0.30000000000000004 };
        for (int i = 0; i < 20_000; i++)
        {
            // Random bit patterns reach every magnitude, NaN and infinity included. NextInt64 is
            // never negative, so the sign bit stays clear and the inner loop below supplies the
            // negatives.
            values.Add(BitConverter.Int64BitsToDouble(rnd.NextInt64()));
            // Short decimals of ordinary size, with up to 9 decimal places.
            values.Add(Math.Round((rnd.NextDouble() - 0.5) * Math.Pow(10, rnd.Next(-8, 18)), rnd.Next(0, 10)));
            // Whole numbers of up to 15 digits divided by a power of ten, which sit at the limit
            // of what 15 digits can express.
            values.Add(rnd.NextInt64(-999999999999999, 999999999999999) / Math.Pow(10, rnd.Next(0, 20)));
            // Values close to 1e15 and 1e-4, the two points where the format changes, at distances
            // that shrink down to the last bits of a double.
            values.Add((i % 2 == 0 ? 1e15 : 1e-4) * (1 + (rnd.NextDouble() - 0.5) * Math.Pow(10, -rnd.Next(1, 17))));
        }
        foreach (double v in values)
        {
            // NaN and infinities are written as quoted names, and the very largest doubles with
            // more digits, so G15 is not the expected text for them.
            if (!double.IsFinite(v) || Math.Abs(v) > 1.79769313486231E+308) continue;
            foreach (double x in new[] { v, -v })
                Assert.Equal(x.ToString("G15", CultureInfo.InvariantCulture), Compact(w => w.Write(x)));
        }
    }

    [Fact]
    public void TextsDoNotFollowTheCurrentCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Comma decimal point, and a minus sign that is not the ASCII hyphen.
            var odd = (CultureInfo)CultureInfo.GetCultureInfo("sv-SE").Clone();
            // Allowed because the culture is a clone; the one GetCultureInfo returns is read-only.
            odd.NumberFormat.NegativeSign = "\u2212";
            CultureInfo.CurrentCulture = odd;
            string text = Compact(w =>
            {
                w.BeginArray();
                w.Write(-1.5);
                w.Write(-2.5f);
                w.Write(-3);
                w.Write(-4.25m);
                w.Write(new DateTime(2024, 1, 2, 3, 4, 5));
                w.EndArray();
            });
            Assert.Equal("[-1.5,-2.5,-3,-4.25,\"2024-01-02 03:04:05\"]", text);
            // Reading happens under the same odd culture, so the reader is held to the rule as
            // well.
            var r = new JsonTextReader(text);
            r.BeginArray();
            Assert.Equal(-1.5, r.ReadDouble());
            // ReadString on a number token gives the number's text.
            Assert.Equal("-2.5", r.ReadString());
            Assert.Equal(-3, r.ReadInt());
            Assert.Equal(-4.25m, r.ReadDecimal());
            Assert.Equal(new DateTime(2024, 1, 2, 3, 4, 5), r.ReadDateTime());
        }
        finally
        {
            // Runs even when an assertion fails, or the odd culture could leak into other code on
            // this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void NonFiniteNumbersAreWrittenAsTextThatReadsBack()
    {
        string text = Compact(w =>
        {
            w.BeginArray();
            w.Write(double.NaN);
            w.Write(double.PositiveInfinity);
            w.Write(float.NegativeInfinity);
            w.EndArray();
        });
        // JSON has no number form for these values, so they are written as strings, which
        // ReadDouble and ReadFloat accept as numbers.
        Assert.Equal("[\"NaN\",\"Infinity\",\"-Infinity\"]", text);
        var r = new JsonTextReader(text);
        r.BeginArray();
        Assert.Equal(double.NaN, r.ReadDouble());
        Assert.Equal(double.PositiveInfinity, r.ReadDouble());
        Assert.Equal(float.NegativeInfinity, r.ReadFloat());

        var tree = new JsonArray();
        tree.AddValue(double.NaN);
        Assert.Equal(double.NaN, Json.ParseArray(tree.ToString()).GetDouble(0));
    }

    [Fact]
    public void UnsignedValuesAboveTheSignedRangeReadBack()
    {
        // The value is above long.MaxValue, so reading it through a signed long would overflow.
        string text = Compact(w => w.Write(ulong.MaxValue));
        Assert.Equal(ulong.MaxValue, new JsonTextReader(text).ReadULong());
        Assert.Equal(ulong.MaxValue, Json.Parse<ulong>(text));
    }

    [Fact]
    public void CopyFromAReaderRewritesOneValue()
    {
        var r = new JsonTextReader("[ {\"a\" : [1, null, 2.50, \"\\u0041\"], /* c */ \"b\": {}}, null, true, 7 ]");
        var w = new JsonTextWriter(false);
        w.Write(r);
        // Values are read and written anew, not copied as text: 2.50 becomes 2.5, the escape
        // becomes A, and comments and spaces are gone.
        Assert.Equal("[{\"a\":[1,null,2.5,\"A\"],\"b\":{}},null,true,7]", w.ToString());

        var inner = new JsonTextReader("[null, 5]");
        inner.BeginArray();
        var w2 = new JsonTextWriter(false);
        // Each call copies one value and leaves the reader on the next. The writer adds the comma
        // between them, and the reader ends at the closing bracket, which is not copied.
        w2.Write(inner);
        w2.Write(inner);
        Assert.Equal("null,5", w2.ToString());
        Assert.True(inner.IsArrayEnd());
    }

    [Fact]
    public void CopyFailsOnATokenThatStartsNoValueAndKeepsWhatWasWritten()
    {
        var r = new JsonTextReader("{\"a\":1}");
        r.BeginObject();
        Assert.Equal(JsonTokenType.Name, r.CurrentToken);
        // After BeginObject the reader stands on a member name, which is not a value by itself.
        Assert.ThrowsAny<Exception>(() => new JsonTextWriter(false).Write(r));
        Assert.Throws<ArgumentNullException>(() => new JsonTextWriter(false).Write((JsonReader)null!));

        // The second number is long.MaxValue plus one. The text left is "[1" with no comma, so the
        // number is read, and fails, before its separator is written.
        var big = new JsonTextReader("[1,9223372036854775808]");
        var w = new JsonTextWriter(false);
        Assert.Throws<OverflowException>(() => w.Write(big));
        Assert.Equal("[1", w.ToString());
    }

    [Fact]
    public void WriteOfATreeOrSelfWritingValue()
    {
        // The casts choose the overload; a null tree and a null self-writing value both become
        // null instead of failing.
        Assert.Equal("null", Compact(w => w.Write((JsonValue?)null)));
        Assert.Equal("null", Compact(w => w.Write((IJsonValue?)null)));
        Assert.Equal("{\"k\":[1]}", Compact(w => w.Write((IJsonValue)Json.ParseObject("{\"k\":[1]}"))));
    }
}
