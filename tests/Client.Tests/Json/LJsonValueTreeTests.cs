/*
 * Pins down the tree in memory: how each kind of value converts to the C# primitives and to text,
 * and how objects and arrays add, find, replace and remove entries. Conversions and Texts are
 * tables that xUnit feeds row by row to one theory each, and the other tests build small trees by
 * hand. Objects and arrays are often checked through ToString, so those tests lean on the writer
 * too. Two differences matter throughout: a missing member against a null one, and a C# null
 * against a stored value of kind Null.
 */
namespace Client.Tests.Json;

public class LJsonValueTreeTests
{
    /// <summary>
    /// This constructor does not check the payload against the kind. The tables need it for the
    /// kind Null, which behaves otherwise than a value made from a null string.
    /// </summary>
    static LJsonDataValue Of(LJsonValueType type, object? payload) => new(type, payload);

    // Kind, then ToBool, ToInt, ToUInt, ToLong, ToULong, ToFloat, ToDouble.
    public static TheoryData<LJsonValue, bool, int, uint, long, ulong, float, double> Conversions => new()
    {
        { Of(LJsonValueType.Null, null), false, 0, 0, 0, 0, 0f, 0.0 },
        { new LJsonDataValue(true), true, 1, 1, 1, 1, 1f, 1.0 },
        { new LJsonDataValue(false), false, 0, 0, 0, 0, 0f, 0.0 },
        { new LJsonDataValue(-1), true, -1, 4294967295, -1, 18446744073709551615, -1f, -1.0 },
        { new LJsonDataValue(4294967295u), true, -1, 4294967295, 4294967295, 4294967295, 4294967295f, 4294967295.0 },
        { new LJsonDataValue(4294967297L), true, 1, 1, 4294967297, 4294967297, 4294967297f, 4294967297.0 },
        { new LJsonDataValue(-2L), true, -2, 4294967294, -2, 18446744073709551614, -2f, -2.0 },
        { new LJsonDataValue(18446744073709551615ul), true, -1, 4294967295, -1, 18446744073709551615, 18446744073709551615f, 18446744073709551615.0 },
        { new LJsonDataValue(2.9), true, 2, 2, 2, 2, 2.9f, 2.9 },
        { new LJsonDataValue(-2.9), true, -2, 4294967294, -2, 18446744073709551614, -2.9f, -2.9 },
        { new LJsonDataValue(-1.5f), true, -1, 4294967295, -1, 18446744073709551615, -1.5f, -1.5 },
        { new LJsonDataValue(0.0), false, 0, 0, 0, 0, 0f, 0.0 },
        { new LJsonDataValue(" -12 "), false, -12, 0, -12, 0, -12f, -12.0 },
        { new LJsonDataValue("1,000.5"), false, 0, 0, 0, 0, 1000.5f, 1000.5 },
        { new LJsonDataValue("4294967295"), false, 0, 4294967295, 4294967295, 4294967295, 4294967295f, 4294967295.0 },
        { new LJsonDataValue("x"), false, 0, 0, 0, 0, 0f, 0.0 },
        { new LJsonDataValue((string?)null), false, 0, 0, 0, 0, 0f, 0.0 },
        { new LJsonDataValue([1, 2]), true, 0, 0, 0, 0, 0f, 0.0 },
        { new LJsonObject(), true, 0, 0, 0, 0, 0f, 0.0 },
        { new LJsonArray(), true, 0, 0, 0, 0, 0f, 0.0 },
    };

    /// <summary>
    /// Integers are cut to their low bits: 4294967297 is 2^32 + 1, so ToInt gives 1, and -1 becomes
    /// 4294967295 as a uint. Doubles lose their fraction towards zero, so -2.9 gives -2. Text must
    /// instead fit the target as a whole or it gives 0: "4294967295" is 0 as an int but right as a
    /// uint, and "1,000.5" reads for the floating types alone. Binary values, objects and arrays
    /// are true, even when empty in the last two cases, yet 0 as numbers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void EachKindConvertsToEveryPrimitive(LJsonValue v, bool b, int i, uint u, long l, ulong ul, float f, double d)
    {
        Assert.Equal(b, v.ToBool());
        Assert.Equal(i, v.ToInt());
        Assert.Equal(u, v.ToUInt());
        Assert.Equal(l, v.ToLong());
        Assert.Equal(ul, v.ToULong());
        Assert.Equal(f, v.ToFloat());
        Assert.Equal(d, v.ToDouble());
        // The narrow types have no columns of their own: the signed ones must be the low bits of
        // ToInt and the unsigned ones those of ToUInt. For the text " -12 " this makes ToSByte -12
        // but ToByte 0.
        Assert.Equal((sbyte)i, v.ToSByte());
        Assert.Equal((short)i, v.ToShort());
        Assert.Equal((byte)u, v.ToByte());
        Assert.Equal((ushort)u, v.ToUShort());
    }

