/*
 * Exercises QvFileMgr, which keeps entries for files in the data folder in mFiles and saves the
 * cached ones to an index with lines of name#MD5#size#time#path. A change writes the index at most
 * once per frame, so tests call Frame between changes and Update to write what is still pending.
 * Entries loaded from the index start unchecked and are compared with the file on first use.
 * Downloads are keyed by file name, run as HttpDownloader jobs, and reach their callbacks from
 * Update once finished.
 */
using System.Text;
using Engine;
using LocalServers;

namespace Client.Tests.Shell;

/// <summary>The file cache: its index, its trust in unchanged files, and its downloads.</summary>
public sealed class FileCacheTests : ShellTest
{
    string Index => InData("QvFiles.lst");

    string Put(string name, string text)
    {
        File.WriteAllText(InData(name), text);
        return InData(name);
    }

    /// <summary>
    /// Upper-case hex over the UTF-8 bytes, the form in which entries hold their MD5.
    /// </summary>
    static string Md5Of(string text) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// A missing index counts as no lines, so a test can ask for "nothing written" without caring
    /// whether the file exists.
    /// </summary>
    string[] IndexLines() => File.Exists(Index) ? File.ReadAllLines(Index) : [];

    [Fact]
    public void TheIndexHoldsCachedEntriesAndReadsBackTheSame()
    {
        Put("a.txt", "alpha");
        Put("b.txt", "beta");
        Put("mem.txt", "memory only");
        var a = QvFileMgr.AddFile("a.txt", true)!;
        // Moves to the next frame; otherwise the next change would find this frame's write already
        // spent.
        Frame();
        QvFileMgr.AddFile("b.txt", true);
        Frame();
        QvFileMgr.AddFile("mem.txt", false);
        Frame();
        QvFileMgr.Update();

        Assert.Equal(Md5Of("alpha"), a.mMd5);
        Assert.Equal($"a.txt#{a.mMd5}#5#{a.mTime}#{a.mLocalPath}", IndexLines()[0]);
        // mem.txt was added with the cache flag clear, so it stays out of the index and is gone
        // after the reload below.
        Assert.Equal(2, IndexLines().Length);
        Assert.DoesNotContain("\r", File.ReadAllText(Index));
        // 0xEF opens a UTF-8 byte order mark, which must not stand before the first name.
        Assert.NotEqual(0xEF, File.ReadAllBytes(Index)[0]);

        QvFileMgr.LoadFileList();
        Assert.Equal(["a.txt", "b.txt"], QvFileMgr.mFiles.Keys.Order());
        var back = QvFileMgr.mFiles["a.txt"];
        // mChecked comes back false although the rest is equal: the file may have changed since
        // the index was written.
        Assert.Equal((a.mMd5, a.mSize, a.mTime, a.mLocalPath, false, true), (back.mMd5, back.mSize, back.mTime, back.mLocalPath, back.mChecked, back.mCache));
    }

    [Fact]
    public void ATornOrDamagedIndexKeepsTheLinesBeforeTheDamage()
    {
        var one = Put("one", "1");
        var two = Put("two", "2");
        var three = Put("three", "3");
        // Lines with too few fields or without their file are skipped, and fields past the fifth
        // are ignored. An unreadable size stops the load, so "three" is lost although its own line
        // is sound.
        File.WriteAllText(Index,
            $"one#{Md5Of("1")}#1#0#{one}\n" +
            $"short#{Md5Of("1")}#1#0\n" +                       // four fields
            $"gone#{Md5Of("1")}#1#0#{InData("gone")}\n" +        // no such file
            $"two#{Md5Of("2")}#1#0#{two}#extra#fields\n" +
            $"bad#{Md5Of("3")}#size#0#{three}\n" +               // ends the load
            $"three#{Md5Of("3")}#1#0#{three}\n" +
            $"cut#{Md5Of("3")}#1#0#{InData("thr")}");             // a write cut short
        QvFileMgr.LoadFileList();
        Assert.Equal(["one", "two"], QvFileMgr.mFiles.Keys.Order());
        Assert.Equal(two, QvFileMgr.mFiles["two"].mLocalPath);
    }

