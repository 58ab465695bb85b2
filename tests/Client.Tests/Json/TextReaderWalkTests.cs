/*
 * Walks a cursor over parsed text with JsonTextReader and pins down where each call leaves it.
 * Inside an array a read, a skip or a mismatched Begin call moves past one element, while inside
 * an object reads stay put and MoveNext, MoveTo or a named read chooses the member. End calls
 * leave a container whatever remains unread in it. The two conversion tables feed theories that
 * read one element and then check the cursor: past the element on success, still on it after an
 * exception.
 */
namespace Client.Tests.Json;

using Json = global::Json;

public class TextReaderWalkTests
{
    /// <summary>
    /// ReadInt on the nested array gives the default 0 and steps over both of its elements, so the
    /// following read finds 3.
    /// </summary>
    [Fact]
    public void ReadingAContainerInsideAnArrayConsumesItWhole()
    {
        var r = new JsonTextReader("[[1,2],3]");
        Assert.True(r.BeginArray());
        Assert.Equal(0, r.ReadInt());
        Assert.Equal(3, r.ReadInt());
        Assert.True(r.IsArrayEnd());
        Assert.True(r.EndArray());
    }

    [Fact]
    public void PeekValueCountCountsNestedContainersAsOneAndSkipValueJumpsThem()
    {
        var r = new JsonTextReader("[1,[2,3],{}]");
        // The cursor is still on the outer begin token, and the count stays 0 until BeginArray
        // enters the array.
        Assert.Equal(0, r.PeekValueCount());
        r.BeginArray();
        Assert.Equal(3, r.PeekValueCount());
        r.SkipValue();
        Assert.Equal(JsonTokenType.BeginArray, r.CurrentToken);
        r.SkipValue();
        Assert.Equal(JsonTokenType.BeginObject, r.CurrentToken);
        r.SkipValue();
        Assert.True(r.IsArrayEnd());
    }

    [Fact]
    public void MoveNextVisitsEveryMemberInTextOrderWhateverItsKind()
    {
        var r = new JsonTextReader("{\"a\":1,\"b\":[1,{\"x\":2}],\"c\":{\"d\":null},\"e\":\"s\"}");
        Assert.True(r.BeginObject());
        // BeginObject stops before the first member, so there is no name until MoveNext is called.
        Assert.Null(r.PeekName());
        var seen = new List<string>();
        while (r.MoveNext())
        {
            seen.Add(r.PeekName()!);
            // Entering "c" in mid-loop checks that EndObject restores the outer position;
            // otherwise "e" would be missed or "c" visited twice.
            if (r.PeekName() == "c")
            {
                // Reading a nested container returns the cursor to its begin token.
                Assert.True(r.BeginObject());
                Assert.True(r.MoveNext());
                Assert.Equal("d", r.PeekName());
                Assert.True(r.EndObject());
            }
        }
        Assert.Equal(["a", "b", "c", "e"], seen);
        Assert.True(r.EndObject());
    }

    /// <summary>
    /// Names are matched in decoded form: the key written with an escape is found as "A", and not
    /// by its six raw characters. Lookup is not limited to members ahead of the cursor, and of the
    /// two "b" members the first, with value 2, is found.
    /// </summary>
    [Fact]
    public void MoveToFindsEscapedNamesTheFirstOfTwinsAndMembersBeforeTheCursor()
    {
        var r = new JsonTextReader("{\"\\u0041\":1,\"b\":2,\"b\":3,\"c\\n\":4}");
        r.BeginObject();
        Assert.True(r.MoveTo("b"));
        Assert.Equal(2, r.ReadInt());
        Assert.True(r.MoveTo("A"));
        Assert.Equal(1, r.ReadInt());
        Assert.Equal("A", r.PeekName());
        Assert.True(r.MoveTo("c\n"));
        Assert.Equal(4, r.ReadInt());
        Assert.False(r.MoveTo("\\u0041"));
        Assert.False(r.MoveTo("c"));
        var quoted = new JsonTextReader("{\"b\":\"x\"}");
        quoted.BeginObject();
        // A search that compared raw text could run over the closing quote and match here.
        Assert.False(quoted.MoveTo("b\":"));
        Assert.True(quoted.MoveTo("b"));
        // A failed MoveTo leaves the cursor where it was, so the next read still gives 4.
        Assert.False(r.MoveTo("z"));
        Assert.Equal(4, r.ReadInt());
    }

