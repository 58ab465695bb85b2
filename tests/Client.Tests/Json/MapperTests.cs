/*
 * Checks the mapping between C# objects and JSON through the static Json class: Stringify and
 * StringifyTo write, Parse and ParseTo read, and the As methods convert single tree nodes. The
 * types declared before the test class are its sample data. JsonValueWriter and JsonValueReader
 * take the same objects through a value tree instead of text. Expected text is compared exactly,
 * and fields are written in declaration order, so reordering or adding fields in a sample type
 * breaks tests.
 */
namespace Client.Tests.Json;

using Json = global::Json;

/// <summary>
/// The values differ from the positions, so writing a position by mistake would show: Blue is third
/// but must be written as 4.
/// </summary>
public enum Colour
{
    Red = 1,
    Green = 2,
    Blue = 4,
}

/// <summary>
/// 200 does not fit a signed byte, where it would turn into -56, so the unsigned underlying type
/// has to be respected.
/// </summary>
public enum Small : byte
{
    A = 0,
    B = 200,
}

/// <summary>
/// Holds one member for each mapping rule: renamed, left out, attributed without a change,
/// property, static and private. Only a, b and d are mapped. The non-zero starting values show
/// which members a read leaves alone.
/// </summary>
public class Named
{
    public int a = 9;

    [JsonProperty("x")]
    public string? b;

    [JsonProperty(false)]
    public int c = 42;

    [JsonProperty]
    public bool d;

    public int Property { get; set; } = 5;

    public static int s_static = 1;

    int hidden = 3;

    public int Hidden => hidden;
}

/// <summary>
/// Refers to its own type, so describing the type must not recurse forever, and instances can form
/// chains and loops.
/// </summary>
public class Node
{
    public int v;
    public Node? next;
}

public class Base
{
    public int b1;
}

public class Derived : Base
{
    public int d1;
}

/// <summary>
/// Gathers fields whose declared type decides the output, and enums alone, in an array, in a list
/// and as dictionary values.
/// </summary>
public class Holder
{
    public object? any;
    public Base? typed;
    public Colour colour;
    public Small small;
    public Colour[]? colours;
    public List<Colour>? colourList;
    public Dictionary<string, Colour>? colourMap;
}

/// <summary>
/// The order of these fields is the order of the members in the text that EveryKindRoundTrips
/// expects.
/// </summary>
public class Everything
{
    public bool b;
    public char ch;
    public sbyte sb;
    public byte by;
    public short sh;
    public ushort us;
    public int i;
    public uint ui;
    public long l;
    public ulong ul;
    public float f;
    public double d;
    public string? s;
    public decimal m;
    public DateTime t;
    public int[]? arr;
    public List<string?>? list;
    public Dictionary<string, int>? map;
    public JsonObject? tree;
    public Point p;
    public Node? node;
}

public struct Point
{
    public int x;
    public int y;
}

public class IntKeys
{
    public Dictionary<int, string>? map;
}

public class NoDefaultConstructor
{
    public int a;

    public NoDefaultConstructor(int a) => this.a = a;
}

[Collection("Json")]
public class MapperTests
{
    [Fact]
    public void PropertyAttributeRenamesAndLeavesOutFields()
    {
        var n = new Named { a = 1, b = "two", d = true };
        Assert.Equal("{\"a\":1,\"x\":\"two\",\"d\":true}", Json.Stringify(n, false));

        // The text also offers an unknown name, the excluded field and a property. All three are
        // ignored without error, so c keeps 42 and Property keeps 5.
        var back = Json.Parse<Named>("{\"x\":\"B\",\"a\":7,\"z\":1,\"c\":0,\"Property\":8}");
        Assert.Equal(7, back.a);
        Assert.Equal("B", back.b);
        Assert.Equal(42, back.c);
        Assert.False(back.d);
        Assert.Equal(5, back.Property);
    }

    [Fact]
    public void FieldsWithoutMembersKeepTheirConstructedValues()
    {
        var back = Json.Parse<Named>("{}");
        Assert.Equal(9, back.a);
        Assert.Null(back.b);
    }

