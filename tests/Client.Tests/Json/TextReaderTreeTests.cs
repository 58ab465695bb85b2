namespace Client.Tests.Json;

using Json = global::Json;

// The text reader builds trees straight from its token table; a derived reader takes the general
// walk through the public reads. Both must give the same tree and leave the cursor in the same place.
public class TextReaderTreeTests
{
    sealed class WalkedReader(string text) : JsonTextReader(text);

    const string DOC = "[{\"a\":1,\"b\":[true,false,null,0,-0,1.5,1e3,\"x\\\"y\",\"\\u0041\"],\"a\":{},\"\\u0063\":[]},"
        + " \"plain\", 12 , {\"n\" : /* c */ null}, [[],[{}]], 9223372036854775807]";

    // Each step: what to do before the tree is read (enter the array, move to a member...).
    public static TheoryData<string, string> Steps => new()
    {
        { DOC, "" },
        { DOC, "[" },
        { DOC, "[e" },
        { DOC, "[{" },
        { DOC, "[{n" },
        { DOC, "[{nn" },
        { DOC, "[sssss" },
        { "{\"k\":[1,{\"z\":2}],\"k\":3}", "{n" },
        { "\"only\"", "" },
        // Records whose names change at the same place: longer, shorter, escaped, with a quotation mark.
        { "[{\"a\":1,\"b\":2},{\"ab\":1,\"a\":2},{\"a\":0,\"b\":{\"a\":[{\"b\":1}]}},{\"\\u0061\":3},{\"a\\\"\":4,\"a\":5},{\"a\\\\\":6},{\"a\":7}]", "" },
        { "{}", "" },
    };

    static void Walk(JsonTextReader r, string steps)
    {
        foreach (char step in steps)
        {
            switch (step)
            {
                case '[': Assert.True(r.BeginArray()); break;
                case '{': Assert.True(r.BeginObject()); break;
                case 'n': Assert.True(r.MoveNext()); break;
                case 's': r.SkipValue(); break;
                case 'e': r.ReadInt(); break;
            }
        }
    }

    static string Show(Func<object?> read)
    {
        try
        {
            return read()?.ToString() ?? "null";
        }
        catch (Exception e)
        {
            return "fails with " + e.GetType().Name;
        }
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void ATreeFromTheTableIsTheTreeOfTheWalk(string text, string steps)
    {
        var direct = new JsonTextReader(text);
        var walked = new WalkedReader(text);
        Walk(direct, steps);
        Walk(walked, steps);

        Assert.Equal(Show(() => Json.ParseValue(walked)), Show(() => Json.ParseValue(direct)));
        Assert.Equal(walked.Current, direct.Current);
        Assert.Equal(walked.CurrentToken, direct.CurrentToken);
        // The containers' own Parse, on whatever is under the cursor now.
        Assert.Equal(Show(() => new JsonObject().Parse(walked)), Show(() => new JsonObject().Parse(direct)));
        Assert.Equal(walked.Current, direct.Current);
        Assert.Equal(Show(() => new JsonArray().Parse(walked)), Show(() => new JsonArray().Parse(direct)));
        Assert.Equal(walked.Current, direct.Current);
    }

    [Fact]
    public void NamesThatChangeFromRecordToRecordAreReadAsWritten()
    {
        var a = Json.ParseArray("[{\"ab\":1},{\"a\":2},{\"a\\\"\":3},{\"a\\\\\":4},{\"\\u0061\":5},{\"a\":6}]");
        string[] names = a.values.Select(v => ((JsonObject)v!).GetNameAt(0)).ToArray();
        Assert.Equal(["ab", "a", "a\"", "a\\", "a", "a"], names);
    }

    [Fact]
    public void ATreeKeepsRepeatedNamesSharedValuesAndAppendsToAFilledContainer()
    {
        var o = Json.ParseObject("{\"a\":true,\"a\":0,\"s\":\"fish\",\"t\":\"fish\"}");
        Assert.Equal(4, o.Count);
        Assert.Same(JsonBool.True, o.GetValueAt(0));
        Assert.Same(JsonInterger.Zero, o.GetValueAt(1));
        Assert.Equal("fish", o.GetString("t"));

        var a = new JsonArray();
        a.AddValue(7L);
        Assert.Same(a, a.Parse(new JsonTextReader("[1,[2]]")));
        Assert.Equal("[7,1,[2]]", a.ToString());
    }

    // Raw texts around the length up to which decoded texts are shared, with the escape at their
    // end (where a short decode could run past the text) and at their start.
    public static TheoryData<string, string> EscapedTexts()
    {
        var data = new TheoryData<string, string>();
        foreach (int plain in new[] { 0, 1, 28, 29, 30, 31, 32, 40 })
        {
            string body = new('x', plain);
            data.Add(body + "\\n", body + "\n");
            data.Add(body + "\\u0041", body + "A");
            data.Add("\\\"" + body, "\"" + body);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EscapedTexts))]
    public void EscapedTextsOfEveryLengthDecodeAsWrittenAndRepeat(string raw, string decoded)
    {
        string doc = "[{\"" + raw + "\":\"" + raw + "\"},{\"" + raw + "\":\"" + raw + "\",\"k\":1}]";
        foreach (var a in new[] { Json.ParseArray(doc), Json.ParseArray(new WalkedReader(doc)) })
        {
            for (int i = 0; i < 2; i++)
            {
                var o = a.GetObject(i)!;
                Assert.Equal(decoded, o.GetNameAt(0));
                Assert.Equal(decoded, o.GetString(decoded));
            }
        }
        var r = new JsonTextReader(doc);
        r.BeginArray();
        r.BeginObject();
        r.MoveNext();
        Assert.Equal(decoded, r.PeekName());
        Assert.Equal(decoded, r.ReadString());
    }

    [Fact]
    public void NumberFailuresPassThroughTheDirectBuild()
    {
        Assert.Throws<OverflowException>(() => Json.ParseValue("[99999999999999999999]"));
        Assert.Throws<FormatException>(() => Json.ParseValue("{\"a\":1e}"));
        var r = new JsonTextReader("{\"a\":1}");
        r.BeginObject();
        Assert.Throws<Exception>(() => Json.ParseValue(r));
    }

    [Fact]
    public void ALargeTableIsBorrowedAndHandedBackOnRelease()
    {
        var tokens = typeof(JsonTextReader).GetField("tokens", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        string large = "[" + string.Join(",", Enumerable.Range(0, 200_000)) + "]";
        var r = new JsonTextReader(large);
        Assert.True(((Array)tokens.GetValue(r)!).Length >= 200_002);
        r.BeginArray();
        Assert.Equal(199_999, r.PeekValueCount() - 1);

        r.Release();
        Assert.True(((Array)tokens.GetValue(r)!).Length <= 1 << 16);
        // The kept table serves small texts, and a second large text borrows again.
        r.Parse("[1,2]");
        Assert.Equal("[1,2]", Json.ParseValue(r)!.ToString());
        r.Parse(large);
        Assert.Equal(200_000, ((JsonArray)Json.ParseValue(r)!).Count);
        r.Release();

        // A text that fails past the kept size leaves a reader that releases and reads again.
        Assert.Throws<FormatException>(() => r.Parse(large[..^1]));
        r.Release();
        r.Parse("{\"a\":[1]}");
        Assert.Equal("{\"a\":[1]}", Json.ParseValue(r)!.ToString());
    }
}