    /// <summary>
    /// The word true matches in any of these casings, but 1 is matched as text and not as a number,
    /// so "01" is false.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("True", true)]
    [InlineData("1", true)]
    [InlineData("01", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    public void TextIsTrueWhenItSaysTrueOrOne(string text, bool expected) =>
        Assert.Equal(expected, new LJsonDataValue(text).ToBool());

    /// <summary>
    /// NaN is not equal to 0 and so counts as true, although ToInt gives 0 for it. The names read
    /// from text here are the ones that ToString gives for such values.
    /// </summary>
    [Fact]
    public void NonFiniteFloatsAreTrueAndTextNamesThem()
    {
        Assert.True(new LJsonDataValue(double.NaN).ToBool());
        Assert.Equal(0, new LJsonDataValue(double.NaN).ToInt());
        Assert.True(double.IsNaN(new LJsonDataValue("NaN").ToDouble()));
        Assert.Equal(double.NegativeInfinity, new LJsonDataValue("-Infinity").ToDouble());
        Assert.Equal(float.PositiveInfinity, new LJsonDataValue("Infinity").ToFloat());
    }

    /// <summary>
    /// The same instance comes back, not a copy, so a change to the returned array shows in the
    /// value. A kind that does not match gives null and is not converted: the text "07" is not
    /// decoded as hex.
    /// </summary>
    [Fact]
    public void ObjectArrayAndBinaryConversionsGoByKind()
    {
        var o = new LJsonObject();
        var a = new LJsonArray();
        byte[] bytes = [7];
        Assert.Same(o, o.ToObject());
        Assert.Null(o.ToArray());
        Assert.Same(a, a.ToArray());
        Assert.Null(a.ToObject());
        Assert.Same(bytes, new LJsonDataValue(bytes).ToBinary());
        Assert.Null(new LJsonDataValue("07").ToBinary());
        Assert.Null(o.ToBinary());
    }

    /// <summary>
    /// A float shows up to 7 significant digits and a double up to 15, so 1f / 3 is 0.3333333.
    /// Exponents start sooner for a float: 12345678f already needs 1.234568E+07, while a double
    /// waits until 1E+15. A string comes back without quotes or escapes, unlike the text from
    /// LJson.ToString, but bytes keep their quotes.
    /// </summary>
    public static TheoryData<LJsonValue, string?> Texts => new()
    {
        { new LJsonDataValue(-5), "-5" },
        { new LJsonDataValue("a \"q\"\n"), "a \"q\"\n" },
        { new LJsonDataValue((string?)null), null },
        { Of(LJsonValueType.Null, null), "null" },
        { new LJsonDataValue(true), "true" },
        { new LJsonDataValue(3000000000u), "3000000000" },
        { new LJsonDataValue(long.MinValue), "-9223372036854775808" },
        { new LJsonDataValue(ulong.MaxValue), "18446744073709551615" },
        { new LJsonDataValue(0.1f), "0.1" },
        { new LJsonDataValue(1f / 3), "0.3333333" },
        { new LJsonDataValue(12345678f), "1.234568E+07" },
        { new LJsonDataValue(1.0 / 3), "0.333333333333333" },
        { new LJsonDataValue(100000.0), "100000" },
        { new LJsonDataValue(0.0001), "0.0001" },
        { new LJsonDataValue(0.00001), "1E-05" },
        { new LJsonDataValue(1e15), "1E+15" },
        { new LJsonDataValue(1.5e20), "1.5E+20" },
        { new LJsonDataValue(float.NaN), "NaN" },
        { new LJsonDataValue(double.PositiveInfinity), "Infinity" },
        { new LJsonDataValue(double.NegativeInfinity), "-Infinity" },
        // Rounded to 15 digits this would pass the largest double; the shortest exact text is kept.
        { new LJsonDataValue(double.MaxValue), "1.7976931348623157E+308" },
        { new LJsonDataValue(-double.MaxValue), "-1.7976931348623157E+308" },
        { new LJsonDataValue(1.79769313486231E+308), "1.79769313486231E+308" },
        { new LJsonDataValue(new byte[] { 0, 0xFF }), "'00FF'" },
    };

    /// <summary>
    /// The expected text may be null: a value made from a null string gives a C# null, while the
    /// kind Null gives the four letters null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void ToStringGivesTheTextOfTheValue(LJsonValue v, string? expected) => Assert.Equal(expected, v.ToString());

    [Fact]
    public void NumberTextIgnoresTheCurrentCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // German uses a comma for the decimal point and a full stop between groups, so code that
        // followed the culture would write -1,5 and could read 1.5 as 15.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal("-1.5", new LJsonDataValue(-1.5).ToString());
            Assert.Equal(1.5, new LJsonDataValue("1.5").ToDouble());
        }
        finally
        {
            // Put back even when an assertion fails, or later code in the same context would run
            // under the German culture.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The kind follows the C# type and not the size of the value: 7u, 7L and 7ul keep three
    /// different kinds although 7 would fit an Int. The types narrower than int have no kind of
    /// their own and are widened to Int, with their sign kept.
    /// </summary>
    [Fact]
    public void ObjectAddersPickTheKindOfEachType()
    {
        var o = new LJsonObject();
        o.AddValue("bool", true);
        o.AddValue("sbyte", (sbyte)-1);
        o.AddValue("byte", (byte)200);
        o.AddValue("short", (short)-300);
        o.AddValue("ushort", (ushort)65535);
        o.AddValue("int", 7);
        o.AddValue("uint", 7u);
        o.AddValue("long", 7L);
        o.AddValue("ulong", 7ul);
        o.AddValue("float", 0.5f);
        o.AddValue("double", 0.5);
        o.AddValue("string", "s");
        o.AddValue("bytes", new byte[] { 1 });
        var kinds = new[]
        {
            LJsonValueType.Bool, LJsonValueType.Int, LJsonValueType.Int, LJsonValueType.Int, LJsonValueType.Int,
            LJsonValueType.Int, LJsonValueType.UInt, LJsonValueType.Long, LJsonValueType.ULong, LJsonValueType.Float,
            LJsonValueType.Double, LJsonValueType.String, LJsonValueType.Binary,
        };
        Assert.Equal(kinds, o.GetValues().Select(v => v!.Type));
        Assert.Equal(-1, o.GetInt("sbyte"));
        Assert.Equal(200, o.GetInt("byte"));
        Assert.Equal(-300, o.GetInt("short"));
        Assert.Equal(65535, o.GetInt("ushort"));

        var a = new LJsonArray();
        a.AddValue((byte)200);
        a.AddValue((sbyte)-1);
        a.AddValue(7ul);
        a.AddValue(0.5f);
        Assert.Equal(new[] { LJsonValueType.Int, LJsonValueType.Int, LJsonValueType.ULong, LJsonValueType.Float }, Enumerable.Range(0, a.Count).Select(i => a[i]!.Type));
    }

    /// <summary>
    /// Adding a null string stores a null member, not a text value. The name counts and is listed,
    /// but the getters fall back to the caller's default just as for a missing name: "a" and
    /// "missing" both give 7. IsHaveValue is what tells the two apart.
    /// </summary>
    [Fact]
    public void ANullTextInAnObjectIsANullMemberThatHidesItsValue()
    {
        var o = new LJsonObject();
        o.AddValue("a", (string?)null);
        Assert.Null(o.GetValue("a"));
        Assert.Null(o["a"]);
        Assert.Null(o.GetString("a"));
        Assert.Equal("", o.GetSafeString("a"));
        Assert.True(o.IsHaveValue("a"));
        Assert.Equal(["a"], o.GetNames());
        Assert.Equal(new LJsonValue?[] { null }, o.GetValues());
        Assert.Equal(1, o.Count);
        Assert.Null(o.GetValueAt(0));
        Assert.Equal("{\"a\":null}", o.ToString());
        Assert.Equal(7, o.GetInt("a", 7));
        Assert.Equal(7, o.GetInt("missing", 7));
        Assert.Equal(9u, o.GetUInt("a", 9));
        Assert.True(o.GetBool("a", true));
    }

    /// <summary>
    /// Entry 0 is a C# null and entry 1 an object of kind Null, so GetString gives null for the
    /// first and the text "null" for the second. Both are written as null, so the difference does
    /// not survive a round trip.
    /// </summary>
    [Fact]
    public void ANullTextInAnArrayIsANullEntryWhileAStoredNullValueConverts()
    {
        var a = new LJsonArray();
        a.AddValue((string?)null);
        a.AddValue(new LJsonDataValue(LJsonValueType.Null, null));
        Assert.Equal(2, a.Count);
        Assert.Null(a[0]);
        Assert.Null(a.GetString(0));
        Assert.Equal("", a.GetSafeString(0));
        Assert.Equal("null", a.GetString(1));
        Assert.Equal("[null,null]", a.ToString());
    }

    /// <summary>
    /// SetValue replaces the first match in place and appends when there is none, which puts c at
    /// index 3. Removing the first a uncovers the second, so GetInt goes from 10 to 3. The third
    /// Remove finds nothing and says so with false, without throwing.
    /// </summary>
    [Fact]
    public void WithTwoMembersOfOneNameLookupsSetsAndRemovesTakeTheFirst()
    {
        var o = new LJsonObject();
        o.AddValue("a", 1);
        o.AddValue("b", 2);
        o.AddValue("a", 3);
        Assert.Equal(1, o.GetInt("a"));
        o.SetValue("a", new LJsonDataValue(10));
        Assert.Equal("{\"a\":10,\"b\":2,\"a\":3}", o.ToString());
        o.SetValue("c", null);
        Assert.Equal("c", o.GetNameAt(3));
        Assert.True(o.Remove("a"));
        Assert.Equal(3, o.GetInt("a"));
        Assert.True(o.Remove("a"));
        Assert.False(o.Remove("a"));
        Assert.Equal(["b", "c"], o.GetNames());
    }

    /// <summary>
    /// The search stops at the first member of that name even if it is null. It does not go on to
    /// the 5, so GetInt gives its default of 0.
    /// </summary>
    [Fact]
    public void AFirstNullMemberHidesALaterMemberOfTheSameName()
    {
        var o = new LJsonObject();
        o.AddValue("a", (LJsonValue?)null);
        o.AddValue("a", 5);
        Assert.Null(o.GetValue("a"));
        Assert.Equal(0, o.GetInt("a"));
    }

    /// <summary>
    /// The name belongs to the object's entry and not to the value. Were it kept in the value,
    /// adding it to the second object as y would rename it in the first.
    /// </summary>
    [Fact]
    public void OneValueInTwoObjectsKeepsItsNameInEach()
    {
        var shared = new LJsonDataValue(1);
        var first = new LJsonObject();
        var second = new LJsonObject();
        first.AddValue("x", shared);
        second.AddValue("y", shared);
        Assert.Equal("x", first.GetNameAt(0));
        Assert.Equal("y", second.GetNameAt(0));
        Assert.Same(shared, first.GetValue("x"));
        Assert.Same(shared, second.GetValue("y"));
        Assert.Equal("{\"x\":1}", first.ToString());
    }

    [Fact]
    public void InsertSetAndRemoveChangeTheListInPlace()
    {
        var o = new LJsonObject();
        o.AddValue("b", 2);
        o.InsertValue(0, "a", new LJsonDataValue(1));
        // Index 2 equals Count at this point, so the insert appends. The list is then a, b, c, and
        // RemoveAt(1) takes out b.
        o.InsertValue(2, "c", new LJsonDataValue(3));
        o.RemoveAt(1);
        Assert.Equal("{\"a\":1,\"c\":3}", o.ToString());
        o.Clear();
        Assert.Equal(0, o.Count);

        var a = new LJsonArray();
        var one = new LJsonDataValue(1);
        var otherOne = new LJsonDataValue(1);
        a.AddValue(otherOne);
        a.AddValue(one);
        a.InsertValue(0, new LJsonDataValue(0));
        // Removal from an array goes by reference. The list is 0, otherOne, one, and a comparison
        // by content would have taken otherOne, which comes first and holds the same number.
        a.Remove(one);
        Assert.Same(otherOne, a[1]);
        a[0] = null;
        a.SetValue(1, new LJsonDataValue("s"));
        Assert.Equal("[null,\"s\"]", a.ToString());
        // This new value has the same text as the stored one but is another instance, so nothing
        // is removed and nothing is thrown.
        a.Remove(new LJsonDataValue("s"));
        Assert.Equal(2, a.Count);
    }

    /// <summary>
    /// Both lists hold one entry, so 1 is the first bad index for reading, setting and removing,
    /// while an insert may go up to Count and fails from 2. A typed getter on a bad index throws
    /// too and does not fall back to a default.
    /// </summary>
    [Fact]
    public void PositionsOutsideTheListFailAndLeaveItUnchanged()
    {
        var o = new LJsonObject();
        o.AddValue("a", 1);
        var a = new LJsonArray();
        a.AddValue(1);
        var failures = new Action[]
        {
            () => o.GetNameAt(1), () => o.GetValueAt(-1), () => _ = o[1], () => o.RemoveAt(1),
            () => o.InsertValue(2, "b", null), () => o.InsertValue(-1, "b", null),
            () => _ = a[1], () => a[1] = null, () => a.SetValue(-1, null), () => a.RemoveAt(1),
            () => a.InsertValue(2, null), () => a.GetInt(1), () => a.GetString(5),
        };
        // Throws wants this exact type, so an IndexOutOfRangeException would not pass. The calls
        // share the two lists, and the texts checked afterwards show that no failed call left a
        // change.
        foreach (var f in failures) Assert.Throws<ArgumentOutOfRangeException>(f);
        Assert.Equal("{\"a\":1}", o.ToString());
        Assert.Equal("[1]", a.ToString());
    }

    /// <summary>
    /// 0x1FF80 is wider than 16 bits, so each narrow getter has to cut it. The low byte 0x80 is
    /// -128 as an sbyte and 128 as a byte; the low 16 bits 0xFF80 are -128 as a short and 65408 as
    /// a ushort. The text "-2.5" is no whole number, so GetInt gives 0, where a stored double of
    /// -2.5 would be cut to -2.
    /// </summary>
    [Fact]
    public void TypedGettersCutTheirConversions()
    {
        var o = new LJsonObject();
        o.AddValue("v", 0x1FF80L);
        o.AddValue("t", "-2.5");
        // The compiler refuses a constant cast that does not fit its type unless it is marked
        // unchecked.
        Assert.Equal(unchecked((sbyte)0x80), o.GetSByte("v"));
        Assert.Equal(0x80, o.GetByte("v"));
        Assert.Equal(unchecked((short)0xFF80), o.GetShort("v"));
        Assert.Equal(0xFF80, o.GetUShort("v"));
        Assert.Equal(-2.5, o.GetDouble("t"));
        Assert.Equal(-2.5f, o.GetFloat("t"));
        Assert.Equal(0, o.GetInt("t"));
        Assert.Null(o.GetObject("t"));
        Assert.Null(o.GetBinary("t"));
        Assert.Equal("-2.5", o.GetString("t"));
    }

    /// <summary>
    /// A mismatched kind and payload get through the constructor, and Type reports the kind as
    /// given. The failure comes when the payload is used: the string "7" under the kind Int is cast
    /// and not parsed, so even ToString throws.
    /// </summary>
    [Fact]
    public void APayloadThatDoesNotFitItsKindFailsWithATypeError()
    {
        var wrong = new LJsonDataValue(LJsonValueType.Int, "7");
        Assert.Equal(LJsonValueType.Int, wrong.Type);
        Assert.Throws<InvalidCastException>(() => wrong.ToInt());
        Assert.Throws<InvalidCastException>(() => wrong.ToBool());
        Assert.Throws<InvalidCastException>(() => wrong.ToString());
        // The writer goes by the kind as well, so a plain data value that claims to be an Object
        // fails there.
        Assert.Throws<InvalidCastException>(() => LJson.ToString(new LJsonDataValue(LJsonValueType.Object, null)));
        Assert.Throws<InvalidCastException>(() => new LJsonDataValue(LJsonValueType.Binary, "00").ToBinary());
        Assert.Equal(7, new LJsonDataValue(LJsonValueType.Int, 7).ToInt());
    }
}