    [Fact]
    public void AKillMidWriteLeavesThePreviousIndexWhole()
    {
        Put("kept.txt", "kept");
        QvFileMgr.AddFile("kept.txt", true);
        var before = File.ReadAllText(Index);
        // What a write that was killed leaves behind: a half-written temporary file beside the index.
        File.WriteAllText(Index + ".tmp", "kept.txt#0123");
        QvFileMgr.LoadFileList();
        Assert.True(QvFileMgr.mFiles.ContainsKey("kept.txt"));
        Assert.Equal(before, File.ReadAllText(Index));

        Put("next.txt", "next");
        // kept.txt has used this frame's write, so the next entry needs a new frame to reach the
        // index at once.
        Frame();
        QvFileMgr.AddFile("next.txt", true);
        Assert.Equal(2, IndexLines().Length);
        // The new write goes over the leftover temporary file and then takes the index's place, so
        // nothing remains of it.
        Assert.False(File.Exists(Index + ".tmp"));
    }

    [Fact]
    public void TheIndexIsWrittenAtMostOncePerFrame()
    {
        Put("x", "x");
        Put("y", "y");
        QvFileMgr.AddFile("x", true);
        QvFileMgr.AddFile("y", true);
        // The first add writes at once and the second has to wait. Update in the same frame
        // changes nothing; after Frame it writes both entries.
        Assert.Single(IndexLines());
        QvFileMgr.Update();
        Assert.Single(IndexLines());
        Frame();
        QvFileMgr.Update();
        Assert.Equal(2, IndexLines().Length);
    }

    [Fact]
    public void AnEntryTheIndexCannotHoldStaysInMemoryOnly()
    {
        // "#" separates the fields, so a name containing it would be read back as a different
        // entry.
        Put("hash#name", "h");
        Assert.NotNull(QvFileMgr.AddFile("hash#name", true));
        Assert.True(QvFileMgr.mFiles.ContainsKey("hash#name"));
        Assert.Empty(IndexLines());
    }

    [Fact]
    public void ANameOpeningWithAByteOrderMarkStaysInMemory_AndIsNotReadBackAsAnotherName()
    {
        // Reading text drops a leading byte order mark. As the first line of the index this name
        // would come back as "a.txt", carrying the other file's MD5.
        Put("\uFEFFa.txt", "the other file");
        Put("a.txt", "alpha");
        Assert.NotNull(QvFileMgr.AddFile("\uFEFFa.txt", true));
        Assert.Empty(IndexLines());

        QvFileMgr.LoadFileList();
        Assert.Empty(QvFileMgr.mFiles);
        // The look-up hashes the real a.txt from the data folder.
        Assert.Equal(Md5Of("alpha"), QvFileMgr.FindFile("a.txt")!.mMd5);
    }

    /// <summary>
    /// Names are matched without regard to case, and the backup and temporary forms are reserved
    /// too.
    /// </summary>
    [Theory]
    [InlineData("prefs.json")]
    [InlineData("PREFS.JSON")]
    [InlineData("prefs.json.bak")]
    [InlineData("QvFiles.lst")]
    [InlineData("QvFiles.lst.tmp")]
    [InlineData("ClientCrashLog.Log")]
    [InlineData("IAPPending.json")]
    [InlineData("device.id")]
    [InlineData("pack.bin.0123456789ab.part")]
    public void TheShellsOwnFilesAreNeitherCacheEntriesNorDownloadTargets(string name)
    {
        Put(name, "the shell's own");
        Assert.Null(QvFileMgr.FindFile(name));
        Assert.Contains("壳程序自己的文件不能下载或缓存:" + name, Errors);
        // Starting from a non-null value makes the null below proof that the callback ran. It runs
        // inside the call, with no Update needed.
        QvFileInfo? got = new();
        QvFileMgr.DownloadFile("http://127.0.0.1:1/files/" + name, i => got = i, true);
        Assert.Null(got);
        Assert.Empty(QvFileMgr.mDownloadFiles);
        Assert.Equal("the shell's own", File.ReadAllText(InData(name)));
    }

