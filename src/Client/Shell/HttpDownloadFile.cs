using Engine;
using Engine.Web;

/// <summary>
/// One download of a URL into a local file, run as a task with up to 10 attempts. The main thread
/// polls <see cref="mIsDone"/> and the sizes. Bytes go to a temporary file beside the target, which
/// replaces the target only when a transfer ends complete: a stopped, failed or cut download leaves
/// the old file as it was.
/// </summary>
public class HttpDownloadFile
{
    public const int BUFFER_SIZE = 65536;

    const int MaxAttempts = 10;

    /// <summary>The file-name part of the target path.</summary>
    public string nName;

    public readonly string mUrl;

    public readonly string mPath;

    /// <summary>The job has ended: after success, stop, clean-up or the last failed attempt.</summary>
    public volatile bool mIsDone;

    /// <summary>Stop request; also set when the job ends.</summary>
    public volatile bool mIsStop;

    /// <summary>Fetch "http://", "https://" and "ftp://" URLs with the engine's web request.</summary>
    public bool mUseWWW;

    /// <summary>Expected size in bytes; 0 takes it from the response, -1 when the response gives none.</summary>
    public volatile int mTotalSize;

    /// <summary>Bytes received in the current attempt.</summary>
    public volatile int mDoneSize;

    /// <summary>The file-server request of a running "game://" or "gamebymd5://" transfer; closed under the job's lock.</summary>
    public GameFileRequest? mReq;

    readonly CancellationTokenSource m_stop = new();

    volatile bool m_succeeded;

    /// <summary>The last attempt ended with a complete transfer (not stopped, cleaned up or failed).</summary>
    internal bool Succeeded => m_succeeded;

    public HttpDownloadFile(string url, string path, int size)
    {
        mUrl = url ?? throw new ArgumentNullException(nameof(url));
        mPath = path ?? throw new ArgumentNullException(nameof(path));
        nName = path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
        mTotalSize = size;
        mUseWWW = HttpDownloader.mUseWWW;
    }

    internal void Start() => _ = Task.Run(DownloadFileThread);

    public bool IsDone() => mIsDone;

    public float GetProgress()
    {
        var total = mTotalSize;
        // A size still unknown (0, or -1 for a reply without a length) has no share to show.
        return total <= 0 ? 0f : (float)((double)mDoneSize / total);
    }

    public void Stop()
    {
        mIsStop = true;
        m_stop.Cancel();
        CloseRequest();
    }

    public void WaitDone()
    {
        while (!mIsDone) Thread.Sleep(1);
    }

    /// <summary>Runs one attempt on the calling thread; a failure is an exception.</summary>
    public void StartDownload()
    {
        // The engine's request is made by the main thread's next frame, which a blocked main thread never reaches.
        if (mUseWWW && MainThread.IsMainThread && TransportOf(mUrl) == Transport.Web)
            throw new InvalidOperationException("an engine download cannot be waited for on the main thread");
        AttemptAsync().GetAwaiter().GetResult();
    }

    /// <summary>MD5 text of the file's bytes (32 upper-case hex digits), or null when it cannot be read.</summary>
    public static string? GetFileMD5(string path)
    {
        using var md5 = System.Security.Cryptography.MD5.Create();
        return FileHash.Md5Text(path, md5);
    }

    async Task DownloadFileThread()
    {
        try
        {
            for (var failures = 0; failures < MaxAttempts;)
            {
                if (mIsStop) break;
                try
                {
                    await AttemptAsync().ConfigureAwait(false);
                    break;
                }
                catch (DownloadRefusedException e)
                {
                    // Another attempt cannot do better.
                    Debug.LogError(e.Message);
                    break;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    failures++;
                    if (failures == MaxAttempts) HttpDownloader.LogGiveUp(this, e);
                    try
                    {
                        await Task.Delay(HttpDownloader.RetryPauseUnit * (failures - 1), m_stop.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        break;
                    }
                }
            }
        }
        finally
        {
            mIsStop = true;
            mIsDone = true;
        }
    }

    enum Transport { None, Game, GameByMd5, Web }

    static Transport TransportOf(string url)
    {
        // Schemes are case-insensitive; "gamebymd5://" does not start with "game://", so the order is safe.
        if (url.StartsWith("game://", StringComparison.OrdinalIgnoreCase)) return Transport.Game;
        if (url.StartsWith("gamebymd5://", StringComparison.OrdinalIgnoreCase)) return Transport.GameByMd5;
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            || url.StartsWith("ftp://", StringComparison.OrdinalIgnoreCase))
            return Transport.Web;
        return Transport.None;
    }

