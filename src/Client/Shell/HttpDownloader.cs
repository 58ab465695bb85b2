using System.Net;
using System.Text;
using Engine;

/// <summary>
/// Starts download jobs and holds the flags every job polls. Jobs run as tasks: at most
/// <see cref="MaxTransfers"/> transfers at once, the rest wait their turn in the order queued, and a
/// job pausing between attempts holds no thread.
/// </summary>
public static class HttpDownloader
{
    /// <summary>Global clean-up flag: every running transfer ends before its next read while it is set.</summary>
    public static bool mCleanup;

    /// <summary>Default of new jobs' <see cref="HttpDownloadFile.mUseWWW"/>.</summary>
    public static bool mUseWWW;

    /// <summary>How many transfers may run at once.</summary>
    public const int MaxTransfers = 4;

    /// <summary>The n-th failed attempt pauses (n - 1) of these; tests make it short.</summary>
    public static TimeSpan RetryPauseUnit { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>A read (or a reply) with no data for this long fails the attempt.</summary>
    public static TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(30);

    internal static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each read has its own time limit; a whole transfer may take as long as it needs.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    internal static readonly SemaphoreSlim s_transfers = new(MaxTransfers, MaxTransfers);

    static CancellationTokenSource s_cleanup = new();

    /// <summary>Cancelled by <see cref="Cleanup"/>, so a read in progress ends at once.</summary>
    internal static CancellationToken CleanupToken => Volatile.Read(ref s_cleanup).Token;

    public static HttpDownloadFile DownloadFile(string url, string path) => DownloadFile(url, path, 0);

    public static HttpDownloadFile DownloadFile(string url, string path, int size) => DownloadFile(url, path, size, null);

    /// <summary>As <see cref="DownloadFile(string, string, int)"/>; with an MD5 the file replaces the target only when it has that MD5.</summary>
    internal static HttpDownloadFile DownloadFile(string url, string path, int size, string? md5)
    {
        mCleanup = false;
        if (Volatile.Read(ref s_cleanup).IsCancellationRequested)
            Interlocked.Exchange(ref s_cleanup, new CancellationTokenSource());
        var job = new HttpDownloadFile(url, path, size, md5);
        job.Start();
        return job;
    }

    public static void Cleanup()
    {
        mCleanup = true;
        Volatile.Read(ref s_cleanup).Cancel();
    }

    /// <summary>How long <see cref="RequestHTTP"/> may take, reply and body included.</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A synchronous request on the calling thread; failures propagate as exceptions: an error
    /// status, and a request not done within <see cref="RequestTimeout"/> (the caller may be the
    /// frame loop).
    /// </summary>
    public static string RequestHTTP(string url, string method, string[]? headers, string? body)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), url);
        if (body is not null)
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded;charset=utf-8;");
            request.Content = content;
        }
        if (headers is not null)
        {
            foreach (var line in headers)
            {
                var colon = line.IndexOf(':');
                if (colon <= 0) throw new ArgumentException("a header line needs a name and a value separated by a colon: " + line);
                var name = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                // A line break in a value would let the caller's text forge further headers.
                if (value.AsSpan().IndexOfAny('\r', '\n') >= 0)
                    throw new ArgumentException("a header value may not hold a line break: " + name);
                bool added;
                if (request.Content is not null && name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
                {
                    // The caller's content type replaces the default one.
                    request.Content.Headers.Remove(name);
                    added = request.Content.Headers.TryAddWithoutValidation(name, value);
                }
                else added = request.Headers.TryAddWithoutValidation(name, value);
                if (!added)
                    throw new ArgumentException("a header line that cannot be sent: " + line);
            }
        }
        using var cts = new CancellationTokenSource(RequestTimeout);
        try
        {
            using var response = s_client.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            response.EnsureSuccessStatusCode();
            using var stream = response.Content.ReadAsStream(cts.Token);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            return reader.ReadToEndAsync(cts.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException($"request to {url} took longer than {RequestTimeout.TotalSeconds:0.#} s");
        }
    }

    // ---- one transfer per target path at a time

    static readonly Dictionary<string, PathGate> s_paths = new(StringComparer.Ordinal);

    sealed class PathGate
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public int Users;
    }

    /// <summary>Waits until no other job transfers to <paramref name="path"/>; dispose the result to let the next in.</summary>
    internal static async Task<IDisposable> EnterPathAsync(string path, CancellationToken cancel)
    {
        var key = Path.GetFullPath(path);
        PathGate gate;
        lock (s_paths)
        {
            if (!s_paths.TryGetValue(key, out gate!)) s_paths[key] = gate = new PathGate();
            gate.Users++;
        }
        try
        {
            await gate.Gate.WaitAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            Leave(key, gate, entered: false);
            throw;
        }
        return new PathLease(key, gate);
    }

    static void Leave(string key, PathGate gate, bool entered)
    {
        if (entered) gate.Gate.Release();
        lock (s_paths)
        {
            if (--gate.Users == 0) s_paths.Remove(key);
        }
    }

    sealed class PathLease(string key, PathGate gate) : IDisposable
    {
        int m_done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref m_done, 1) == 0) Leave(key, gate, entered: true);
        }
    }

    internal static void LogGiveUp(HttpDownloadFile job, Exception? last) =>
        Debug.LogWarning($"下载失败:{job.mUrl} ({last?.Message})");
}
