/*
 * Runs HttpDownloader jobs against a file server on the loopback address and judges them by the
 * target file, the job's fields and the requests the server counted. A job collects its bytes in a
 * part file beside the target, and only a complete, accepted body takes the target's name.
 * Failures that may pass are tried up to ten times, while a refused body ends the job after one
 * request. Jobs run in the background, so tests wait with WaitDone or WaitFor; the engine download
 * advances through frames instead. Limits and pauses are static settings, changed before the job
 * starts.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine;
using LocalServers;

namespace Client.Tests.Shell;

/// <summary>Download jobs against the loopback file server.</summary>
public sealed class DownloadJobTests : ShellTest, IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits after the constructor and before the test
    /// body, so it is not null in any test.
    /// </summary>
    FileServer m_server = null!;

    public async Task InitializeAsync() => m_server = await FileServer.StartAsync();

    public async Task DisposeAsync() => await m_server.DisposeAsync();

    /// <summary>
    /// A prefix in the path picks how the server sends a registered body: slow/ in pieces,
    /// nolength/ without a length, stall/ with a halt partway, cut/ with a dropped connection. Hits
    /// counts by the whole path, prefix included.
    /// </summary>
    string Url(string path) => m_server.BaseUrl + path;

    [Fact]
    public void AFileIsFetchedWhole_WithItsSizeTakenFromTheReply()
    {
        var body = Bytes(300_000);
        // AddByMd5 registers the body under its hex MD5 and returns that, so the same string
        // serves as the path and as the expected hash.
        var md5 = m_server.AddByMd5(body);
        var job = HttpDownloader.DownloadFile(Url(md5), InData("a.bin"));
        Assert.Equal("a.bin", job.nName);
        WaitDone(job);
        Assert.Equal(body, File.ReadAllBytes(InData("a.bin")));
        // No size was passed in, so the total can only come from the reply; progress is then
        // 300,000 / 300,000 = 1.
        Assert.Equal((300_000, 300_000, 1f), (job.mTotalSize, job.mDoneSize, job.GetProgress()));
        Assert.True(job.mIsStop);
        Assert.Equal(md5, HttpDownloadFile.GetFileMD5(InData("a.bin")));
        Assert.Empty(PartFiles());
    }

    [Fact]
    public void ProgressRisesWhileASlowBodyArrives()
    {
        var body = Bytes(64 * 1024);
        var md5 = m_server.AddByMd5(body);
        // 64 KiB in pieces of 8 KiB makes eight steps, which leaves the polling loop time to see
        // values between 0 and 1.
        m_server.SlowPiece = 8 * 1024;
        var job = HttpDownloader.DownloadFile(Url("slow/" + md5), InData("slow.bin"));
        Assert.Equal(0f, job.GetProgress());
        var seen = new List<float>();
        while (!job.mIsDone)
        {
            var p = job.GetProgress();
            // Repeated readings are dropped, so the list holds one entry per change.
            if (seen.Count == 0 || seen[^1] != p) seen.Add(p);
            Thread.Sleep(2);
        }
        Assert.Contains(seen, p => p > 0f && p < 1f);
        // A list equal to its own sorted copy has no fall in it; a job that restarted its count
        // would fail here.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(body, File.ReadAllBytes(InData("slow.bin")));
    }

    [Fact]
    public void AReplyWithoutALengthEndsAtTheEndOfItsBody()
    {
        var body = Bytes(200_000, seed: 2);
        var md5 = m_server.AddByMd5(body);
        var job = HttpDownloader.DownloadFile(Url("nolength/" + md5), InData("chunked.bin"));
        WaitDone(job);
        Assert.Equal(body, File.ReadAllBytes(InData("chunked.bin")));
        // With no announced length the total is settled by the bytes that arrived.
        Assert.Equal(200_000, job.mTotalSize);
        // One request shows that a missing length is not taken for a failed attempt.
        Assert.Equal(1, m_server.Hits("nolength/" + md5));
    }

    [Theory]
    [InlineData("")]            // the announced length is longer than the caller's size: refused before a byte is written
    [InlineData("nolength/")]   // no length announced: refused at the first byte past the size
    public void ABodyLongerThanTheCallersSizeIsRefusedAtOnce_AndTheOldFileStays(string mode)
    {
        var body = Bytes(300_000, seed: 3);
        var md5 = m_server.AddByMd5(body);
        File.WriteAllText(InData("part.bin"), "old");
        var job = HttpDownloader.DownloadFile(Url(mode + md5), InData("part.bin"), 100_000);
        WaitDone(job);
        Assert.Equal("old", File.ReadAllText(InData("part.bin")));
        // The body is 300,000 bytes against a limit of 100,000. A repeat would bring the same
        // excess, so the refusal is final.
        Assert.Equal(1, m_server.Hits(mode + md5));
        Assert.True(job.BodyRejected);
        Assert.Contains(Errors, e => e.Contains("内容超过预期大小") && e.Contains("part.bin"));
        Assert.Empty(PartFiles());
    }

    [Fact]
    public void WithAListedMd5TheFileReplacesTheOldOneOnlyWhenItHasIt()
    {
        var body = Bytes(100_000, seed: 20);
        var md5 = m_server.AddByMd5(body);
        File.WriteAllText(InData("checked.bin"), "old");
        // The size given is right, so the MD5 alone can cause the refusal.
        var wrong = HttpDownloader.DownloadFile(Url(md5), InData("checked.bin"), body.Length, new string('0', 32));
        WaitDone(wrong);
        Assert.Equal("old", File.ReadAllText(InData("checked.bin")));
        Assert.True(wrong.BodyRejected);
        Assert.Contains(Errors, e => e.Contains("校验失败:checked.bin"));
        // A wrong body would come again the same way: one request, no further attempts.
        Assert.Equal(1, m_server.Hits(md5));

        // The listed MD5 is compared without regard to letter case: the server's is upper case and
        // this one is lower.
        var right = HttpDownloader.DownloadFile(Url(md5), InData("checked.bin"), body.Length, md5.ToLowerInvariant());
        WaitDone(right);
        Assert.Equal(body, File.ReadAllBytes(InData("checked.bin")));
        Assert.Empty(PartFiles());
    }

    /// <summary>
    /// Reserved names include the shape of a part file: a name, twelve hex digits and ".part". The
    /// zero hits below show that the refusal comes before any request.
    /// </summary>
    [Theory]
    [InlineData("prefs.json")]
    [InlineData("QvFiles.lst")]
    [InlineData("ClientCrashLog.Log")]
    [InlineData("IAPPending.json")]
    [InlineData("device.id")]
    [InlineData("other.bin.0123456789ab.part")]
    public void TheShellsOwnFilesAreNeverDownloadedOver(string name)
    {
        var md5 = m_server.AddByMd5(Bytes(1000, seed: 21));
        File.WriteAllText(InData(name), "the shell's own");
        var job = HttpDownloader.DownloadFile(Url(md5), InData(name));
        WaitDone(job);
        Assert.Equal("the shell's own", File.ReadAllText(InData(name)));
        Assert.Equal(0, m_server.Hits(md5));
        Assert.Contains(Errors, e => e.EndsWith("壳程序自己的文件不能下载:" + name));
    }

    [Fact]
    public void APathTooLongFailsAtOnceWithItsReason()
    {
        var md5 = m_server.AddByMd5(Bytes(1000, seed: 22));
        // 300 characters are more than common file systems allow in one file name.
        var job = HttpDownloader.DownloadFile(Url(md5), InData(new string('n', 300)));
        WaitDone(job);
        // The request has already gone out when the path fails, and since another attempt would
        // meet the same path there is no second one.
        Assert.Equal(1, m_server.Hits(md5));
        Assert.Contains(Errors, e => e.Contains("路径过长"));
        Assert.Empty(PartFiles());
    }

    [NeedsFact("a Linux device file", "/dev/full")]
    public void AFullDiskCannotBeMendedByAnotherAttempt_AnotherIOErrorCan()
    {
        var full = Assert.ThrowsAny<IOException>(() =>
        {
            using var device = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            device.Write(new byte[4096]);
            // FileStream may hold the bytes in its buffer; flushing pushes them to the device,
            // whose writes fail with "no space left".
            device.Flush();
        });
        // Unmendable returns a reason when trying again is pointless and null when another attempt
        // may succeed.
        Assert.StartsWith("磁盘已满:", HttpDownloadFile.Unmendable(full));
        Assert.Null(HttpDownloadFile.Unmendable(new IOException("网络错误")));
    }

    [Fact]
    public void AnEndlessBodyFailsPastTheTransferCap()
    {
        // 1 << 20 is 1,048,576, the figure expected in the log below. No size is passed for this
        // job, so the cap is the one bound on a body that does not end.
        ShellSettings.MaxDownloadBytes = 1 << 20;
        try
        {
            new HostileFileServer(m_server).Endless("endless");
            File.WriteAllText(InData("endless.bin"), "old");
            var job = HttpDownloader.DownloadFile(Url("endless"), InData("endless.bin"));
            WaitDone(job);
            Assert.True(job.BodyRejected);
            Assert.Equal("old", File.ReadAllText(InData("endless.bin")));
            Assert.Equal(1, m_server.Hits("endless"));
            Assert.Contains(Errors, e => e.Contains("内容超过下载上限 1048576 字节"));
            Assert.Empty(PartFiles());
        }
        finally
        {
            // The cap is static, so it must be put back even when an assertion throws, or later
            // tests would run under 1 MiB.
            ShellSettings.MaxDownloadBytes = ShellSettings.DefaultMaxDownloadBytes;
        }
    }

    [Fact]
    public void AReplyGzipEncodedUnaskedIsStoredDecoded_AnUnknownEncodingIsRefused()
    {
        var body = Bytes(50_000, seed: 23);
        var md5 = Convert.ToHexString(MD5.HashData(body));
        var hostile = new HostileFileServer(m_server);
        hostile.Gzipped("gz", body);
        hostile.Body("compressed", body, encoding: "compress");
        var unsized = HttpDownloader.DownloadFile(Url("gz"), InData("gz.bin"));
        // Size and MD5 both describe the decoded bytes. Checking them against the compressed reply
        // would refuse a good file.
        var listed = HttpDownloader.DownloadFile(Url("gz"), InData("gz-listed.bin"), body.Length, md5);
        var unknown = HttpDownloader.DownloadFile(Url("compressed"), InData("compressed.bin"));
        WaitDone(unsized);
        WaitDone(listed);
        WaitDone(unknown);
        Assert.Equal(body, File.ReadAllBytes(InData("gz.bin")));
        // The total is the decoded 50,000, not the length of the gzip data on the wire.
        Assert.Equal(body.Length, unsized.mTotalSize);
        Assert.Equal(body, File.ReadAllBytes(InData("gz-listed.bin")));
        Assert.False(File.Exists(InData("compressed.bin")));
        // An encoding that cannot be decoded would come back the same, so it ends the job after
        // one request.
        Assert.Equal(1, m_server.Hits("compressed"));
        Assert.Contains(Errors, e => e.Contains("unknown content encoding: compress"));
    }

    [Fact]
    public void TenFailedAttemptsPauseZeroToNineUnits_AndLeaveTheOldFileAlone()
    {
        // The pauses add up to 45 units, 900 ms here; the bound below takes off 9 × 5 ms and so
        // accepts 855 ms or more.
        HttpDownloader.RetryPauseUnit = TimeSpan.FromMilliseconds(20);
        File.WriteAllText(InData("old.bin"), "old");
        var clock = Stopwatch.StartNew();
        var job = HttpDownloader.DownloadFile(Url("no-such-file"), InData("old.bin"));
        WaitDone(job);
        // 0 + 1 + ... + 9 units of 20 ms; a timer may end each pause a few milliseconds early.
        Assert.True(clock.ElapsedMilliseconds >= 45 * 20 - 9 * 5, $"ended after {clock.ElapsedMilliseconds} ms");
        // The tenth failure ends the job, with no pause after it: the pauses counted above lie
        // before the attempts.
        Assert.Equal(10, m_server.Hits("no-such-file"));
        Assert.Equal("old", File.ReadAllText(InData("old.bin")));
        Assert.Empty(PartFiles());
        Assert.Contains(Logged(LogType.Warning), m => m.StartsWith("下载失败:"));
    }

    /// <summary>
    /// In the first case no caller's size is given, so the announced length exposes the cut. In the
    /// second the reply is complete at 300,000 bytes but falls short of the 400,000 asked for.
    /// Unlike a body that is too long, a short one is tried again, hence ten hits.
    /// </summary>
    [Theory]
    [InlineData("cut", 0)]          // the connection drops halfway through the announced length
    [InlineData("", 400_000)]       // the body is shorter than the caller's size ("网络错误")
    public void ACutOrShortBodyFailsEveryAttempt_WithoutAPartialFileUnderTheRealName(string mode, int size)
    {
        var md5 = m_server.AddByMd5(Bytes(300_000, seed: 4));
        var path = mode.Length == 0 ? md5 : mode + "/" + md5;
        var job = HttpDownloader.DownloadFile(Url(path), InData("cut.bin"), size);
        WaitDone(job);
        Assert.Equal(10, m_server.Hits(path));
        Assert.False(File.Exists(InData("cut.bin")));
        Assert.Empty(PartFiles());
    }

    [Fact]
    public void StopMidTransferEndsAtOnce_AndTheOldFileStaysIntactThroughout()
    {
        var md5 = m_server.AddByMd5(Bytes(300_000, seed: 5));
        File.WriteAllText(InData("keep.bin"), "previous");
        using var stalled = new ManualResetEventSlim();
        // Subscribe before the job starts, or the event could fire with nobody listening.
        m_server.Stalled += _ => stalled.Set();
        var job = HttpDownloader.DownloadFile(Url("stall/" + md5), InData("keep.bin"));
        Assert.True(stalled.Wait(TimeSpan.FromSeconds(10)));
        // The event is raised on the server's side; the client may not have read the bytes yet, so
        // wait for its own count as well.
        WaitFor(() => job.mDoneSize > 0, "the first half");
        // Mid-transfer (a kill now loses nothing): the bytes so far are beside the target, not in it.
        Assert.Equal("previous", File.ReadAllText(InData("keep.bin")));
        Assert.Single(PartFiles());
        job.Stop();
        WaitDone(job, seconds: 5);
        Assert.Equal("previous", File.ReadAllText(InData("keep.bin")));
        Assert.Empty(PartFiles());
        // Stopping is not a failed attempt, so no second request follows.
        Assert.Equal(1, m_server.Hits("stall/" + md5));
    }

    [Fact]
    public void CleanUpEndsARunningTransfer_AndTheNextJobClearsTheFlag()
    {
        var body = Bytes(300_000, seed: 6);
        var md5 = m_server.AddByMd5(body);
        using var stalled = new ManualResetEventSlim();
        m_server.Stalled += _ => stalled.Set();
        var first = HttpDownloader.DownloadFile(Url("stall/" + md5), InData("c1.bin"));
        Assert.True(stalled.Wait(TimeSpan.FromSeconds(10)));
        // Cleanup works through the static mCleanup flag and so reaches running jobs without a
        // reference to them.
        HttpDownloader.Cleanup();
        // The first job must end before the next one starts, because starting a job clears the
        // flag that tells this one to quit.
        WaitDone(first, seconds: 5);
        Assert.False(File.Exists(InData("c1.bin")));

        var second = HttpDownloader.DownloadFile(Url(md5), InData("c2.bin"));
        Assert.False(HttpDownloader.mCleanup);
        WaitDone(second);
        Assert.Equal(body, File.ReadAllBytes(InData("c2.bin")));
    }

    [Fact]
    public void AReadWithNoDataForTheTimeLimitFailsTheAttempt()
    {
        // The stalled server sends nothing more, so 300 ms without data ends the attempt. The
        // limit is on a silent read, not on the length of the whole transfer.
        HttpDownloader.ReadTimeout = TimeSpan.FromMilliseconds(300);
        var md5 = m_server.AddByMd5(Bytes(300_000, seed: 7));
        var job = HttpDownloader.DownloadFile(Url("stall/" + md5), InData("idle.bin"));
        WaitFor(() => m_server.Hits("stall/" + md5) >= 2, "a second attempt after the stalled one");
        // A timeout uses up one attempt, not the job. Stop then saves waiting for the remaining
        // ones.
        Assert.False(job.mIsDone);
        job.Stop();
        WaitDone(job);
        Assert.False(File.Exists(InData("idle.bin")));
    }

    [Fact]
    public void AJobStoppedWhileWaitingItsTurnMakesNoAttempt()
    {
        var md5 = m_server.AddByMd5(Bytes(300_000, seed: 8));
        var waiting = m_server.AddByMd5(Bytes(10, seed: 9));
        var stalls = 0;
        // Several server requests can stall at the same moment, so the counter needs an
        // interlocked add.
        m_server.Stalled += _ => Interlocked.Increment(ref stalls);
        // As many stalled jobs as there are transfer slots leave none free, so the next job has to
        // queue.
        var busy = Enumerable.Range(0, HttpDownloader.MaxTransfers)
            .Select(i => HttpDownloader.DownloadFile(Url("stall/" + md5), InData($"busy{i}.bin"))).ToArray();
        WaitFor(() => Volatile.Read(ref stalls) == busy.Length, "every transfer slot to be taken");

        var queued = HttpDownloader.DownloadFile(Url(waiting), InData("queued.bin"));
        // Gives the queued job time to start wrongly; without the pause the checks could pass
        // before it had run at all.
        Thread.Sleep(100);
        Assert.False(queued.mIsDone);
        queued.Stop();
        WaitDone(queued, seconds: 5);
        Assert.Equal(0, m_server.Hits(waiting));
        Assert.False(File.Exists(InData("queued.bin")));

        // The stalled replies go on to their end, so the busy jobs finish with the full 300,000
        // bytes.
        m_server.ReleaseStalls();
        foreach (var b in busy) WaitDone(b);
        Assert.All(busy, b => Assert.Equal(300_000, new FileInfo(b.mPath).Length));
    }

    [Fact]
    public void TwoJobsForOnePathTakeTurns_SoTheFileIsOneWholeBody()
    {
        // 128 KiB in 16 KiB pieces, 5 ms apart, is eight pieces: slow enough that two jobs writing
        // at once would overlap.
        m_server.SlowPiece = 16 * 1024;
        m_server.SlowDelay = TimeSpan.FromMilliseconds(5);
        var a = Bytes(128 * 1024, seed: 10);
        var b = Bytes(128 * 1024, seed: 11);
        var jobA = HttpDownloader.DownloadFile(Url("slow/" + m_server.AddByMd5(a)), InData("same.bin"));
        var jobB = HttpDownloader.DownloadFile(Url("slow/" + m_server.AddByMd5(b)), InData("same.bin"));
        WaitDone(jobA);
        WaitDone(jobB);
        var got = File.ReadAllBytes(InData("same.bin"));
        // Which job goes last is not fixed, so either body passes, but a mixture does not.
        Assert.True(got.AsSpan().SequenceEqual(a) || got.AsSpan().SequenceEqual(b), "the file mixes the two bodies");
        Assert.Empty(PartFiles());
    }

    [Fact]
    public void SchemesMatchIgnoringCase_AndAnUnknownOneEndsWithALoggedFailure()
    {
        var body = Bytes(1000, seed: 12);
        var md5 = m_server.AddByMd5(body);
        // The range [4..] drops the four letters "http", leaving "://" and the rest behind the
        // upper-case scheme.
        var upper = HttpDownloader.DownloadFile("HTTP" + Url(md5)[4..], InData("upper.bin"));
        var unknown = HttpDownloader.DownloadFile("gopher://127.0.0.1/" + md5, InData("unknown.bin"));
        WaitDone(upper);
        WaitDone(unknown);
        Assert.Equal(body, File.ReadAllBytes(InData("upper.bin")));
        Assert.False(File.Exists(InData("unknown.bin")));
        Assert.Contains(Errors, m => m.Contains("gopher://127.0.0.1/" + md5));
    }

    [Fact]
    public void AnFtpUrlWithoutTheEngineDownloadFailsAllTenAttempts()
    {
        // With a unit of 1 ms the pauses of ten attempts add up to only 45 ms.
        HttpDownloader.RetryPauseUnit = TimeSpan.FromMilliseconds(1);
        var job = HttpDownloader.DownloadFile("ftp://127.0.0.1/file", InData("ftp.bin"));
        WaitDone(job);
        Assert.False(File.Exists(InData("ftp.bin")));
        Assert.Contains(Logged(LogType.Warning), m => m.StartsWith("下载失败:ftp://"));
    }

    [Fact]
    public async Task HttpsWithAnUntrustedCertificateIsRefused()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The address and the dates are valid for this server, so the refusal can come only from
        // the certificate being self-signed.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using var certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        await using var https = await FileServer.StartAsync(certificate);
        var md5 = https.AddByMd5(Bytes(1000, seed: 13));

        HttpDownloader.RetryPauseUnit = TimeSpan.FromMilliseconds(1);
        var job = HttpDownloader.DownloadFile(https.BaseUrl + md5, InData("tls.bin"));
        WaitDone(job);
        Assert.False(File.Exists(InData("tls.bin")));
        // The TLS handshake fails before a request is sent, so the server counts none.
        Assert.Equal(0, https.Hits(md5));
    }

    /// <summary>
    /// A missing length becomes -1, which keeps "unknown" apart from a real length of 0. The last
    /// case is the largest value an int holds.
    /// </summary>
    [Theory]
    [InlineData(null, -1)]
    [InlineData(0L, 0)]
    [InlineData(12345L, 12345)]
    [InlineData(2147483647L, int.MaxValue)]
    public void AnnouncedLengthsWithinThirtyTwoBitsAreTaken(long? announced, int size) =>
        Assert.Equal(size, HttpDownloadFile.AnnouncedSize(announced));

    /// <summary>
    /// A plain cast would turn 2147483648 into -2147483648 and 5,000,000,000 into 705,032,704, a
    /// believable but wrong size. Negative lengths are refused as well.
    /// </summary>
    [Theory]
    [InlineData(2147483648L)]
    [InlineData(5_000_000_000L)]
    [InlineData(-2L)]
    public void AnnouncedLengthsBeyondThirtyTwoBitsFailRatherThanWrap(long announced) =>
        Assert.Throws<InvalidDataException>(() => HttpDownloadFile.AnnouncedSize(announced));

    [Fact]
    public void TheEngineDownloadCopiesProgressAndWritesTheBodyOnSuccess()
    {
        var body = Bytes(50_000, seed: 14);
        var md5 = m_server.AddByMd5(body);
        // The static switch is read when the job is made, and the job keeps its own copy, as the
        // next assertion shows.
        HttpDownloader.mUseWWW = true;
        var job = HttpDownloader.DownloadFile(Url(md5), InData("www.bin"), 50_000);
        Assert.True(job.mUseWWW);
        FramesUntil(() => job.mIsDone, "the engine download");
        Assert.Equal(body, File.ReadAllBytes(InData("www.bin")));
        Assert.Equal(50_000, job.mDoneSize);
    }

    [Fact]
    public void AnEngineDownloadDoneBetweenTwoPollsStillCountsEveryByte()
    {
        // A small body arrives and is reported done within one frame; once the transfer code is warm,
        // frames back to back make it likely that the job's last poll saw none of it.
        var body = Bytes(16, seed: 15);
        var md5 = m_server.AddByMd5(body);
        HttpDownloader.mUseWWW = true;
        // Five rounds, because whether completion falls between two polls is a matter of timing
        // and the first round also warms up the code.
        for (var round = 0; round < 5; round++)
        {
            var name = $"quick{round}.bin";
            var job = HttpDownloader.DownloadFile(Url(md5), InData(name), 16);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (!job.mIsDone)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("still waiting for the engine download");
                Frame();
            }
            Assert.Equal(body, File.ReadAllBytes(InData(name)));
            // The count must be brought up to date on completion; relying on the last poll could
            // leave it at 0 of 16.
            Assert.Equal((16, 1f), (job.mDoneSize, job.GetProgress()));
        }
    }

    [Fact]
    public void GetProgressIsZeroWhileTheSizeIsUnknown()
    {
        // The job is built directly and not started, so its fields can be set by hand.
        var job = new HttpDownloadFile("http://127.0.0.1/x", InData("x"), 0);
        Assert.Equal(0f, job.GetProgress());
        // Neither 0 nor -1 may be used as a divisor: both mean that no size is known yet. With 400
        // set, 100 / 400 gives 0.25.
        job.mTotalSize = -1;
        job.mDoneSize = 100;
        Assert.Equal(0f, job.GetProgress());
        job.mTotalSize = 400;
        Assert.Equal(0.25f, job.GetProgress());
    }
}
