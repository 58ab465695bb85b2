/*
 * Runs download groups against a local file server that is started anew for each test. Adding a
 * group filters out rows already held on disk and starts the jobs for the rest at once, even while
 * the group is only queued. Everything after that happens in QvGameDownloader.Update, which the
 * tests call by hand: it picks the current group, collects finished rows, reports progress and
 * completes the group. Waiting for a job between two updates therefore fixes what the next update
 * will see. The queue and the current group are static and are reset before each test.
 */
using System.Security.Cryptography;
using Engine;
using LocalServers;

namespace Client.Tests.Shell;

/// <summary>Download groups: what they skip, how they count, and how they end.</summary>
public sealed class DownloadGroupTests : ShellTest, IAsyncLifetime
{
    /// <summary>
    /// Assigned in InitializeAsync, which xunit awaits after the constructor and before the test
    /// body.
    /// </summary>
    FileServer m_server = null!;

    public async Task InitializeAsync()
    {
        m_server = await FileServer.StartAsync();
        QvGameDownloader.mGroupList.Clear();
        QvGameDownloader.mCurrentGroup = null;
    }

    public async Task DisposeAsync()
    {
        // The groups go first, while the server their jobs talk to is still up.
        QvGameDownloader.RemoveAll();
        await m_server.DisposeAsync();
    }

    /// <summary>A row served by MD5 (through <paramref name="mode"/>, e.g. "stall/").</summary>
    QvDownloadFileInfo Row(string name, byte[] body, string mode = "")
    {
        // The server finds the body by its MD5, so the mode prefix changes only how it is sent,
        // not what is sent.
        var md5 = m_server.AddByMd5(body);
        return new QvDownloadFileInfo { mName = name, mUrl = m_server.BaseUrl + mode + md5, mMd5 = md5, mSize = body.Length };
    }

    [Fact]
    public void ProgressCountsCollectedRowsAndTheRunningJobsBytes_AndCompletionComesOneUpdateLater()
    {
        var small = Row("small.bin", Bytes(100, seed: 1));
        var large = Row("large.bin", Bytes(300, seed: 2), "stall/");
        var reported = new List<float>();
        var completed = 0;
        var group = QvGameDownloader.AddDownloadGroup(7, [small, large]);
        group.mUpdateProgress = reported.Add;
        group.mComplated = () => completed++;
        Assert.Equal(400, group.mTotalSize);
        Assert.True(group.IsNeedDownload());

        QvGameDownloader.Update();
        Assert.Same(group, QvGameDownloader.mCurrentGroup);
        // The first update only makes the group current; progress is reported from the next one
        // on.
        Assert.Empty(reported);
        // The stalled response stops after half its body, 150 of 300 bytes, which gives a steady
        // point to measure.
        WaitFor(() => small.mDownloader!.mIsDone && large.mDownloader!.mDoneSize == 150, "the small file and half the large one");
        QvGameDownloader.Update();
        Assert.Null(small.mDownloader);
        // The collected row counts with its full size and the running job with the bytes it has so
        // far: (100 + 150) / 400 = 0.625.
        Assert.Equal((100f + 150f) / 400f, reported[^1]);

        m_server.ReleaseStalls();
        WaitFor(() => large.mDownloader!.mIsDone, "the large file");
        QvGameDownloader.Update();
        Assert.Equal(1f, reported[^1]);
        // The update that collects the last row reports 1 but does not finish the group; the
        // following one does, calls mComplated and takes the group off the queue.
        Assert.False(group.IsDone());
        QvGameDownloader.Update();
        Assert.True(group.IsDone() && group.IsStoped());
        Assert.Equal(1, completed);
        Assert.Empty(group.mFailedFiles);
        Assert.Empty(QvGameDownloader.mGroupList);
        Assert.Null(QvGameDownloader.mCurrentGroup);
        Assert.Equal(large.mMd5, QvFileMgr.FindFile("large.bin")!.mMd5);
    }

    [Fact]
    public void AGroupWhoseFilesAreAllCachedFetchesNothing_AndCompletesOnTheSecondUpdate()
    {
        var body = Bytes(500, seed: 3);
        File.WriteAllBytes(InData("held.bin"), body);
        // The hash is given in lower case, and the copy on disk must still be recognised as the
        // same file.
        var row = new QvDownloadFileInfo
        {
            mName = "held.bin", mUrl = m_server.BaseUrl + "never", mSize = 500,
            mMd5 = Convert.ToHexString(MD5.HashData(body)).ToLowerInvariant(),
        };
        var list = new List<QvDownloadFileInfo> { row };
        var completed = false;
        var group = QvGameDownloader.AddDownloadGroup(1, list);
        group.mComplated = () => completed = true;
        // The caller's own list is changed: rows already held are removed from it. A group left
        // with nothing to fetch reports progress 1, yet it still needs one update to become
        // current and another to complete.
        Assert.Empty(list);
        Assert.Empty(group.mFiles);
        Assert.False(group.IsNeedDownload());
        Assert.Equal(1f, group.GetProgress());

        QvGameDownloader.Update();
        Assert.False(completed);
        QvGameDownloader.Update();
        Assert.True(completed);
        Assert.Equal(0, m_server.Hits("never"));
    }

