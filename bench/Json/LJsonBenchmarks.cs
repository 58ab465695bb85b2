using BenchmarkDotNet.Attributes;

namespace Bench.Json;

using Json = global::Json;

// The typed dialect against the general library and Newtonsoft on the same document: the general
// library's compact text of the shop records, which the dialect reads as it stands.
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LJsonBench
{
    [Params(1000)]
    public int Records;

    string text = "";
    LJsonValue? ours;
    JsonValue? general;
    global::Newtonsoft.Json.Linq.JToken? token;

    [GlobalSetup]
    public void Setup()
    {
        text = JsonDocuments.Text(Records);
        ours = LJson.Parse(text);
        general = Json.ParseValue(text);
        token = global::Newtonsoft.Json.Linq.JToken.Parse(text);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("parse")]
    public object? LJsonParse() => LJson.Parse(text);

    [Benchmark]
    [BenchmarkCategory("parse")]
    public object? GeneralParse() => Json.ParseValue(text);

    [Benchmark]
    [BenchmarkCategory("parse")]
    public object NewtonsoftParse() => global::Newtonsoft.Json.Linq.JToken.Parse(text);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("write")]
    public string LJsonWrite() => LJson.ToString(ours);

    [Benchmark]
    [BenchmarkCategory("write")]
    public string GeneralWrite() => general!.ToString();

    [Benchmark]
    [BenchmarkCategory("write")]
    public string NewtonsoftWrite() => token!.ToString(global::Newtonsoft.Json.Formatting.None);
}
