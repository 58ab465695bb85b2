using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using DNS;
using SimpleBase;

namespace Bench.Net;

/// <summary>
/// The Base93 text codec on 1 KiB and 4 KiB byte strings, against SimpleBase's Base58 (the same
/// kind of big-number base conversion) on the same bytes. Goal: at least as fast. Grouped by
/// category and size, so each ratio is against the peer doing the same work: encode against
/// Base58's encode, decode against its decode.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class Base93Bench
{
    [Params(1024, 4096)]
    public int Size;

    byte[] m_bytes = null!;
    string m_ours = null!;
    string m_peer = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_bytes = new byte[Size];
        new Random(93).NextBytes(m_bytes);
        m_bytes[0] |= 1;
        m_ours = DnsClient.ToBase93String(m_bytes);
        m_peer = Base58.Bitcoin.Encode(m_bytes);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("encode")]
    public string Base58Encode() => Base58.Bitcoin.Encode(m_bytes);

    [Benchmark]
    [BenchmarkCategory("encode")]
    public string Base93Encode() => DnsClient.ToBase93String(m_bytes);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("decode")]
    public byte[] Base58Decode() => Base58.Bitcoin.Decode(m_peer);

    [Benchmark]
    [BenchmarkCategory("decode")]
    public byte[] Base93Decode() => DnsClient.FromBase93String(m_ours);
}