    [Fact]
    public void AFileWithTheWrongMd5IsFetchedAgainABoundedNumberOfTimes_ThenRecordedAsFailed()
    {
        var wrong = Row("wrong.bin", Bytes(200, seed: 4));
        // Taken from the URL before the row's MD5 is replaced, since the server counts hits under
        // the hash it really serves. Both bodies have 200 bytes, so the size agrees and only the
        // MD5 check can fail.
        var served = wrong.mUrl[m_server.BaseUrl.Length..];
        wrong.mMd5 = Convert.ToHexString(MD5.HashData(Bytes(200, seed: 5)));
        var good = Row("good.bin", Bytes(200, seed: 6));
        var completed = false;
        var group = QvGameDownloader.AddDownloadGroup(2, [wrong, good]);
        group.mComplated = () => completed = true;
        FramesUntil(() =>
        {
            QvGameDownloader.Update();
            return completed;
        }, "the group to complete");

        // One first fetch plus MD5_RETRIES more. After that the row counts as dealt with, so
        // progress still reaches 1 and the group completes with the file in mFailedFiles.
        Assert.Equal(1 + QvGameDownloadGroup.MD5_RETRIES, m_server.Hits(served));
        Assert.Equal([wrong], group.mFailedFiles);
        Assert.Contains("文件校验失败:wrong.bin", Errors);
        Assert.Equal(1f, group.GetProgress());
        Assert.False(QvFileMgr.CheckHaveLocalData("wrong.bin", wrong.mMd5));
        Assert.True(QvFileMgr.CheckHaveLocalData("good.bin", good.mMd5));
    }

    [Fact]
    public void AFileThatCannotBeFetchedIsRecordedWithoutFurtherRounds_AndABadNameIsNeverFetched()
    {
        // Shortens the pauses between the downloader's own attempts so that the test does not wait
        // through them.
        HttpDownloader.RetryPauseUnit = TimeSpan.FromMilliseconds(1);
        var missing = new QvDownloadFileInfo { mName = "missing.bin", mUrl = m_server.BaseUrl + "missing", mMd5 = new string('A', 32), mSize = 10 };
        var escaping = new QvDownloadFileInfo { mName = "..", mUrl = m_server.BaseUrl + "up", mMd5 = new string('B', 32), mSize = 10 };
        var group = QvGameDownloader.AddDownloadGroup(3, [missing, escaping]);
        Assert.Null(escaping.mDownloader);
        FramesUntil(() =>
        {
            QvGameDownloader.Update();
            return group.IsDone();
        }, "the group to complete");
        // The ten requests are the attempts of a single job. The group adds no round of its own
        // for a failed fetch, as it does for a wrong MD5.
        Assert.Equal(10, m_server.Hits("missing"));
        Assert.Equal(0, m_server.Hits("up"));
        // The bad name comes first although it was added second: it is refused when the group is
        // added and gets no downloader, while the missing file fails only after its attempts run
        // out.
        Assert.Equal([escaping, missing], group.mFailedFiles);
    }

    [Fact]
    public void ReplacingAQueuedIdStopsTheOlderGroup_AndStoppingTheCurrentLetsTheNextIn()
    {
        var first = QvGameDownloader.AddDownloadGroup(5, [Row("s1.bin", Bytes(300, seed: 7), "stall/")]);
        var firstJob = first.mFiles[0].mDownloader!;
        var again = QvGameDownloader.AddDownloadGroup(5, [Row("s2.bin", Bytes(300, seed: 8), "stall/")]);
        // A replaced group is stopped but not done, and its job ends although the server is still
        // holding the response back.
        Assert.True(first.IsStoped());
        Assert.False(first.IsDone());
        WaitDone(firstJob);
        Assert.Equal([again], QvGameDownloader.mGroupList);

        var next = QvGameDownloader.AddDownloadGroup(6, [Row("s3.bin", Bytes(300, seed: 9))]);
        QvGameDownloader.Update();
        Assert.Same(again, QvGameDownloader.mCurrentGroup);
        again.Stop();
        // Stop clears the current group at once, but the next group takes over only in the
        // following update.
        Assert.Null(QvGameDownloader.mCurrentGroup);
        QvGameDownloader.Update();
        Assert.Same(next, QvGameDownloader.mCurrentGroup);
    }

    [Fact]
    public void RemoveAllStopsOnlyTheCurrentGroup()
    {
        var current = QvGameDownloader.AddDownloadGroup(1, [Row("r1.bin", Bytes(300, seed: 10), "stall/")]);
        var queued = QvGameDownloader.AddDownloadGroup(2, [Row("r2.bin", Bytes(300, seed: 11))]);
        QvGameDownloader.Update();
        // The whole queue is emptied, but only the current group is stopped. The queued group's
        // job is already running, so it finishes and its file still appears on disk.
        QvGameDownloader.RemoveAll();
        Assert.True(current.IsStoped());
        Assert.False(queued.IsStoped());
        WaitDone(queued.mFiles[0].mDownloader!);
        Assert.True(File.Exists(InData("r2.bin")));
        Assert.Empty(QvGameDownloader.mGroupList);
    }
}