    [Fact]
    public void EmptyObjectHasNoMembers()
    {
        var r = new JsonTextReader("{}");
        Assert.True(r.BeginObject());
        Assert.False(r.MoveNext());
        Assert.True(r.EndObject());
        // The cursor is now behind the root object, and MoveNext answers false there instead of
        // throwing.
        Assert.False(r.MoveNext());
    }

    [Fact]
    public void EndLeavesUnreadMembersAndElementsBehind()
    {
        var r = new JsonTextReader("[{\"a\":[1,2,3],\"b\":2},7]");
        r.BeginArray();
        Assert.True(r.BeginObject());
        Assert.True(r.BeginArray("a"));
        Assert.Equal(1, r.ReadInt());
        // The innermost open container is the array, so EndObject refuses and changes nothing.
        // EndArray then drops the unread 2 and 3 and returns to the object, where "b" can still be
        // found.
        Assert.False(r.EndObject());
        Assert.True(r.EndArray());
        Assert.Equal(2, r.ReadInt("b"));
        Assert.True(r.EndObject());
        Assert.Equal(7, r.ReadInt());
    }

    /// <summary>
    /// Three mismatches use up 5, [1] and {"a":1} in turn, which leaves 6. A caller that gets false
    /// must not try the other Begin call on the same element, because the cursor has already moved
    /// on.
    /// </summary>
    [Fact]
    public void BeginOfTheWrongKindInsideAnArrayConsumesTheElement()
    {
        var r = new JsonTextReader("[5,[1],{\"a\":1},6]");
        r.BeginArray();
        Assert.False(r.BeginObject());
        Assert.False(r.BeginObject());
        Assert.False(r.BeginArray());
        Assert.Equal(6, r.ReadInt());
    }

    [Fact]
    public void StringsAreDecodedOnRead()
    {
        var r = new JsonTextReader("[\"a\\\"b\\\\c\\/d\\b\\f\\n\\r\\t\\u00e9\\uD83D\\uDE00\",\"plain\",\"raw\tline\n\"]");
        r.BeginArray();
        Assert.Equal("a\"b\\c/d\b\f\n\r\t\u00e9\U0001F600", r.ReadString());
        Assert.Equal("plain", r.ReadString());
        Assert.Equal("raw\tline\n", r.ReadString());
    }

