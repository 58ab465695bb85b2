using BenchmarkDotNet.Attributes;
using LocalServers;

namespace Bench.Shell;

/// <summary>
/// A 64 MiB file over loopback HTTP from the Kestrel file server: a download job (temporary file,
/// 64 KiB reads, move into place) against the framework's HTTP client copying the body straight
/// to a file. MiB/s = 64 / (ms / 1000). Goal: at least 300 MiB/s.
/// </summary>
[MemoryDiagnoser]
public class HttpJobBench
{
    const int Size = 64 << 20;
    FileServer m_server = null!;
    HttpClient m_client = null!;
    string m_url = null!;
    string m_folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_server = FileServer.StartAsync().GetAwaiter().GetResult();
        var body = new byte[Size];
        new Random(1).NextBytes(body);
        m_url = m_server.BaseUrl + m_server.AddByMd5(body);
        m_client = new HttpClient();
        m_folder = Directory.CreateTempSubdirectory("shell-http-bench-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_client.Dispose();
        m_server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(m_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task<long> HttpClientCopyToFile()
    {
        var path = Path.Combine(m_folder, "peer.bin");
        await using var body = await m_client.GetStreamAsync(m_url);
        await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
        await body.CopyToAsync(file, 64 * 1024);
        return file.Length;
    }

    [Benchmark]
    public int DownloadJob()
    {
        var job = HttpDownloader.DownloadFile(m_url, Path.Combine(m_folder, "job.bin"));
        while (!job.mIsDone) Thread.Sleep(1);
        if (job.mDoneSize != Size) throw new InvalidOperationException("the job did not fetch the whole file");
        return job.mDoneSize;
    }
}
