using System.Security.Cryptography;
using Engine;
using Engine.Web;

/// <summary>
/// One download of a URL into a local file, run as a task with up to 10 attempts. The main thread
/// polls <see cref="mIsDone"/> and the sizes. Bytes go to a temporary file beside the target, which
/// replaces the target only when a transfer ends complete and, when the caller gave the MD5, with
/// that MD5: a stopped, failed, cut or refused download leaves the old file as it was. A body
/// longer than expected or past <see cref="ShellSettings.MaxDownloadBytes"/> is refused, and so is
/// a target that is one of the shell's own files; what no further attempt can mend (those, a path
/// too long, a full disk) ends the job at once with its reason logged.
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
    volatile string? m_failure;
    volatile bool m_rejected;

    // The MD5 text the whole body must have, when the caller knows it, and the caller's size.
    readonly string? m_md5;
    readonly int m_listedSize;

    /// <summary>The last attempt ended with a complete transfer (not stopped, cleaned up or failed).</summary>
    internal bool Succeeded => m_succeeded;

    /// <summary>Why the last failed attempt failed; null when none failed.</summary>
    internal string? FailReason => m_failure;

    /// <summary>The job ended because the server's body was refused (longer than expected, over the cap, another MD5).</summary>
    internal bool BodyRejected => m_rejected;

    public HttpDownloadFile(string url, string path, int size) : this(url, path, size, null)
    {
    }

    internal HttpDownloadFile(string url, string path, int size, string? md5)
    {
        mUrl = url ?? throw new ArgumentNullException(nameof(url));
        mPath = path ?? throw new ArgumentNullException(nameof(path));
        nName = path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
        mTotalSize = size;
        m_listedSize = size;
        m_md5 = string.IsNullOrEmpty(md5) ? null : md5;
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
                catch (Exception e) when (Unmendable(e) is { } reason)
                {
                    // Another attempt cannot do better.
                    m_failure = reason;
                    m_rejected = e is DownloadRefusedException { Body: true };
                    Debug.LogError("下载失败:" + PeerText.Printable(mUrl, 200) + " -> " + PeerText.Printable(nName) + ": " + reason);
                    break;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    m_failure = e.Message;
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

    /// <summary>Why no further attempt could mend this failure, or null when one might.</summary>
    internal static string? Unmendable(Exception e) => e switch
    {
        DownloadRefusedException => e.Message,
        PathTooLongException => "路径过长:" + e.Message,
        IOException when IsDiskFull(e.HResult) => "磁盘已满:" + e.Message,
        _ => null,
    };

    // ENOSPC where an I/O error carries the errno, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    static bool IsDiskFull(int result) =>
        OperatingSystem.IsWindows() ? result is unchecked((int)0x80070070) or unchecked((int)0x80070027) : result == 28;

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
        if (ShellFiles.IsOwnFile(mPath)) throw new DownloadRefusedException("壳程序自己的文件不能下载:" + PeerText.Printable(nName));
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
            var raw = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            Stream body;
            try
            {
                body = ReplyEncoding.Decode(response.Content.Headers, raw);
            }
            catch (InvalidDataException e)
            {
                raw.Dispose();
                throw new DownloadRefusedException(e.Message, body: true);
            }
            await using var bodyScope = body;
            // The announced length counts the coded bytes: only a plain body's tells the file's size.
            var announced = ReferenceEquals(body, raw) ? response.Content.Headers.ContentLength : null;
            var cap = MaxBytes;
            if (announced > cap) throw OverCap(cap);
            var expected = mTotalSize;
            if (expected == 0) mTotalSize = expected = AnnouncedSize(announced);
            else if (expected > 0 && announced > expected) throw TooLong(announced.Value, expected);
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
                    if (total > 0 && mDoneSize < total) throw new IOException("网络错误");
                    // Without an announced length the end of the body is the end of the file.
                    if (total < 0) mTotalSize = mDoneSize;
                    target.Commit();
                    return;
                }
                var done = (long)mDoneSize + n;
                if (total >= 1 && done > total) throw TooLong(done, total);
                if (done > cap) throw OverCap(cap);
                target.Write(buffer, n);
                mDoneSize = (int)done;
                // A body of a known length ends with its last byte; one without reads on to its end,
                // which must come right there.
                if (total >= 1 && done == total && announced is not null)
                {
                    target.Commit();
                    return;
                }
                if (mIsStop) return;
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"no data for {HttpDownloader.ReadTimeout.TotalSeconds} s");
        }
    }

    static long MaxBytes => Math.Min(ShellSettings.MaxDownloadBytes, int.MaxValue);

    static DownloadRefusedException TooLong(long length, long expected) =>
        new($"内容超过预期大小:{length} > {expected}", body: true);

    static DownloadRefusedException OverCap(long cap) => new($"内容超过下载上限 {cap} 字节", body: true);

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
            // The stream reads no further than it announced; the announcement itself is checked.
            if (m_listedSize > 0 && stream.Length > m_listedSize) throw TooLong(stream.Length, m_listedSize);
            if (stream.Length > MaxBytes) throw OverCap(MaxBytes);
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
                if ((long)request.downloadedBytes > MaxBytes) throw OverCap(MaxBytes);
                await Task.Delay(1, cancel).ConfigureAwait(false);
            }
            // The request counts every byte before it reports done, and a frame may report it between
            // two polls: the count the last poll saw can be short, or still 0 for a quick transfer.
            mDoneSize = (int)Math.Min(request.downloadedBytes, int.MaxValue);
            if (!string.IsNullOrEmpty(request.error)) throw new IOException(request.error);
            var data = request.data;
            if (data.Length > MaxBytes) throw OverCap(MaxBytes);
            if (mTotalSize >= 1 && data.Length > mTotalSize) throw TooLong(data.Length, mTotalSize);
            await using var target = new TargetFile(this);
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

    /// <summary>
    /// A temporary file beside the target that takes the target's place on <see cref="Commit"/>, and
    /// is deleted otherwise. It is held open, shared for reading only, until then: a start-up that
    /// clears the temporary files of killed runs can tell it from theirs.
    /// </summary>
    sealed class TargetFile : IAsyncDisposable
    {
        readonly HttpDownloadFile m_job;
        readonly string m_target;
        readonly string m_temp;
        readonly IncrementalHash? m_md5;
        FileStream? m_file;

        public TargetFile(HttpDownloadFile job)
        {
            m_job = job;
            m_target = job.mPath;
            m_temp = m_target + "." + Guid.NewGuid().ToString("N")[..12] + ShellFiles.PartSuffix;
            m_file = new FileStream(m_temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1);
            if (job.m_md5 is not null) m_md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        }

        public void Write(byte[] buffer, int count)
        {
            m_file!.Write(buffer, 0, count);
            m_md5?.AppendData(buffer, 0, count);
        }

        public void Commit()
        {
            if (m_md5 is not null)
            {
                var got = Convert.ToHexString(m_md5.GetHashAndReset());
                if (!FileHash.SameMd5(got, m_job.m_md5))
                    throw new DownloadRefusedException($"校验失败:{m_job.nName} 应为{m_job.m_md5} 收到{got}", body: true);
            }
            m_file!.Dispose();
            m_file = null;
            File.Move(m_temp, m_target, overwrite: true);
            m_job.m_succeeded = true;
        }

        public ValueTask DisposeAsync()
        {
            m_md5?.Dispose();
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

/// <summary>
/// A download that no further attempt could make work: a URL of no known kind, a target the shell
/// keeps for itself, or (<see cref="Body"/>) a body the server would send the same way again.
/// </summary>
sealed class DownloadRefusedException(string message, bool body = false) : Exception(message)
{
    public bool Body { get; } = body;
}
