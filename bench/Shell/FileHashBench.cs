using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;

namespace Bench.Shell;

/// <summary>
/// MD5 text of a 64 MiB file as the file cache computes it, against the framework's one-shot
/// MD5 over the same file. MiB/s = 64 / (ms / 1000).
/// </summary>
[MemoryDiagnoser]
public class FileHashBench
{
    const int Size = 64 << 20;
    string m_path = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_path = Path.Combine(Path.GetTempPath(), $"shell-hash-bench-{Environment.ProcessId}.bin");
        var bytes = new byte[Size];
        new Random(1).NextBytes(bytes);
        File.WriteAllBytes(m_path, bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(m_path);

    [Benchmark(Baseline = true)]
    public byte[] FrameworkHashData()
    {
        using var file = File.OpenRead(m_path);
        return MD5.HashData(file);
    }

    [Benchmark]
    public string? CacheHashFile() => QvFileMgr.HashFile(m_path);
}
