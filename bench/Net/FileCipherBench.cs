using BenchmarkDotNet.Attributes;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;

namespace Bench.Net;

/// <summary>
/// The file-server stream cipher over one block of download data, against BouncyCastle's
/// RC4Engine on the same key and block. Goal: faster, and no allocation per block.
/// </summary>
[MemoryDiagnoser]
public class FileCipherBench
{
    [Params(4096, 65536)]
    public int BlockSize;

    byte[] m_block = null!;
    byte[] m_out = null!;
    RC4 m_ours = null!;
    RC4Engine m_peer = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_block = new byte[BlockSize];
        new Random(1).NextBytes(m_block);
        m_out = new byte[BlockSize];
        var key = GameFileKeySettings.Table;
        m_ours = new RC4(key, 17, 64);
        m_peer = new RC4Engine();
        m_peer.Init(true, new KeyParameter(key, 17, 64));
    }

    [Benchmark(Baseline = true)]
    public void BouncyCastleRc4() => m_peer.ProcessBytes(m_block, 0, BlockSize, m_out, 0);

    [Benchmark]
    public void OurRc4() => m_ours.Transform(m_block, 0, BlockSize);
}