    [Fact]
    public void EveryKindRoundTrips()
    {
        var e = new Everything
        {
            b = true, ch = 'q', sb = -5, by = 250, sh = -300, us = 60000, i = int.MinValue, ui = uint.MaxValue,
            l = long.MinValue, ul = ulong.MaxValue, f = 1.5f, d = 0.1, s = "tab\tquote\"", m = 12.50m,
            t = new DateTime(2024, 3, 5, 7, 8, 9), arr = [1, 2, 3], list = ["a", null],
            map = new() { ["k"] = 1, ["j"] = 2 }, tree = Json.ParseObject("{\"z\":[1]}"),
            p = new Point { x = 3, y = 4 }, node = new Node { v = 1, next = new Node { v = 2 } },
        };
        string text = Json.Stringify(e, false);
        Assert.Equal(
            "{\"b\":true,\"ch\":\"q\",\"sb\":-5,\"by\":250,\"sh\":-300,\"us\":60000,\"i\":-2147483648,\"ui\":4294967295," +
            "\"l\":-9223372036854775808,\"ul\":18446744073709551615,\"f\":1.5,\"d\":0.1,\"s\":\"tab\\tquote\\\"\"," +
            "\"m\":12.50,\"t\":\"2024-03-05 07:08:09\",\"arr\":[1,2,3],\"list\":[\"a\",null],\"map\":{\"k\":1,\"j\":2}," +
            "\"tree\":{\"z\":[1]},\"p\":{\"x\":3,\"y\":4},\"node\":{\"v\":1,\"next\":{\"v\":2,\"next\":null}}}",
            text);

        var back = Json.Parse<Everything>(text);
        // Comparing texts covers the nested objects and collections without needing an Equals on
        // each type. The decimal keeps its trailing zero, as 12.50 shows.
        Assert.Equal(text, Json.Stringify(back, false));
        Assert.Equal(ulong.MaxValue, back.ul);
        Assert.Equal(12.50m, back.m);

        // A tree holds 64-bit signed integers, so the unsigned maximum goes through it as -1.
        var tree = new JsonValueWriter();
        Json.StringifyTo(e, tree);
        var viaTree = Json.Parse<Everything>(new JsonValueReader(tree.ToValue()));
        // The tree's -1 has the same 64 bits as ulong.MaxValue, so reading it into the ulong field
        // restores the maximum and the text matches again.
        Assert.Equal(text, Json.Stringify(viaTree, false));
        Assert.Contains("\"ul\":-1,", tree.ToValue()!.ToString());
    }

    [Fact]
    public void EnumerationsMapAsTheirUnderlyingIntegers()
    {
        var h = new Holder
        {
            colour = Colour.Blue, small = Small.B, colours = [Colour.Red, Colour.Green],
            colourList = [Colour.Green], colourMap = new() { ["c"] = Colour.Blue },
        };
        string text = Json.Stringify(h, false);
        Assert.Equal("{\"any\":null,\"typed\":null,\"colour\":4,\"small\":200,\"colours\":[1,2],\"colourList\":[2],\"colourMap\":{\"c\":4}}", text);
        var back = Json.Parse<Holder>(text);
        Assert.Equal(Colour.Blue, back.colour);
        Assert.Equal(Small.B, back.small);
        Assert.Equal([Colour.Red, Colour.Green], back.colours);
        Assert.Equal([Colour.Green], back.colourList);
        Assert.Equal(Colour.Blue, back.colourMap!["c"]);
        // An enum at the top level is written as a bare number too.
        Assert.Equal("4", Json.Stringify(Colour.Blue, false));
    }

    [Fact]
    public void FieldsAreWrittenWithTheirDeclaredType()
    {
        // The declared type object has no fields, so the 5 is written as {}. In the same way d1 is
        // lost, because the field is declared as Base.
        var h = new Holder { any = 5, typed = new Derived { b1 = 1, d1 = 2 } };
        Assert.StartsWith("{\"any\":{},\"typed\":{\"b1\":1},", Json.Stringify(h, false));
    }

