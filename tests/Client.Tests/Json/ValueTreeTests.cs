/*
 * Pins how a JSON value tree converts, stores, finds and removes its values. Trees come from
 * Json.ParseArray and Json.ParseObject or are built by hand through AddValue, and the checks read
 * them back through accessors, typed getters or ToString. Each test builds its own tree; what they
 * share is the set of single instances such as JsonInterger.Zero and JsonBool.True, which some
 * tests check by identity. Two nested IJsonValue types write themselves through a JsonWriter, one
 * with balanced calls and one left open, to show what a container does with each.
 */
namespace Client.Tests.Json;

using Json = global::Json;

public class ValueTreeTests
{
    [Fact]
    public void ContainersTextFormsDifferFromTheirStringValue()
    {
        var empty = new JsonArray();
        Assert.Equal("{...}", empty.StringValue);
        Assert.Equal("[]", empty.ToString());
        // The input has blanks after its commas and an escaped quote; the text form drops the
        // blanks and must escape the quote again.
        var a = Json.ParseArray("[1, 2, null, {\"a\": [true, \"q\\\"\"]}]");
        Assert.Equal("{...}", a.StringValue);
        Assert.Equal("[1,2,null,{\"a\":[true,\"q\\\"\"]}]", a.ToString());
        Assert.Equal("{...}", new JsonObject().StringValue);
    }

    [Fact]
    public void StringToStringIsTheRawText()
    {
        Assert.Equal("say \"hi\"", new JsonString("say \"hi\"").ToString());
    }

    /// <summary>
    /// The columns are the value, then its expected bool, long, double and text. Conversion to long
    /// cuts toward zero (-2.7 gives -2), turns NaN into 0 and stops at long.MaxValue for 1e300. The
    /// string " 12 " parses as a number despite its blanks, yet is false as a bool.
    /// </summary>
    public static TheoryData<JsonValue, bool, long, double, string> Accessors => new()
    {
        { new JsonBool(true), true, 1, 1.0, "true" },
        { new JsonBool(false), false, 0, 0.0, "false" },
        { new JsonInterger(-12), true, -12, -12.0, "-12" },
        { new JsonInterger(0), false, 0, 0.0, "0" },
        { new JsonFloat(-2.7), true, -2, -2.7, "-2.7" },
        { new JsonFloat(double.NaN), true, 0, double.NaN, "NaN" },
        { new JsonFloat(1e300), true, long.MaxValue, 1e300, "1E+300" },
        { new JsonString(" 12 "), false, 12, 12.0, " 12 " },
        { new JsonString("true"), true, 0, 0, "true" },
        { new JsonArray(), false, 0, 0.0, "{...}" },
        { new JsonObject(), false, 0, 0.0, "{...}" },
    };

    [Theory]
    [MemberData(nameof(Accessors))]
    public void AccessorsConvertEachKind(JsonValue v, bool b, long i, double d, string s)
    {
        Assert.Equal(b, v.BoolValue);
        // The text "true" is no number, so the two zeros in its row only fill the columns and are
        // not compared.
        if (v is not JsonString { value: "true" })
        {
            Assert.Equal(i, v.IntergerValue);
            Assert.Equal(d, v.FloatValue);
        }
        Assert.Equal(s, v.StringValue);
    }

    [Fact]
    public void StringConversionsFailAsNumberParsingDoes()
    {
        Assert.False(new JsonString("TRUE").BoolValue);
        Assert.Throws<FormatException>(() => new JsonString("1.5").IntergerValue);
        // This is long.MaxValue plus one, so the digits are well formed and only the range fails.
        Assert.Throws<OverflowException>(() => new JsonString("9223372036854775808").IntergerValue);
        Assert.Throws<ArgumentNullException>(() => new JsonString(null).IntergerValue);
        // Text converts to a double with group separators allowed, while "1.5" above is refused as
        // a long instead of being cut to 1.
        Assert.Equal(1000.5, new JsonString("1,000.5").FloatValue);
        Assert.Equal(double.NegativeInfinity, new JsonString("-Infinity").FloatValue);
        Assert.Throws<FormatException>(() => new JsonString("x").FloatValue);
    }