    /// <summary>
    /// Bare numbers are cut toward zero and then wrapped to the target width: 300 as a byte is 300
    /// - 256 = 44, 4294967297 as an int is 1, and -2.5 as a uint becomes -2, which wraps to
    /// uint.MaxValue - 1. Far outside the range, 1e300 ends at int.MaxValue instead. ReadBool
    /// accepts the token true or the exact text "true", so 1 and "TRUE" give false. Tokens that
    /// cannot convert, such as a container read as an int, give the default.
    /// </summary>
    public static TheoryData<string, Func<JsonReader, object?>, object?> Conversions => new()
    {
        { "3.99", r => r.ReadInt(), 3 },
        { "-3.99", r => r.ReadInt(), -3 },
        { "300", r => r.ReadByte(), (byte)44 },
        { "-1", r => r.ReadUInt(), uint.MaxValue },
        { "4294967297", r => r.ReadInt(), 1 },
        { "1e300", r => r.ReadInt(), int.MaxValue },
        { "-2.5", r => r.ReadUInt(), uint.MaxValue - 1 },
        { "-2.5", r => r.ReadULong(), ulong.MaxValue - 1 },
        { "2.5", r => r.ReadULong(), 2UL },
        { "65", r => r.ReadChar(), 'A' },
        { "\"xy\"", r => r.ReadChar(), 'x' },
        { "\"\"", r => r.ReadChar(), '\0' },
        { "\"12\"", r => r.ReadLong(), 12L },
        { "\" -12 \"", r => r.ReadShort(), (short)-12 },
        { "true", r => r.ReadInt(), 1 },
        { "false", r => r.ReadDouble(), 0.0 },
        { "null", r => r.ReadInt(), 0 },
        { "1", r => r.ReadBool(), false },
        { "\"true\"", r => r.ReadBool(), true },
        { "\"TRUE\"", r => r.ReadBool(), false },
        { "7", r => r.ReadDouble(), 7.0 },
        { "0.1", r => r.ReadFloat(), 0.1f },
        { "\"1,000.5\"", r => r.ReadDouble(), 1000.5 },
        { "\"NaN\"", r => r.ReadDouble(), double.NaN },
        { "\"-Infinity\"", r => r.ReadFloat(), float.NegativeInfinity },
        { "1.50", r => r.ReadDecimal(), 1.50m },
        { "\"-2.25\"", r => r.ReadDecimal(), -2.25m },
        { "1.", r => r.ReadDouble(), 1.0 },
        { "1.", r => r.ReadString(), "1." },
        { "-0", r => r.ReadString(), "-0" },
        { "12", r => r.ReadString(), "12" },
        { "true", r => r.ReadString(), "true" },
        { "null", r => r.ReadString(), null },
        { "\"\"", r => r.ReadDateTime(), default(DateTime) },
        { "\"-\"", r => r.ReadDateTime(), default(DateTime) },
        { "\"2024-03-05 07:08:09\"", r => r.ReadDateTime(), new DateTime(2024, 3, 5, 7, 8, 9) },
        { "\"2024-03-05\"", r => r.ReadDateTime(), new DateTime(2024, 3, 5) },
        { "5", r => r.ReadDateTime(), default(DateTime) },
        { "[1]", r => r.ReadInt(), 0 },
        { "{}", r => r.ReadString(), null },
        { "18446744073709551615", r => r.ReadULong(), ulong.MaxValue },
        { "-9223372036854775808", r => r.ReadLong(), long.MinValue },
    };

    /// <summary>
    /// The trailing "next" shows that a read moves past exactly one element, including when that
    /// element is a container or gives a default.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void ReadsConvertTheTokenUnderTheCursor(string element, Func<JsonReader, object?> read, object? expected)
    {
        var r = new JsonTextReader("[" + element + ",\"next\"]");
        r.BeginArray();
        Assert.Equal(expected, read(r));
        Assert.Equal("next", r.ReadString());
    }

    /// <summary>
    /// Quoted numbers are range-checked where bare ones wrap: "300" as a byte throws, while 300
    /// gives 44. Bare integers too large for ReadLong or ReadULong overflow as well. ReadDecimal
    /// rejects exponents, so 1e5 fails there.
    /// </summary>
    public static TheoryData<string, Func<JsonReader, object?>, Type> FailingConversions => new()
    {
        { "\"x\"", r => r.ReadInt(), typeof(FormatException) },
        { "\"1.5\"", r => r.ReadLong(), typeof(FormatException) },
        { "\"300\"", r => r.ReadByte(), typeof(OverflowException) },
        { "\"-1\"", r => r.ReadULong(), typeof(OverflowException) },
        { "1e5", r => r.ReadDecimal(), typeof(FormatException) },
        { "1e", r => r.ReadDouble(), typeof(FormatException) },
        { "2E+", r => r.ReadInt(), typeof(FormatException) },
        { "9223372036854775808", r => r.ReadLong(), typeof(OverflowException) },
        { "18446744073709551616", r => r.ReadULong(), typeof(OverflowException) },
        { "\"soon\"", r => r.ReadDateTime(), typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(FailingConversions))]
    public void FailedConversionsThrowUnwrappedAndLeaveTheCursor(string element, Func<JsonReader, object?> read, Type failure)
    {
        var r = new JsonTextReader("[" + element + "]");
        r.BeginArray();
        Assert.Throws(failure, () => read(r));
        Assert.False(r.IsArrayEnd());
        // The same element can be read again as a string, so a caller may recover from the
        // exception; this second read is the one that moves on.
        Assert.NotNull(r.ReadString());
        Assert.True(r.IsArrayEnd());
    }

