using System.Text;
using BenchmarkDotNet.Attributes;

namespace Bench.Json;

using Json = global::Json;

// The general library against System.Text.Json (and Newtonsoft) on the same documents, at sizes from
// one record to 100,000 so that cost against size stays visible. All of them:
//     cd bench && dotnet run -c Release -- --filter '*Bench.Json.Json*'
//
// The same documents for every library: a list of shop records with text, numbers, nested
// objects and arrays, a few escapes, and non-ASCII names.
public static class JsonDocuments
{
    /// <summary>
    /// The data sits in public fields, not properties, and System.Text.Json skips fields unless
    /// IncludeFields is set.
    /// </summary>
    public sealed class Record
    {
        public int id;
        public string? name;
        public double price;
        public bool active;
        public long stamp;
        public string[]? tags;
        public Position? pos;
        public List<int>? counts;
        public string? note;
    }

    public sealed class Position
    {
        public double x;
        public double y;
    }

    public sealed class Shop
    {
        public string? title;
        public int version;
        public Record[]? items;
        public Dictionary<string, int>? totals;
    }

    public static Shop Make(int count)
    {
        // The fixed seed makes calls with the same count give equal records, which lets
        // JsonMappingBench build its object and its text separately. Each record draws price, x,
        // then y, so reordering the draws changes the document.
        var rnd = new Random(11);
        var shop = new Shop { title = "store \"main\"", version = 3, items = new Record[count], totals = new() };
        for (int i = 0; i < count; i++)
        {
            // Record 0 gets a Thai name, tag tier0 and the note full of escapes; record 1 gets a
            // Chinese name, active false, stamp 1700000007919, counts 1, 2, 3 and the plain note.
            shop.items[i] = new Record
            {
                id = i,
                name = (i % 3 == 0 ? "ปลาทอง" : i % 3 == 1 ? "金鱼" : "goldfish") + " #" + i,
                price = Math.Round(rnd.NextDouble() * 1000, 2),
                active = i % 2 == 0,
                stamp = 1_700_000_000_000L + i * 7919L,
                tags = ["fish", "tier" + (i % 5), "sale"],
                pos = new Position { x = rnd.Next(-568, 568) + 0.5, y = rnd.Next(-320, 320) + 0.25 },
                counts = [i, i * 2, i * 3],
                note = i % 10 == 0 ? "line one\nline \"two\"\t\\end" : "plain note",
            };
            shop.totals["k" + i] = i * 10;
        }
        return shop;
    }

    public static string Text(int count) => Json.Stringify(Make(count), false);
}

[MemoryDiagnoser]
public class JsonTextToTreeBench
{
    [Params(10, 1000, 100_000)]
    public int Records;

    string text = "";

    [GlobalSetup]
    public void Setup() => text = JsonDocuments.Text(Records);

    [Benchmark(Baseline = true)]
    public object? Ours() => Json.ParseValue(text);

    [Benchmark]
    public object SystemTextJsonDocument()
    {
        // Disposal returns the pooled buffers, after which the root element can no longer be read,
        // so only its ValueKind leaves the method.
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return doc.RootElement.ValueKind;
    }

    // The node tree makes its nodes only when they are first visited, so this is a parse into a
    // view of the document; the next row visits every node, which is what our tree holds.
    [Benchmark]
    public object? SystemTextJsonNode() => System.Text.Json.Nodes.JsonNode.Parse(text);

    [Benchmark]
    public object? SystemTextJsonNodeEveryNodeMade()
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(text);
        JsonTreeToTextBench.Touch(node);
        return node;
    }

    [Benchmark]
    public object Newtonsoft() => global::Newtonsoft.Json.Linq.JToken.Parse(text);
}

[MemoryDiagnoser]
public class JsonTreeToTextBench
{
    [Params(10, 1000, 100_000)]
    public int Records;