    /// <summary>One attempt. Ends normally on success and when stopped or cleaned up; throws when it failed.</summary>
    async Task AttemptAsync()
    {
        m_succeeded = false;
        var transport = TransportOf(mUrl);
        if (transport == Transport.None) throw new DownloadRefusedException("下载地址无法识别:" + mUrl);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(m_stop.Token, HttpDownloader.CleanupToken);
        var cancel = linked.Token;
        try
        {
            // One transfer per target at a time, and a few transfers at once; a job waits its turn here.
            using var lease = await HttpDownloader.EnterPathAsync(mPath, cancel).ConfigureAwait(false);
            await HttpDownloader.s_transfers.WaitAsync(cancel).ConfigureAwait(false);
            try
            {
                switch (transport)
                {
                    case Transport.Game:
                    case Transport.GameByMd5:
                        await StartGameTransferAsync(transport, cancel).ConfigureAwait(false);
                        break;
                    default:
                        if (mUseWWW) await StartWWWDownload(cancel).ConfigureAwait(false);
                        else await StartHttpDownload(cancel).ConfigureAwait(false);
                        break;
                }
            }
            finally
            {
                HttpDownloader.s_transfers.Release();
            }
        }
        catch (Exception e) when (cancel.IsCancellationRequested && e is not DownloadRefusedException)
        {
            // Stopped or cleaned up (a closed connection fails its read): the attempt ends early, and the target stays as it was.
        }
    }

    bool Halted => mIsStop || HttpDownloader.mCleanup;