    /// <summary>
    /// The fixed texts cover signed zero, a bare trailing point, 15 and 16 digit integers, 2^53 + 1
    /// (which no double can hold) and both ends of the double range. The seed is constant, so a
    /// failing random text turns up again on the next run.
    /// </summary>
    [Fact]
    public void NumberTokensReadAsTheGeneralParserReadsThem()
    {
        var rnd = new Random(5);
        var texts = new List<string> { "0", "-0", "0.0", "1.", "123456789012345", "1234567890123456", "0.1", "0.30000000000000004",
            "9007199254740993", "1.7976931348623157e308", "5e-324", "1e22", "1e23", "-2.5E-3", "0.0000000000000000000001", "123.4560" };
        for (int i = 0; i < 2000; i++)
        {
            double d = (rnd.NextDouble() - 0.5) * Math.Pow(10, rnd.Next(-30, 30));
            texts.Add(d.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            texts.Add(Math.Round(d, rnd.Next(0, 6)).ToString("F" + rnd.Next(0, 8), System.Globalization.CultureInfo.InvariantCulture));
        }
        var r = new JsonTextReader("[" + string.Join(",", texts) + "]");
        r.BeginArray();
        foreach (var t in texts)
        {
            double expected = double.Parse(t, System.Globalization.CultureInfo.InvariantCulture);
            double got = r.ReadDouble();
            // Comparing bits tells -0 from 0, which == would treat as equal.
            Assert.True(BitConverter.DoubleToInt64Bits(expected) == BitConverter.DoubleToInt64Bits(got), t);
        }
    }

    [Fact]
    public void AReaderReleasedForReuseKeepsNoOversizedDecodeBuffer()
    {
        // Every "a\n" decodes to two chars, so 1 << 18 repeats give 524,288, eight times the
        // 65,536 that may be kept after Release.
        var r = new JsonTextReader("[\"" + string.Concat(Enumerable.Repeat("a\\n", 1 << 18)) + "\"]");
        r.BeginArray();
        Assert.Equal(2 << 18, r.ReadString()!.Length);
        r.Release();
        // Looks the private field up by name, so renaming it in JsonTextReader breaks this test at
        // run time and not at compile time.
        var builder = (System.Text.StringBuilder?)typeof(JsonTextReader)
            .GetField("builder", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(r);
        Assert.True(builder is null || builder.Capacity <= 1 << 16, $"kept {builder?.Capacity} chars");
    }

    [Fact]
    public void ReadsInsideAnObjectDoNotMoveAndNamedReadsDefaultWhenMissing()
    {
        var r = new JsonTextReader("{\"a\":5}");
        r.BeginObject();
        Assert.True(r.MoveNext());
        Assert.Equal(5, r.ReadInt());
        Assert.Equal(5, r.ReadInt());
        Assert.Equal(0, r.ReadInt("missing"));
        Assert.Null(r.ReadString("missing"));
        Assert.False(r.BeginArray("missing"));
        // The failed lookups of "missing" did not move the cursor, so the integer under "a" is
        // still there to match.
        Assert.True(r.SkipToken(JsonTokenType.Interger));
        Assert.False(r.SkipToken(JsonTokenType.Null));
    }
}