    [Fact]
    public void AFailedIndexWriteIsLogged()
    {
        // A folder under the index's name makes the write fail; AddFile logs that and does not
        // throw.
        Directory.CreateDirectory(Index);
        Put("z", "z");
        QvFileMgr.AddFile("z", true);
        Assert.Contains(Errors, m => m.StartsWith("保存文件列表失败:"));
    }

    [Fact]
    public void AnUnchangedFileIsTrustedWithoutReadingIt_AndAChangedOneIsHashedAgain()
    {
        var path = Put("trust.bin", "real contents");
        var info = new FileInfo(path);
        // This MD5 does not match the contents, so a positive answer below can come only from the
        // index and not from hashing.
        var claimed = Md5Of("what the index says");
        File.WriteAllText(Index, $"trust.bin#{claimed}#{info.Length}#{info.LastWriteTime.Ticks}#{path}\n");
        QvFileMgr.LoadFileList();
        Assert.False(QvFileMgr.mFiles["trust.bin"].mChecked);

        // Same size and time: the stored MD5 stands (letter case aside).
        Assert.True(QvFileMgr.CheckHaveLocalData("trust.bin", claimed.ToLowerInvariant()));
        Assert.True(QvFileMgr.mFiles["trust.bin"].mChecked);

        // Reloading makes the entry unchecked again, so the changed time is noticed.
        QvFileMgr.LoadFileList();
        File.SetLastWriteTime(path, info.LastWriteTime.AddSeconds(-5));
        // The size is the same but the time is 5 seconds off, so the file is hashed and the false
        // MD5 no longer holds.
        Assert.False(QvFileMgr.CheckHaveLocalData("trust.bin", claimed));
        Assert.True(QvFileMgr.CheckHaveLocalData("trust.bin", Md5Of("real contents")));
    }

    [Fact]
    public void AnotherMd5DropsTheEntryButNotTheFile_AndTheNextLookUpHashesItAgain()
    {
        Put("m.txt", "mmm");
        QvFileMgr.AddFile("m.txt", true);
        Frame();
        Assert.False(QvFileMgr.CheckHaveLocalData("m.txt", Md5Of("other")));
        Assert.False(QvFileMgr.mFiles.ContainsKey("m.txt"));
        // The drop reaches the index as well, in the frame opened above.
        Assert.Empty(IndexLines());
        Assert.True(File.Exists(InData("m.txt")));
        Frame();
        Assert.True(QvFileMgr.CheckHaveLocalData("m.txt", Md5Of("mmm")));
        Assert.Single(IndexLines());
    }

    [Fact]
    public void AFileInTheDataFolderIsIndexedOnFirstLookUp_AMissingOneChangesNothing()
    {
        Put("found.txt", "here");
        // Nothing was added beforehand: the read itself finds the file, hashes it and indexes it.
        Assert.Equal("here", QvFileMgr.ReadAllText("found.txt"));
        Assert.Equal("found.txt", IndexLines().Single().Split('#')[0]);
        using (var s = QvFileMgr.OpenRead("found.txt")!) Assert.Equal(4, s.Length);
        Assert.Null(QvFileMgr.FindFile("absent.txt"));
        Assert.Null(QvFileMgr.ReadAllBytes("absent.txt"));
        Assert.Single(QvFileMgr.mFiles);
    }

