using LocalServers;

namespace Client.Tests.Shell;

/// <summary>Download jobs over the file-server protocol, against the loopback RC4 file server.</summary>
public sealed class GameFileJobTests : ShellTest
{
    readonly GameFileServer m_server = new();

    public override void Dispose()
    {
        m_server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void AFileIsFetchedByPathAndByMd5_WithTheSchemeInAnyCase()
    {
        var body = Bytes(200_000, seed: 1);
        m_server.Files["/pack/a.bin"] = body;
        var byPath = HttpDownloader.DownloadFile("GAME://" + m_server.Host + "/pack/a.bin", InData("a.bin"));
        // The same body is asked for by its MD5 instead of its path, while the upper-case scheme
        // above covers the matching of letter case.
        var byMd5 = HttpDownloader.DownloadFile("gamebymd5://" + m_server.Host + "/" + GameFileServer.Md5Of(body), InData("b.bin"));
        WaitDone(byPath);
        WaitDone(byMd5);
        Assert.Equal(body, File.ReadAllBytes(InData("a.bin")));
        Assert.Equal(body, File.ReadAllBytes(InData("b.bin")));
        Assert.Equal((200_000, 200_000), (byPath.mTotalSize, byPath.mDoneSize));
        Assert.Null(byPath.mReq);
    }

    [Fact]
    public void ACurrentLocalCopyStaysUntouched_AndReportsItsLengthAsBothSizes()
    {
        var body = Bytes(5000, seed: 2);
        m_server.Files["/same.bin"] = body;
        File.WriteAllBytes(InData("same.bin"), body);
        // Moved three minutes into the past so that any rewrite, even with equal bytes, would show
        // as a newer time.
        var written = File.GetLastWriteTimeUtc(InData("same.bin")).AddMinutes(-3);
        File.SetLastWriteTimeUtc(InData("same.bin"), written);
        var job = HttpDownloader.DownloadFile("game://" + m_server.Host + "/same.bin", InData("same.bin"));
        WaitDone(job);
        Assert.Equal((5000, 5000), (job.mTotalSize, job.mDoneSize));
        Assert.Equal(written, File.GetLastWriteTimeUtc(InData("same.bin")));
        // The request carries the MD5 of the local copy, which is what allows the server to tell
        // that nothing has to be sent.
        Assert.Contains(m_server.Requests, r => r.Contains("md5:" + GameFileServer.Md5Of(body)));
    }

    [Theory]
    [InlineData(GameFileServerMode.ShortBody)]
    [InlineData(GameFileServerMode.NegativeLength)]
    public void ABodyCutShortOrABadLengthFailsEveryAttempt_LeavingTheOldFile(GameFileServerMode mode)
    {
        m_server.Mode = mode;
        m_server.Files["/cut.bin"] = Bytes(100_000, seed: 3);
        File.WriteAllText(InData("cut.bin"), "old");
        var job = HttpDownloader.DownloadFile("game://" + m_server.Host + "/cut.bin", InData("cut.bin"));
        WaitDone(job);
        // One connection per attempt, so ten show that a short body and a negative length are both
        // retried to the end.
        Assert.Equal(10, m_server.Connections);
        Assert.Equal("old", File.ReadAllText(InData("cut.bin")));
        Assert.Empty(PartFiles());
    }

    [Fact]
    public void StopClosesTheConnectionOfABlockedTransfer()
    {
        m_server.Mode = GameFileServerMode.Stall;
        m_server.Files["/stall.bin"] = Bytes(1000, seed: 4);
        var job = HttpDownloader.DownloadFile("game://" + m_server.Host + "/stall.bin", InData("stall.bin"));
        WaitFor(() => m_server.Requests.Length == 1, "the request to arrive");
        // The request object is what gives Stop a connection to close, so the test waits for it as
        // well as for the request's arrival.
        WaitFor(() => job.mReq is not null, "the request object");
        job.Stop();
        WaitDone(job, seconds: 5);
        Assert.Null(job.mReq);
        Assert.Equal(1, m_server.Connections);
        Assert.False(File.Exists(InData("stall.bin")));
    }

    [Fact]
    public void AFileServerUrlWithoutAPathFailsItsAttempts()
    {
        var job = HttpDownloader.DownloadFile("game://" + m_server.Host, InData("nopath.bin"));
        WaitDone(job);
        // The address is rejected before a connection is opened, so the attempts never reach the
        // server.
        Assert.Equal(0, m_server.Connections);
        Assert.False(File.Exists(InData("nopath.bin")));
    }
}
