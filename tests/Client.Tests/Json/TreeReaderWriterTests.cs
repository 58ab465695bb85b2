/*
 * Covers the pair that works on trees instead of text: JsonValueWriter turns writer calls into
 * JsonValue nodes, and JsonValueReader presents such nodes through the reader calls. Writer tests
 * make a series of calls, take the result with ToValue and inspect its nodes or its text. Reader
 * tests mostly parse a text into a tree first and then move a cursor over it. Misuse that the text
 * classes tolerate often throws here, so the two families are not fully interchangeable.
 */
namespace Client.Tests.Json;

using Json = global::Json;

public class TreeReaderWriterTests
{
    [Fact]
    public void WriterBuildsTheTreeOfItsCalls()
    {
        var w = new JsonValueWriter();
        w.BeginObject();
        w.WriteName("a");
        w.Write(1);
        w.BeginArray("b");
        w.Write(1);
        w.Write(true);
        w.WriteNull();
        w.Write(0);
        w.Write(default(DateTime));
        w.Write(1.25m);
        w.Write('c');
        w.Write(ulong.MaxValue);
        w.EndArray();
        w.EndObject();
        var o = Assert.IsType<JsonObject>(w.ToValue());
        Assert.Equal(1, Assert.IsType<JsonInterger>(o.GetValue("a")).value);
        var b = o.GetArray("b")!;
        // True and zero come from shared instances, while WriteNull and a default date are both
        // stored as a null element.
        Assert.Same(JsonBool.True, b.GetValue(1));
        Assert.Null(b.GetValue(2));
        Assert.Same(JsonInterger.Zero, b.GetValue(3));
        Assert.Null(b.GetValue(4));
        // The tree keeps a decimal as a string, so it is quoted in the output, unlike in
        // JsonTextWriter. ulong.MaxValue is held as a signed 64-bit integer and therefore turns
        // into -1.
        Assert.Equal("1.25", Assert.IsType<JsonString>(b.GetValue(5)).value);
        Assert.Equal("c", b.GetString(6));
        Assert.Equal(-1, b.GetLong(7));
        Assert.Equal("{\"a\":1,\"b\":[1,true,null,0,null,\"1.25\",\"c\",-1]}", o.ToString());
    }

    [Fact]
    public void WriterErrorsLeaveTheTreeAsItWas()
    {
        var w = new JsonValueWriter();
        w.BeginObject();
        // A value inside an object needs a name first. The rejected write adds nothing, so the
        // same writer can carry on with "a".
        var missing = Assert.Throws<InvalidOperationException>(() => w.Write(1));
        Assert.Contains("name", missing.Message);
        w.Write("a", 1);
        Assert.Throws<InvalidOperationException>(() => w.EndArray());
        var unfinished = Assert.Throws<InvalidOperationException>(() => w.ToValue());
        w.EndObject();
        Assert.Equal("{\"a\":1}", w.ToValue()!.ToString());
        Assert.NotEqual(missing.Message, unfinished.Message);

        var arr = new JsonValueWriter();
        arr.BeginArray();
        // The name itself is accepted; the error comes with the next value and ends with the stray
        // name. The array stays empty and can still be closed.
        arr.WriteName("oops");
        var inArray = Assert.Throws<InvalidOperationException>(() => arr.Write(2));
        Assert.EndsWith("oops", inArray.Message);
        Assert.Throws<InvalidOperationException>(() => arr.EndObject());
        arr.EndArray();
        Assert.Equal("[]", arr.ToValue()!.ToString());
        Assert.Throws<InvalidOperationException>(() => new JsonValueWriter().EndObject());
    }

    /// <summary>
    /// A second value at the top level replaces the first, where JsonTextWriter would join the two
    /// with a comma.
    /// </summary>
    [Fact]
    public void TopLevelWritesReplaceTheRootAndClearForgetsIt()
    {
        var w = new JsonValueWriter();
        w.Write("first");
        w.Write(2.5);
        Assert.Equal(2.5, Assert.IsType<JsonFloat>(w.ToValue()).value);
        w.Clear();
        Assert.Null(w.ToValue());
    }

    /// <summary>
    /// A self-writing value that is not a tree node, so the writer has to build nodes from the
    /// calls Stringify makes.
    /// </summary>
    sealed class Pair : IJsonValue
    {
        public void Stringify(JsonWriter writer)
        {
            writer.BeginObject();
            writer.Write("k", "v");
            writer.EndObject();
        }

        public object? Parse(JsonReader reader) => this;
    }

    [Fact]
    public void ForeignSelfWritingValueBecomesTheRoot()
    {
        var w = new JsonValueWriter();
        w.Write((IJsonValue)new Pair());
        Assert.Equal("{\"k\":\"v\"}", w.ToValue()!.ToString());
    }