    JsonValue? ours;
    System.Text.Json.Nodes.JsonNode? node;
    global::Newtonsoft.Json.Linq.JToken? token;

    [GlobalSetup]
    public void Setup()
    {
        string text = JsonDocuments.Text(Records);
        ours = Json.ParseValue(text);
        node = System.Text.Json.Nodes.JsonNode.Parse(text);
        // Walk the node tree once so that it is a built tree rather than a view of the text.
        Touch(node);
        token = global::Newtonsoft.Json.Linq.JToken.Parse(text);
    }

    internal static void Touch(System.Text.Json.Nodes.JsonNode? n)
    {
        if (n is System.Text.Json.Nodes.JsonObject o)
            foreach (var p in o) Touch(p.Value);
        else if (n is System.Text.Json.Nodes.JsonArray a)
            foreach (var e in a) Touch(e);
    }

    [Benchmark(Baseline = true)]
    public string Ours() => ours!.ToString();

    [Benchmark]
    public string SystemTextJsonNode() => node!.ToJsonString();

    [Benchmark]
    public string Newtonsoft() => token!.ToString(global::Newtonsoft.Json.Formatting.None);
}

/// <summary>
/// Grouping by category gives read and write a baseline each, so ratios are taken only within one
/// direction.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonMappingBench
{
    [Params(1000)]
    public int Records;

    string text = "";
    JsonDocuments.Shop shop = null!;
    /// <summary>
    /// One instance serves all calls because System.Text.Json caches type metadata per options
    /// object. Without IncludeFields a Shop would serialize as an empty object.
    /// </summary>
    readonly System.Text.Json.JsonSerializerOptions options = new() { IncludeFields = true };

    [GlobalSetup]
    public void Setup()
    {
        shop = JsonDocuments.Make(Records);
        text = JsonDocuments.Text(Records);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("read")]
    public object OursRead() => Json.Parse<JsonDocuments.Shop>(text);

    [Benchmark]
    [BenchmarkCategory("read")]
    public object? SystemTextJsonRead() => System.Text.Json.JsonSerializer.Deserialize<JsonDocuments.Shop>(text, options);

    [Benchmark]
    [BenchmarkCategory("read")]
    public object? NewtonsoftRead() => global::Newtonsoft.Json.JsonConvert.DeserializeObject<JsonDocuments.Shop>(text);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("write")]
    public string OursWrite() => Json.Stringify(shop, false);

    [Benchmark]
    [BenchmarkCategory("write")]
    public string SystemTextJsonWrite() => System.Text.Json.JsonSerializer.Serialize(shop, options);

    [Benchmark]
    [BenchmarkCategory("write")]
    public string NewtonsoftWrite() => global::Newtonsoft.Json.JsonConvert.SerializeObject(shop);
}

// The typed read from one record to 100,000: the cost per record should stay flat, and large
// documents should not cost more per record (nor collect more) than small ones.
[MemoryDiagnoser]
public class JsonTypedReadScalingBench
{
    [Params(1, 10, 100, 1000, 10_000, 100_000)]
    public int Records;

    string text = "";
    readonly System.Text.Json.JsonSerializerOptions options = new() { IncludeFields = true };
    readonly JsonTextReader reader = new("0");

    [GlobalSetup]
    public void Setup() => text = JsonDocuments.Text(Records);

    [Benchmark(Baseline = true)]
    public object OursRead() => Json.Parse<JsonDocuments.Shop>(text);

    [Benchmark]
    public object? SystemTextJsonRead() => System.Text.Json.JsonSerializer.Deserialize<JsonDocuments.Shop>(text, options);

    // The reader's own part of the read: its token table, reused from one text to the next
    // (borrowed from the pool past 65,536 tokens), so it should allocate nothing.
    [Benchmark]
    public int OursTokenizeOnly()
    {
        reader.Parse(text);
        int tokens = reader.PeekValueCount();
        reader.Release();
        return tokens;
    }
}