    [Fact]
    public void SelfReferencingTypesMapAndCyclesAreRefused()
    {
        Assert.Equal("{\"v\":1,\"next\":null}", Json.Stringify(new Node { v = 1 }, false));
        var loop = new Node { v = 1 };
        loop.next = new Node { v = 2, next = loop };
        var e = Assert.Throws<InvalidOperationException>(() => Json.Stringify(loop, false));
        Assert.Contains("Node", e.Message);

        var list = new List<object?>();
        // A list that contains itself is refused as well, although its elements are declared as
        // object.
        list.Add(list);
        Assert.Throws<InvalidOperationException>(() => Json.Stringify(list, false));

        var deep = new Node();
        // This chain has 601 nodes and no repeats, so it is refused for its depth and not for a
        // cycle.
        for (int i = 0; i < 600; i++) deep = new Node { next = deep };
        Assert.Throws<InvalidOperationException>(() => Json.Stringify(deep, false));

        // The same object twice, side by side, is no cycle.
        var shared = new Node { v = 3 };
        var arr = new[] { shared, shared };
        Assert.Equal("[{\"v\":3,\"next\":null},{\"v\":3,\"next\":null}]", Json.Stringify(arr, false));
    }

    [Fact]
    public void DictionaryKeysMustBeText()
    {
        Assert.Equal("{\"a\":1}", Json.Stringify(new Dictionary<string, int> { ["a"] = 1 }, false));
        // The second pass makes sure a repeated use still throws, and does not find something half
        // built by the first. The message ends with the key type's name, System.Int32.
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<NotSupportedException>(() => Json.Stringify(new Dictionary<int, int> { [1] = 1 }, false));
            Assert.EndsWith(typeof(int).FullName!, e.Message);
        }
        // An object whose field has such a dictionary fails on every use, not only the first.
        for (int i = 0; i < 2; i++)
        {
            Assert.Throws<NotSupportedException>(() => Json.Stringify(new IntKeys(), false));
            // The type alone causes the failure: the map is null when writing, and the text has no
            // member for it when reading.
            Assert.Throws<NotSupportedException>(() => Json.Parse<IntKeys>("{}"));
        }
    }

    [Fact]
    public void ReadingContainersOfTheWrongKindGivesNull()
    {
        // A value of the wrong kind is no error. Reference types become null and a struct or
        // number takes its default, while the rest of the object is still read.
        Assert.Null(Json.Parse<Node>("5"));
        Assert.Null(Json.Parse(typeof(int[]), "{}"));
        var e = Json.Parse<Everything>("{\"arr\":{},\"list\":3,\"map\":[1],\"node\":[],\"p\":7,\"tree\":[1]}");
        Assert.Null(e.arr);
        Assert.Null(e.list);
        Assert.Null(e.map);
        Assert.Null(e.node);
        Assert.Equal(0, e.p.x);
        Assert.Null(e.tree);
        Assert.Equal(0, Json.Parse<int>("null"));
    }

    [Fact]
    public void ParseToFillsExistingTargets()
    {
        // An array cannot grow, so the third element is dropped; a text that is too short leaves
        // the remaining slots as they were.
        var two = new int[2];
        Json.ParseTo("[1,2,3]", two);
        Assert.Equal([1, 2], two);
        var three = new[] { 9, 9, 9 };
        Json.ParseTo("[5]", three);
        Assert.Equal([5, 9, 9], three);

        // Lists and dictionaries are added to, not cleared first. A key that the dictionary
        // already holds fails and does not overwrite.
        var list = new List<int> { 7 };
        Json.ParseTo("[8,9]", list);
        Assert.Equal([7, 8, 9], list);

        var dict = new Dictionary<string, int> { ["a"] = 1 };
        Json.ParseTo("{\"b\":2}", dict);
        Assert.Equal(2, dict.Count);
        Assert.Throws<FormatException>(() => Json.ParseTo("{\"a\":3}", dict));

        var n = new Named { a = 1, b = "keep" };
        Json.ParseTo("{\"a\":2}", n);
        Assert.Equal(2, n.a);
        Assert.Equal("keep", n.b);
        // An array given for an object leaves the target unchanged, so a is still 2 from the read
        // before.
        Json.ParseTo("[1]", n);
        Assert.Equal(2, n.a);

        var tree = new JsonArray();
        Json.ParseTo("[1,2]", tree);
        Assert.Equal("[1,2]", tree.ToString());

        // A boxed int has no content to fill, so it is refused even though the text would suit it.
        Assert.Throws<NotSupportedException>(() => Json.ParseTo("1", 5));
        Assert.Throws<ArgumentNullException>(() => Json.ParseTo("1", null!));
        Assert.Throws<ArgumentException>(() => Json.ParseTo("", list));
        Assert.Throws<ArgumentNullException>(() => Json.ParseTo((JsonReader)null!, list));
    }

    // A dictionary cannot keep both members as the tree does, so a repeated name fails the read
    // with a format error like the rest of the read's failures, for typed and general dictionaries,
    // at the top and as a field.
    [Fact]
    public void RepeatedDictionaryMemberFailsWithAFormatError()
    {
        const string TEXT = "{\"a\":1,\"a\":2}";
        // The message names the repeated member in quotes, which helps to find it in a long text.
        Assert.Contains("\"a\"", Assert.Throws<FormatException>(() => Json.Parse<Dictionary<string, int>>(TEXT)).Message);
        Assert.Throws<FormatException>(() => Json.Parse<Dictionary<string, Colour>>(TEXT));
        Assert.Throws<FormatException>(() => Json.Parse<Dictionary<string, Named>>("{\"k\":{},\"k\":{}}"));
        Assert.Throws<FormatException>(() => Json.Parse<Everything>("{\"map\":{\"k\":1,\"k\":2}}"));
        Assert.Throws<FormatException>(() => Json.Parse<Dictionary<string, int>>(new JsonValueReader(Json.ParseValue(TEXT))));
    }

    [Fact]
    public void ArgumentsAreChecked()
    {
        Assert.Equal("null", Json.Stringify(null, true));
        var e = Assert.Throws<ArgumentException>(() => Json.ParseValue(""));
        // The whole message is the word "json". Passing it as the parameter name instead would
        // change the message and break these checks.
        Assert.Equal("json", e.Message);
        // The cast chooses the string overload for the null.
        Assert.Equal("json", Assert.Throws<ArgumentException>(() => Json.ParseObject((string)null!)).Message);
        Assert.Equal("json", Assert.Throws<ArgumentException>(() => Json.ParseArray("")).Message);
        Assert.Throws<ArgumentException>(() => Json.Parse(typeof(int), ""));
        Assert.Throws<ArgumentNullException>(() => Json.Parse((Type)null!, "1"));
        Assert.Throws<ArgumentNullException>(() => Json.Parse(typeof(int), (JsonReader)null!));
    }

    [Fact]
    public void InstantiationFailuresComeFromThePlatform()
    {
        Assert.Throws<MissingMethodException>(() => Json.Parse<NoDefaultConstructor>("{\"a\":1}"));
        // Only failure itself is required here; the exception type is left open.
        Assert.ThrowsAny<Exception>(() => Json.Parse<JsonValue>("1"));
    }

    [Fact]
    public void ParseOfAnIncompatibleResultFailsTheCast()
    {
        // The custom Parse returns a string, and the generic method's cast to Other fails. Stored
        // in a field, the same result gives an ArgumentException instead.
        Assert.Throws<InvalidCastException>(() => Json.Parse<Other>("{}"));
    }

    public sealed class Other : IJsonValue
    {
        public void Stringify(JsonWriter writer) => writer.WriteNull();

        public object? Parse(JsonReader reader)
        {
            // The value is consumed first, so the reader stands after it when the result is
            // refused.
            reader.SkipValue();
            return "not an Other";
        }
    }

    [Fact]
    public void StringifyToWritesIntoBuildersAndWriters()
    {
        // The builder starts with "=" to show that both calls append, and that a null writes the
        // word null.
        var sb = new System.Text.StringBuilder("=");
        Json.StringifyTo(new Point { x = 1 }, sb, false);
        Json.StringifyTo(null, sb, false);
        Assert.Equal("={\"x\":1,\"y\":0}null", sb.ToString());

        var w = new JsonValueWriter();
        Json.StringifyTo(new[] { 1, 2 }, w);
        Assert.Equal("[1,2]", w.ToValue()!.ToString());

        // Formatted text uses a line feed and one space for each level here.
        Assert.Equal("{\n \"x\":1,\n \"y\":2\n}", Json.Stringify(new Point { x = 1, y = 2 }, true));
    }

    // Writes the text of another document as its value, through the library's text forms.
    public sealed class WritesText : IJsonValue
    {
        /// <summary>
        /// Calls two text forms while an outer write is still running. If they shared its buffer,
        /// the outer text would be mixed into theirs or lost.
        /// </summary>
        public void Stringify(JsonWriter writer) => writer.Write(Json.Stringify(new[] { 1, 2 }, false) + Json.ParseArray("[3]"));

        public object? Parse(JsonReader reader) => null;
    }

    [Fact]
    public void TextFormsCalledWhileWritingGiveTheirOwnText()
    {
        // Two elements are used so that a second nested call also has to work after the first. The
        // inner texts are joined into one string, hence the quotes.
        Assert.Equal("[\"[1,2][3]\",\"[1,2][3]\"]", Json.Stringify(new[] { new WritesText(), new WritesText() }, false));
        var tree = new JsonArray();
        tree.AddValue(new WritesText());
        Assert.Equal("[\"[1,2][3]\"]", tree.ToString());
        // A failed write leaves nothing behind for the next one.
        Assert.Throws<InvalidOperationException>(() => Json.Stringify(new Node[] { MakeLoop() }, false));
        // Runs straight after the failed write, so leftover text or a remembered object would show
        // here.
        Assert.Equal("[1]", Json.Stringify(new[] { 1 }, false));
    }

    /// <summary>
    /// The shortest possible cycle: a node that is its own successor.
    /// </summary>
    static Node MakeLoop()
    {
        var n = new Node { v = 1 };
        n.next = n;
        return n;
    }

    [Fact]
    public void ValueTreeConversions()
    {
        Assert.False(Json.AsBool(null));
        Assert.Equal(0, Json.AsInt(null));
        Assert.Null(Json.AsString(null));
        // Integers are cut to the target width without an error: 4294967297 is 2^32 + 1 and leaves
        // 1, 300 - 256 leaves 44, and -1 becomes the largest ulong.
        Assert.Equal(1, Json.AsInt(new JsonInterger(4294967297)));
        Assert.Equal(44, Json.AsByte(new JsonInterger(300)));
        Assert.Equal(ulong.MaxValue, Json.AsULong(new JsonInterger(-1)));
        // An empty string gives the zero character, and a longer one only its first.
        Assert.Equal('\0', Json.AsChar(new JsonString("")));
        Assert.Equal('h', Json.AsChar(new JsonString("hi")));
        // A dash or an empty string counts as no date and gives the default, not a format error.
        Assert.Equal(default, Json.AsDateTime(new JsonString("-")));
        Assert.Equal(default, Json.AsDateTime(new JsonString("")));
        Assert.Equal(new DateTime(2024, 3, 5), Json.AsDateTime(new JsonString("2024-03-05")));
        Assert.Equal(2.5m, Json.AsDecimal(new JsonFloat(2.5)));
        // Decimal could hold 1e20, yet the conversion refuses it, so callers must expect a
        // FormatException for large floats.
        Assert.Throws<FormatException>(() => Json.AsDecimal(new JsonFloat(1e20)));
        Assert.Equal(0.5f, Json.AsFloat(new JsonString("0.5")));
        Assert.Throws<FormatException>(() => Json.AsInt(new JsonString("x")));
    }

    [Fact]
    public void MetadataIsBuiltOnceAndSafelyFromManyThreads()
    {
        var results = new string[8];
        // Each iteration writes only its own slot, so the array needs no lock. Eight objects of
        // one type are written at once, and each text must carry its own number.
        Parallel.For(0, results.Length, i => results[i] = Json.Stringify(new Everything { i = i }, false));
        for (int i = 0; i < results.Length; i++) Assert.Contains("\"i\":" + i + ",", results[i]);
    }
}