    [Fact]
    public void ReaderFeedsTheTreesOwnParseAnEqualTree()
    {
        var tree = Json.ParseValue("[1,[2,3],{\"a\":4},null,\"s\",true,1.5]")!;
        var r = new JsonValueReader(tree);
        Assert.True(r.BeginArray());
        Assert.Equal(7, r.PeekValueCount());
        // EndArray succeeds with all seven elements unread. The copy below uses a new reader
        // because this one has already left the root.
        Assert.True(r.EndArray());
        var copy = Json.ParseValue(new JsonValueReader(tree))!;
        Assert.Equal(tree.ToString(), copy.ToString());

        var empty = new JsonValueReader(new JsonArray());
        Assert.True(empty.BeginArray());
        Assert.Equal(0, empty.PeekValueCount());
        Assert.True(empty.IsArrayEnd());
    }

    [Fact]
    public void ReaderWalksObjectsByMoveNextAndMoveTo()
    {
        var r = new JsonValueReader(Json.ParseObject("{\"a\":1,\"b\":2}"));
        // Outside any array IsArrayEnd answers true, so a loop that waits for it stops at once.
        Assert.True(r.IsArrayEnd());
        Assert.False(r.MoveNext());
        Assert.True(r.BeginObject());
        // JsonTextReader returns null before the first MoveNext; this reader throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.PeekName());
        Assert.True(r.MoveNext());
        Assert.Equal("a", r.PeekName());
        Assert.True(r.MoveNext());
        Assert.Equal("b", r.PeekName());
        Assert.False(r.MoveNext());
        // MoveTo works even after MoveNext has run off the end, and "b" is the last member, so
        // nothing follows it.
        Assert.True(r.MoveTo("b"));
        Assert.False(r.MoveNext());
        Assert.True(r.MoveTo("a"));
        Assert.Equal(1, r.ReadInt());
        Assert.False(r.MoveTo("z"));
        // The failed search for "z" left the cursor on "a".
        Assert.Equal("a", r.PeekName());
        Assert.True(r.EndObject());
        // Once the root has been left there is no open object, and these calls throw instead of
        // returning false.
        Assert.Throws<InvalidOperationException>(() => r.EndObject());
        Assert.Throws<InvalidOperationException>(() => r.MoveTo("a"));
        Assert.Throws<InvalidOperationException>(() => r.PeekName());
    }

    /// <summary>
    /// The rules match the text reader's: 300 wraps to 44 as a byte, 4294967297 wraps to 1 as an
    /// int, "-" gives the default date and an empty string gives '\0'. The failed ReadInt does not
    /// move, so ReadChar still finds "x".
    /// </summary>
    [Fact]
    public void ReaderConvertsNodesAsTheFacadeDoes()
    {
        Assert.Equal(7, new JsonValueReader(new JsonString("7")).ReadInt());
        var nul = new JsonValueReader(null);
        Assert.Equal(JsonTokenType.Null, nul.CurrentToken);
        Assert.Equal(0, nul.ReadInt());
        Assert.Null(nul.ReadString());

        var r = new JsonValueReader(Json.ParseArray("[300, \"x\", true, \"2024-03-05 07:08:09\", \"-\", 2.5, \"\", 4294967297]"));
        r.BeginArray();
        Assert.Equal(44, r.ReadByte());
        Assert.Throws<FormatException>(() => r.ReadInt());
        Assert.Equal('x', r.ReadChar());
        Assert.Equal(JsonTokenType.True, r.CurrentToken);
        Assert.Equal(1, r.ReadInt());
        Assert.Equal(new DateTime(2024, 3, 5, 7, 8, 9), r.ReadDateTime());
        Assert.Equal(default, r.ReadDateTime());
        Assert.Equal(2.5m, r.ReadDecimal());
        Assert.Equal('\0', r.ReadChar());
        Assert.Equal(1, r.ReadInt());
        Assert.True(r.IsArrayEnd());
    }

    [Fact]
    public void BeginOfTheWrongKindInAnArrayConsumesTheElement()
    {
        var r = new JsonValueReader(Json.ParseArray("[5,{\"a\":1},6]"));
        r.BeginArray();
        // This mismatch uses up the 5, so the identical call on the next line meets the object and
        // succeeds.
        Assert.False(r.BeginObject());
        Assert.True(r.BeginObject());
        Assert.Equal(1, r.ReadInt("a"));
        Assert.True(r.EndObject());
        Assert.Equal(6, r.ReadInt());
        Assert.True(r.IsArrayEnd());
    }

    /// <summary>
    /// The writer's copy needs just the shared reader calls, so a tree serves as a source as well
    /// as text does.
    /// </summary>
    [Fact]
    public void TextWriterCopiesFromATreeReader()
    {
        var tree = Json.ParseValue("{\"a\":[1,null,{\"b\":\"c\"}],\"d\":false}");
        var w = new JsonTextWriter(false);
        w.Write(new JsonValueReader(tree));
        Assert.Equal("{\"a\":[1,null,{\"b\":\"c\"}],\"d\":false}", w.ToString());
    }
}
