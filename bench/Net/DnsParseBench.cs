using System.Net;
using BenchmarkDotNet.Attributes;
using DNS;
using ArDns = ARSoft.Tools.Net.Dns;

namespace Bench.Net;

/// <summary>
/// Parsing one DNS answer (a TXT and two address records, names compressed) into a message,
/// against ARSoft.Tools.Net's parser on the same bytes. Goal: faster, and nothing allocated beyond
/// the result itself.
/// </summary>
[MemoryDiagnoser]
public class DnsParseBench
{
    byte[] m_answer = null!;

    [GlobalSetup]
    public void Setup()
    {
        var a = new List<byte> { 0x43, 0x21, 0x81, 0x80, 0, 1, 0, 3, 0, 0, 0, 0 };
        foreach (var label in "boot.files.example.com".Split('.'))
        {
            a.Add((byte)label.Length);
            a.AddRange(System.Text.Encoding.ASCII.GetBytes(label));
        }
        a.AddRange(new byte[] { 0, 0, 16, 0, 1 });
        // Each answer names the question by a compression pointer.
        void Record(int type, byte[] data)
        {
            a.AddRange(new byte[] { 0xC0, 12, 0, (byte)type, 0, 1, 0, 0, 1, 44, (byte)(data.Length >> 8), (byte)data.Length });
            a.AddRange(data);
        }
        var url = System.Text.Encoding.ASCII.GetBytes("http://cdn.files.example.com:8018/game/");
        Record(16, [(byte)url.Length, .. url]);
        Record(1, IPAddress.Parse("203.0.113.7").GetAddressBytes());
        Record(28, IPAddress.Parse("2001:db8::7").GetAddressBytes());
        m_answer = a.ToArray();
        if (DnsMessage.Parse(m_answer, 0).AnswerRecords!.Count != 3 || ArDns.DnsMessage.Parse(new ArraySegment<byte>(m_answer)).AnswerRecords.Count != 3)
            throw new InvalidOperationException("bench answer does not parse");
    }

    [Benchmark(Baseline = true)]
    public object ArsoftParse() => ArDns.DnsMessage.Parse(new ArraySegment<byte>(m_answer));

    [Benchmark]
    public object OurParse() => DnsMessage.Parse(m_answer, 0);
}