    [Fact]
    public void MemberCountOfAScalarIsNotSupported()
    {
        Assert.Throws<NotSupportedException>(() => new JsonBool(true).MemberCount);
        Assert.Throws<NotSupportedException>(() => new JsonString("a").MemberCount);
        // Only direct members count: the inner [2,3] is one member, so the result is 2 and not 3.
        Assert.Equal(2, Json.ParseArray("[1,[2,3]]").MemberCount);
    }

    [Fact]
    public void RepeatedNamesAllStayAndLookupsTakeTheFirst()
    {
        var o = Json.ParseObject("{\"a\":1,\"b\":0,\"a\":2}");
        Assert.Equal(3, o.Count);
        Assert.Equal(1, o.GetInt("a"));
        // Remove takes away only the first "a", which uncovers the later one holding 2.
        Assert.True(o.Remove("a"));
        Assert.Equal(2, o.GetInt("a"));
        // SetValue returns false when it replaced an existing member, which keeps its place after
        // "b", and true when it had to append a new one.
        Assert.False(o.SetValue("a", 3));
        Assert.Equal("{\"b\":0,\"a\":3}", o.ToString());
        Assert.True(o.SetValue("c", "x"));
        Assert.Equal("c", o.GetNameAt(2));
        Assert.False(o.Remove("zz"));
        Assert.True(o.Exists("b"));
        Assert.False(o.Exists("B"));
    }

    [Fact]
    public void BuildersUseTheSharedInstancesWhereTheySay()
    {
        var a = new JsonArray();
        a.AddValue(0L);
        a.AddValue(true);
        a.AddValue(ulong.MaxValue);
        a.AddValue((string?)null);
        a.AddValue(1.5);
        Assert.Same(JsonInterger.Zero, a.GetValue(0));
        // The array makes a new JsonBool for true, while the object below and the parser use the
        // shared one, so identity with JsonBool.True must not be relied on here.
        Assert.NotSame(JsonBool.True, a.GetValue(1));
        // The 64 bits are kept as a signed number: ulong.MaxValue reads as -1 through GetLong and
        // comes back whole through GetULong.
        Assert.Equal(-1, a.GetLong(2));
        Assert.Equal(ulong.MaxValue, a.GetULong(2));
        Assert.Null(a.GetValue(3));

        var o = new JsonObject();
        o.AddValue("t", true);
        o.AddValue("z", 0L);
        // AddValue does not look for an existing name, so this appends a third member and
        // GetValue("t") still finds the first, true.
        o.AddValue("t", false);
        Assert.Same(JsonBool.True, o.GetValue("t"));
        Assert.Same(JsonInterger.Zero, o.GetValue("z"));
        Assert.Equal(3, o.Count);

        var parsed = Json.ParseArray("[true,false,0]");
        Assert.Same(JsonBool.True, parsed.GetValue(0));
        Assert.Same(JsonBool.False, parsed.GetValue(1));
        Assert.Same(JsonInterger.Zero, parsed.GetValue(2));
    }

