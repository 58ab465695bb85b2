/*
 * Checks how Json.Parse fills the fields of typed classes and how Json.Stringify reads them, using
 * nested classes that gather enums, structs, lists, arrays and dictionaries. Results are compared
 * as exact values or text, failures by exception type. Sample types such as Point and Colour are
 * shared with MapperTests, and the common "Json" collection keeps xunit from running the two
 * classes in parallel.
 */
namespace Client.Tests.Json;

using Json = global::Json;

// Fields are stored by setters made once per class; what they store, and how they fail, is what
// storing through reflection gave.
[Collection("Json")]
public class MapperFieldStoreTests
{
    public class Fields
    {
        /// <summary>
        /// Parse replaces this value although C# forbids assignment after construction: 7 in the
        /// text overwrites 1.
        /// </summary>
        public readonly int fixedAtStart = 1;
        /// <summary>
        /// Starts away from zero so that a null in the text visibly resets it to (0, 0).
        /// </summary>
        public Point point = new() { x = 5, y = 6 };
        public MapperTests.Other? other;
        public Colour colour = Colour.Red;
        public Small small;
        public List<int>? ints;
        public Bag<int>? bag;
        public string?[]? texts;
        public Dictionary<string, double>? reals;
    }

    /// <summary>
    /// A plain List&lt;int&gt; cannot be stored in a Bag&lt;int&gt; field, so the reader has to
    /// create the derived type itself.
    /// </summary>
    public class Bag<T> : List<T>;

    [Fact]
    public void EveryKindOfFieldIsStoredAsReflectionStoredIt()
    {
        var f = Json.Parse<Fields>("{\"fixedAtStart\":7,\"point\":null,\"colour\":4,\"small\":200,\"ints\":[1,2],\"bag\":[3],"
            + "\"texts\":[\"a\",null,1],\"reals\":{\"x\":1.5,\"y\":-2}}");
        Assert.Equal(7, f.fixedAtStart);
        Assert.Equal(default, f.point);
        Assert.Equal(Colour.Blue, f.colour);
        Assert.Equal(Small.B, f.small);
        Assert.Equal([1, 2], f.ints!);
        Assert.Equal([3], f.bag!);
        Assert.IsType<Bag<int>>(f.bag);
        Assert.Equal(new string?[] { "a", null, "1" }, f.texts);
        Assert.Equal(new Dictionary<string, double> { ["x"] = 1.5, ["y"] = -2 }, f.reals);
    }

    // A list or dictionary derived from the exact types may enumerate in its own way.
    public class Backwards<T> : List<T>, System.Collections.IList
    {
        /// <summary>
        /// Only access through IList sees the reversed order. The items 1, 2, 3 are written as
        /// [3,2,1], so the writer must not read a derived list as if it were a plain List.
        /// </summary>
        object? System.Collections.IList.this[int index]
        {
            get => this[Count - 1 - index];
            set => throw new NotSupportedException();
        }
    }

    public class Lists
    {
        public List<int>? plain;
        public List<int>? backwards;
        public Dictionary<string, double>? reals;
        public SortedList<string, int>? sorted;
        public Colour[]? colours;
    }

    [Fact]
    public void EveryKindOfFieldIsWrittenAsReflectionReadIt()
    {
        var f = new Fields
        {
            point = new Point { x = 1, y = -2 }, colour = Colour.Blue, small = Small.B, ints = [1, 2], bag = [3],
            texts = ["a", null], reals = new() { ["x"] = 1.5, ["y"] = -2 },
        };
        Assert.Equal("{\"fixedAtStart\":1,\"point\":{\"x\":1,\"y\":-2},\"other\":null,\"colour\":4,\"small\":200,"
            + "\"ints\":[1,2],\"bag\":[3],\"texts\":[\"a\",null],\"reals\":{\"x\":1.5,\"y\":-2}}", Json.Stringify(f, false));
        f.other = new MapperTests.Other();
        f.texts = null;
        Assert.Contains("\"other\":null,", Json.Stringify(f, false));
        Assert.Contains("\"texts\":null,", Json.Stringify(f, false));

        var l = new Lists
        {
            plain = [1, 2, 3], backwards = new Backwards<int> { 1, 2, 3 }, reals = new() { ["a"] = 0.25 },
            sorted = new() { ["b"] = 2, ["a"] = 1 }, colours = [Colour.Green, Colour.Red],
        };
        Assert.Equal("{\"plain\":[1,2,3],\"backwards\":[3,2,1],\"reals\":{\"a\":0.25},\"sorted\":{\"a\":1,\"b\":2},\"colours\":[2,1]}",
            Json.Stringify(l, false));
    }

    [Fact]
    public void AValueOfTheWrongTypeForAFieldIsRefusedAsBefore()
    {
        // Other.Parse returns a string, which does not fit the field.
        Assert.Throws<ArgumentException>(() => Json.Parse<Fields>("{\"other\":{}}"));
        Assert.Throws<FormatException>(() => Json.Parse<Fields>("{\"reals\":{\"x\":1,\"x\":2}}"));
    }

    public class Trio
    {
        public int a;
        public int b;
        public int c;
    }

    [Theory]
    [InlineData("{\"c\":3,\"b\":2,\"a\":1}", 1, 2, 3)]
    [InlineData("{\"a\":1,\"a\":9,\"x\":0,\"c\":3}", 1, 0, 3)]
    [InlineData("{\"\\u0062\":2,\"b\":8}", 0, 2, 0)]
    [InlineData("{\"b\":{\"a\":7},\"a\":1}", 1, 0, 0)]
    public void EachFieldReadsTheFirstMemberOfItsNameInAnyOrder(string text, int a, int b, int c)
    {
        var t = Json.Parse<Trio>(text);
        Assert.Equal((a, b, c), (t.a, t.b, t.c));
        // The same text is read again from a value tree, so both kinds of reader must agree.
        var tree = Json.Parse<Trio>(new JsonValueReader(Json.ParseValue(text)));
        Assert.Equal((a, b, c), (tree.a, tree.b, tree.c));
    }

    sealed class Hidden
    {
        public int v = 0;
        public Hidden? next = null;
    }

    [Fact]
    public void ANonPublicClassIsReadLikeAPublicOne()
    {
        var h = Json.Parse<Hidden>("{\"v\":3,\"next\":{\"v\":4}}");
        Assert.Equal((3, 4), (h.v, h.next!.v));
    }
}