    [Fact]
    public void AFileThatVanishedIsDroppedOnValidation()
    {
        Put("v.txt", "v");
        QvFileMgr.AddFile("v.txt", true);
        QvFileMgr.LoadFileList();
        // Deleted after the load, since loading already skips entries whose file is missing; this
        // way the check on first use has to notice.
        File.Delete(InData("v.txt"));
        Assert.Null(QvFileMgr.ReadAllBytes("v.txt"));
        Assert.False(QvFileMgr.mFiles.ContainsKey("v.txt"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("sub/file")]
    [InlineData("..\\up")]
    [InlineData("line\nbreak")]
    public void NamesThatAreNotPlainFileNamesAreRefused(string name)
    {
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(Data)!, "outside-" + Path.GetFileName(Data)), "x");
        try
        {
            Assert.Null(QvFileMgr.FindFile(name));
            Assert.False(QvFileMgr.CheckHaveLocalData(name, Md5Of("x")));
            Assert.Contains(Errors, m => m.StartsWith("文件名无效:"));
            // A URL ending in "sub/file" yields the plain name "file", so the download half does
            // not apply to it.
            if (name.Contains('/')) return;
            QvFileInfo? got = new();
            QvFileMgr.DownloadFile("http://127.0.0.1:1/files/" + name, i => got = i, true);
            Assert.Null(got);
            Assert.Empty(QvFileMgr.mDownloadFiles);
        }
        finally
        {
            File.Delete(Path.Combine(Path.GetDirectoryName(Data)!, "outside-" + Path.GetFileName(Data)));
        }
    }

    [Fact]
    public async Task OneJobServesEveryCallerOfAName_AndFinishedDownloadsArriveOnePerFrame()
    {
        await using var server = await FileServer.StartAsync();
        server.Add("files/p.bin", Bytes(5000, seed: 1));
        server.Add("files/q.bin", Bytes(6000, seed: 2));
        var heard = new List<string>();
        QvFileInfo? first = null, second = null;
        QvFileMgr.DownloadFile(server.BaseUrl + "files/p.bin", i => { first = i; heard.Add("p1"); }, true);
        // The key is the last segment of the URL, so this call joins the running p.bin job. Its
        // own URL is logged as differing and is not requested.
        QvFileMgr.DownloadFile(server.BaseUrl + "other/p.bin", i => { second = i; heard.Add("p2"); }, true);
        QvFileMgr.DownloadFile(server.BaseUrl + "files/q.bin", i => heard.Add("q:" + i!.mSize), false);
        Assert.Contains("同一文件有不同URL:p.bin", Errors);
        Assert.Equal(2, QvFileMgr.mDownloadFiles.Count);
        // Waits on the jobs themselves; nothing is delivered before Update is called.
        WaitFor(() => QvFileMgr.mDownloadFiles.Values.All(d => d.mDownloader.mIsDone), "both downloads");

        QvFileMgr.Update();
        // Either file may be handed over first, but both callers of p.bin are served in one go and
        // in the order they asked.
        Assert.True(heard.SequenceEqual(["p1", "p2"]) || heard.SequenceEqual(["q:6000"]), string.Join(",", heard));
        Frame();
        QvFileMgr.Update();
        Assert.Equal(3, heard.Count);
        Assert.Equal(["p1", "p2"], heard.Where(h => h.StartsWith('p')));
        Assert.Contains("q:6000", heard);
        // Callers who share a job receive the same entry object, not a copy each.
        Assert.Same(first, second);
        Assert.Equal(1, server.Hits("files/p.bin"));
        Assert.Equal(0, server.Hits("other/p.bin"));

        // The entry of q.bin, downloaded with the cache flag clear, is not in the index.
        Frame();
        QvFileMgr.Update();
        Assert.Equal(["p.bin"], IndexLines().Select(l => l.Split('#')[0]));
        Assert.True(QvFileMgr.mFiles.ContainsKey("q.bin"));
    }

    [Fact]
    public void AFailedDownloadReachesItsCallbacksWithNull()
    {
        HttpDownloader.RetryPauseUnit = TimeSpan.FromMilliseconds(1);
        QvFileInfo? got = new();
        var calls = 0;
        QvFileMgr.DownloadFile("http://127.0.0.1:1/nothing.bin", i => { got = i; calls++; }, true);
        WaitFor(() => QvFileMgr.mDownloadFiles["nothing.bin"].mDownloader.mIsDone, "the failed job", seconds: 30);
        QvFileMgr.Update();
        // Ten failed attempts still make a single callback, and the null tells the caller that
        // there is no file.
        Assert.Equal((null, 1), (got, calls));
    }
}