    async Task StartHttpDownload(CancellationToken cancel)
    {
        mDoneSize = 0;
        if (!Uri.TryCreate(mUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new NotSupportedException("the HTTP client does not serve " + mUrl);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        idle.CancelAfter(HttpDownloader.ReadTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await HttpDownloader.s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            if (mTotalSize == 0) mTotalSize = AnnouncedSize(response.Content.Headers.ContentLength);
            using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            await using var target = new TargetFile(this);
            if (mIsStop) return;
            var buffer = new byte[BUFFER_SIZE];
            while (true)
            {
                if (Halted) return;
                idle.CancelAfter(HttpDownloader.ReadTimeout);
                var n = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                var total = mTotalSize;
                if (n == 0)
                {
                    if (total > 0) throw new IOException("网络错误");
                    // Without an announced length the end of the body is the end of the file.
                    if (total < 0) mTotalSize = mDoneSize;
                    target.Commit();
                    return;
                }
                target.Write(buffer, n);
                if (total >= 1 && (long)mDoneSize + n >= total)
                {
                    mDoneSize = total;
                    target.Commit();
                    return;
                }
                if ((long)mDoneSize + n > int.MaxValue) throw new InvalidDataException("the body is larger than 2 GiB");
                mDoneSize += n;
                if (mIsStop) return;
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"no data for {HttpDownloader.ReadTimeout.TotalSeconds} s");
        }
    }

    /// <summary>The response's length as a job size: -1 when it gives none; beyond 32 bits fails.</summary>
    internal static int AnnouncedSize(long? length) => length switch
    {
        null => -1,
        < 0 or > int.MaxValue => throw new InvalidDataException($"an announced length of {length} bytes cannot be taken"),
        _ => (int)length.Value,
    };

    /// <summary>"game://" host [":" port] path, or "gamebymd5://" host [":" port] "/" md5, over the file-server protocol.</summary>
    async Task StartGameTransferAsync(Transport transport, CancellationToken cancel)
    {
        mDoneSize = 0;
        var start = transport == Transport.Game ? "game://".Length : "gamebymd5://".Length;
        var slash = mUrl.IndexOf('/', start);
        if (slash < 0) throw new FormatException("a file-server URL needs a path: " + mUrl);
        var request = new GameFileRequest(mUrl[start..slash]);
        lock (this) mReq = request;
        GameFileStream? stream = null;
        try
        {
            // Stop and clean-up close the connection, which ends a blocked read at once.
            using var closeOnCancel = cancel.Register(CloseRequest);
            if (transport == Transport.Game)
            {
                stream = request.Download(mUrl[slash..], GetFileMD5(mPath), 1);
                if (stream is null)
                {
                    // The local copy is current: it stays untouched.
                    var length = File.Exists(mPath) ? new FileInfo(mPath).Length : 0;
                    mTotalSize = mDoneSize = (int)Math.Min(length, int.MaxValue);
                    m_succeeded = true;
                    return;
                }
            }
            else stream = request.DownloadByMD5(mUrl[(slash + 1)..]);
            await using var target = new TargetFile(this);
            mTotalSize = AnnouncedSize(stream.Length);
            var buffer = new byte[BUFFER_SIZE];
            while (mDoneSize < mTotalSize)
            {
                if (Halted) return;
                var n = stream.Read(buffer, 0, BUFFER_SIZE);
                if (n <= 0) throw new IOException("网络错误");
                target.Write(buffer, n);
                mDoneSize = (int)Math.Min(mTotalSize, (long)mDoneSize + n);
            }
            target.Commit();
        }
        finally
        {
            stream?.Dispose();
            lock (this) mReq = null;
            request.Close();
        }
    }

    void CloseRequest()
    {
        lock (this) mReq?.Close();
    }

    async Task StartWWWDownload(CancellationToken cancel)
    {
        // The engine's request belongs to the main thread: it is made and disposed there, and polled from here.
        var started = new TaskCompletionSource<WebRequest>(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThread.Post(() =>
        {
            try
            {
                var r = new WebRequest(mUrl);
                r.SendWebRequest();
                started.TrySetResult(r);
            }
            catch (Exception e)
            {
                started.TrySetException(e);
            }
        });
        WebRequest request;
        try
        {
            request = await started.Task.WaitAsync(cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            _ = started.Task.ContinueWith(t => MainThread.Post(() => { t.Result.Abort(); t.Result.Dispose(); }),
                TaskContinuationOptions.OnlyOnRanToCompletion);
            throw;
        }
        var finished = false;
        try
        {
            while (!request.isDone)
            {
                mDoneSize = (int)Math.Min(request.downloadedBytes, int.MaxValue);
                if (Halted) return;
                await Task.Delay(1, cancel).ConfigureAwait(false);
            }
            // The request counts every byte before it reports done, and a frame may report it between
            // two polls: the count the last poll saw can be short, or still 0 for a quick transfer.
            mDoneSize = (int)Math.Min(request.downloadedBytes, int.MaxValue);
            if (!string.IsNullOrEmpty(request.error)) throw new IOException(request.error);
            await using var target = new TargetFile(this);
            var data = request.data;
            target.Write(data, data.Length);
            target.Commit();
            finished = true;
        }
        finally
        {
            MainThread.Post(() =>
            {
                if (!finished) request.Abort();
                request.Dispose();
            });
        }
    }

    /// <summary>A temporary file beside the target that takes the target's place on <see cref="Commit"/>, and is deleted otherwise.</summary>
    sealed class TargetFile : IAsyncDisposable
    {
        readonly HttpDownloadFile m_job;
        readonly string m_target;
        readonly string m_temp;
        FileStream? m_file;

        public TargetFile(HttpDownloadFile job)
        {
            m_job = job;
            m_target = job.mPath;
            m_temp = m_target + "." + Guid.NewGuid().ToString("N")[..12] + ".part";
            m_file = new FileStream(m_temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1);
        }

        public void Write(byte[] buffer, int count) => m_file!.Write(buffer, 0, count);

        public void Commit()
        {
            m_file!.Dispose();
            m_file = null;
            File.Move(m_temp, m_target, overwrite: true);
            m_job.m_succeeded = true;
        }

        public ValueTask DisposeAsync()
        {
            if (m_file is not null)
            {
                m_file.Dispose();
                m_file = null;
            }
            try
            {
                File.Delete(m_temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>A download that no further attempt could make work (a URL of no known kind).</summary>
sealed class DownloadRefusedException(string message) : Exception(message);