    [Fact]
    public void ArrayGettersNarrowDefaultAndCheckIndexes()
    {
        var a = Json.ParseArray("[300, \"x\", null, [1], {\"k\":1}, 2.5, \"7\"]");
        // 300 is 256 + 44, so narrowing to a byte leaves 44 without an overflow error.
        Assert.Equal(44, a.GetByte(0));
        Assert.Equal(300, a.GetShort(0));
        Assert.Throws<FormatException>(() => a.GetInt(1));
        Assert.Equal(0, a.GetInt(2));
        Assert.False(a.GetBool(2));
        Assert.Null(a.GetString(2));
        // Asking for a container of the other kind gives null, whereas a scalar that cannot be
        // converted throws, as "x" does above.
        Assert.Null(a.GetObject(3));
        Assert.NotNull(a.GetArray(3));
        Assert.NotNull(a.GetObject(4));
        Assert.Equal(2, a.GetInt(5));
        Assert.Equal(2.5f, a.GetFloat(5));
        Assert.Equal(7u, a.GetUInt(6));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetValue(7));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetInt(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.RemoveAt(7));
        Assert.Equal(7, a.Count);
    }

    [Fact]
    public void ObjectGettersDefaultForMissingAndNullMembers()
    {
        var o = Json.ParseObject("{\"n\":null,\"s\":\"hi\",\"d\":0.25}");
        Assert.Equal(0, o.GetInt("n"));
        // A missing name and a null member give the same default, so GetInt alone cannot tell them
        // apart.
        Assert.Equal(0, o.GetInt("missing"));
        Assert.Null(o.GetString("missing"));
        Assert.Equal("hi", o.GetString("s"));
        Assert.Equal(0.25, o.GetDouble("d"));
        Assert.Null(o.GetArray("s"));
        Assert.Throws<ArgumentOutOfRangeException>(() => o.GetNameAt(3));
    }

    [Fact]
    public void RemoveOfAValueGoesByIdentity()
    {
        var a = new JsonArray();
        var one = new JsonInterger(1);
        a.AddValue(new JsonInterger(1));
        a.AddValue(one);
        // The argument is equal in value but is another instance, so nothing is removed.
        Assert.False(a.Remove(new JsonInterger(1)));
        Assert.True(a.Remove(one));
        Assert.Equal(1, a.Count);
    }

    sealed class Point : IJsonValue
    {
        public void Stringify(JsonWriter writer)
        {
            writer.BeginObject();
            writer.Write("x", 1);
            writer.EndObject();
        }

        public object? Parse(JsonReader reader) => this;
    }

    /// <summary>
    /// Opens an array and never ends it, so no complete value exists when Stringify returns.
    /// </summary>
    sealed class Unclosed : IJsonValue
    {
        public void Stringify(JsonWriter writer) => writer.BeginArray();

        public object? Parse(JsonReader reader) => this;
    }

    [Fact]
    public void ForeignSelfWritingValuesAreStoredAsTheirTree()
    {
        var o = new JsonObject();
        o.AddValue("p", new Point());
        Assert.Equal("{\"p\":{\"x\":1}}", o.ToString());
        Assert.Throws<InvalidOperationException>(() => o.AddValue("q", new Unclosed()));
        // The refused value must leave no member behind, so "p" is still the only one.
        Assert.Equal(1, o.Count);
        var a = new JsonArray();
        a.AddValue((IJsonValue?)null);
        Assert.Null(a.GetValue(0));
    }

    [Fact]
    public void ParseAppendsAndReturnsNullWhenNotAtItsKind()
    {
        var a = new JsonArray();
        a.AddValue(9L);
        // Parse keeps the 9 already present, appends what it reads and returns the same instance.
        Assert.Same(a, a.Parse(new JsonTextReader("[1]")));
        Assert.Equal("[9,1]", a.ToString());
        Assert.Null(a.Parse(new JsonTextReader("{}")));
        Assert.Empty(new JsonObject(new JsonTextReader("[1]")));
        var s = new JsonString("x");
        // A null token makes Parse return null and also clears the text held before.
        Assert.Null(s.Parse(new JsonTextReader("null")));
        Assert.Null(s.value);
    }

    [Fact]
    public void EnumeratingAChangedContainerFails()
    {
        var a = Json.ParseArray("[1,2]");
        Assert.Throws<InvalidOperationException>(() =>
        {
            // Adding succeeds; it is the enumerator's next step after the change that throws.
            foreach (var v in a) a.AddValue(3L);
        });
        var o = Json.ParseObject("{\"a\":1}");
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var p in o) o.Clear();
        });
    }
}
