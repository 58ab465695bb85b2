/*
 * Compares Serializer with Google.Protobuf on 1000 ints and 1000 ulongs, writing and reading, with
 * one baseline per category. Setup draws the integers and packs them once with Serializer; both
 * readers then decode those same bytes, so the two libraries must agree on the wire format. The
 * write benchmarks share m_buffer and overwrite it on each run, while the read inputs have buffers
 * of their own and stay intact.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using RPC;

namespace Bench.Net;

/// <summary>
/// The tagged value encoding's varint writers and readers against Google.Protobuf's on the same
/// integers. Figures are per value (OperationsPerInvoke).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SerializerBench
{
    /// <summary>
    /// Serves as array length, loop bound and OperationsPerInvoke, so the reported time is the run
    /// divided by the values handled.
    /// </summary>
    const int Count = 1000;

    readonly int[] m_ints = new int[Count];
    readonly ulong[] m_ulongs = new ulong[Count];
    /// <summary>
    /// Ten bytes per value is the longest 64-bit varint: 64 bits at 7 per byte, rounded up.
    /// </summary>
    readonly byte[] m_buffer = new byte[Count * 10];
    readonly byte[] m_intBytes = new byte[Count * 10];
    readonly byte[] m_ulongBytes = new byte[Count * 10];
    int m_intLength;
    int m_ulongLength;
    Serializer m_serializer = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Magnitudes spread over every varint length, signs mixed.
        var rng = new Random(7);
        for (var i = 0; i < Count; i++)
        {
            var bits = rng.Next(0, 32);
            // The upper bound is exclusive: 0 bits gives only 0, 3 bits gives 0 to 7, and 31 bits
            // reaches at most int.MaxValue, so neither the cast nor the negation below can
            // overflow.
            var v = (int)(rng.NextInt64(0, 1L << bits));
            m_ints[i] = (i & 1) == 0 ? v : -v;
            // NextInt64 is never negative, so values stay below 2^63; the shift of 0 to 62 then
            // spreads them towards small ones.
            m_ulongs[i] = (ulong)rng.NextInt64() >> rng.Next(0, 63);
        }
        m_serializer = new Serializer(m_buffer);

        var s = new Serializer(m_intBytes);
        foreach (var v in m_ints)
            s.Pack(v);
        // The offset after packing is the number of bytes written, which bounds the Protobuf
        // reader's input.
        m_intLength = s.m_offset;
        s = new Serializer(m_ulongBytes);
        foreach (var v in m_ulongs)
            s.Pack(v);
        m_ulongLength = s.m_offset;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("write int")]
    public int ProtobufWriteSInt32()
    {
        // A new stream per run starts at the front of m_buffer. WriteSInt32 uses zigzag, so small
        // negative values stay short: -1 takes one byte.
        var cos = new CodedOutputStream(m_buffer);
        foreach (var v in m_ints)
            cos.WriteSInt32(v);
        return (int)cos.Position;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("write int")]
    public int SerializerPackInt()
    {
        var s = m_serializer;
        // Rewinding reuses one Serializer; without it each run would continue where the last write
        // ended and run out of buffer.
        s.m_offset = 0;
        foreach (var v in m_ints)
            s.Pack(v);
        return s.m_offset;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("write ulong")]
    public int ProtobufWriteUInt64()
    {
        var cos = new CodedOutputStream(m_buffer);
        foreach (var v in m_ulongs)
            cos.WriteUInt64(v);
        return (int)cos.Position;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("write ulong")]
    public int SerializerPackULong()
    {
        var s = m_serializer;
        s.m_offset = 0;
        foreach (var v in m_ulongs)
            s.Pack(v);
        return s.m_offset;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("read int")]
    public int ProtobufReadSInt32()
    {
        var cis = new CodedInputStream(m_intBytes, 0, m_intLength);
        var sum = 0;
        for (var i = 0; i < Count; i++)
            sum += cis.ReadSInt32();
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("read int")]
    public int SerializerUnpackInt()
    {
        // A fresh reader starts at offset 0, so its allocation is spread over the 1000 values.
        var s = new Serializer(m_intBytes);
        var sum = 0;
        for (var i = 0; i < Count; i++)
            sum += s.UnpackInt(1);
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("read ulong")]
    public ulong ProtobufReadUInt64()
    {
        var cis = new CodedInputStream(m_ulongBytes, 0, m_ulongLength);
        ulong sum = 0;
        for (var i = 0; i < Count; i++)
            sum += cis.ReadUInt64();
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("read ulong")]
    public ulong SerializerUnpackULong()
    {
        var s = new Serializer(m_ulongBytes);
        ulong sum = 0;
        for (var i = 0; i < Count; i++)
            sum += s.UnpackULong(2);
        return sum;
    }
}
