namespace Client.Tests.Json;

using Json = global::Json;

// Trees built in code are not bounded by a reader: they may nest without end or hold themselves.
public class TreeNestingTests
{
    static JsonArray Deep(int levels)
    {
        var a = new JsonArray();
        for (int i = 1; i < levels; i++)
        {
            var outer = new JsonArray();
            outer.AddValue(a);
            a = outer;
        }
        return a;
    }

    [Fact]
    public void WritingATreeDeeperThanTheReadersAcceptFailsWithTheWritersError()
    {
        var deep = Deep(100_000);
        Assert.Throws<InvalidOperationException>(() => deep.ToString());
        Assert.Throws<InvalidOperationException>(() => new JsonTextWriter(true).Write(deep));
        Assert.Throws<InvalidOperationException>(() => Json.Stringify(deep, false));

        // The failure leaves nothing behind: the deepest tree the readers take still writes and reads.
        string text = Deep(512).ToString();
        Assert.Equal(new string('[', 512) + new string(']', 512), text);
        Assert.Equal(text, Json.ParseValue(text)!.ToString());
    }

    [Fact]
    public void WritingATreeThatHoldsItselfFails()
    {
        var o = new JsonObject();
        var a = new JsonArray();
        o.AddValue("a", a);
        a.AddValue(o);
        var e = Assert.Throws<InvalidOperationException>(() => o.ToString());
        Assert.Contains("contains itself", e.Message);

        // One node side by side in two places is no cycle, nor is a tree held by a mapped object.
        var shared = new JsonArray();
        var twice = new JsonArray();
        twice.AddValue(shared);
        twice.AddValue(shared);
        Assert.Equal("[[],[]]", twice.ToString());
        Assert.Equal("{\"tree\":[[],[]]}", Json.Stringify(new Holder { tree = twice }, false));
    }

    public sealed class Holder
    {
        public JsonValue? tree;
    }

    [Fact]
    public void ReadingADeepOrSelfHoldingTreeFailsAsTheTextReaderDoes()
    {
        var deep = Deep(100_000);
        Assert.Throws<FormatException>(() => Json.ParseValue(new JsonValueReader(deep)));

        var o = new JsonObject();
        o.AddValue("self", o);
        Assert.Throws<FormatException>(() => Json.ParseValue(new JsonValueReader(o)));
        Assert.Throws<FormatException>(() => new JsonTextWriter(false).Write(new JsonValueReader(o)));

        var ok = Deep(512);
        Assert.Equal(ok.ToString(), Json.ParseValue(new JsonValueReader(ok))!.ToString());
    }
}
