using Engine;

namespace Client.Tests.Shell;

/// <summary>The shell's classes and the engine keep static state: their tests run one at a time, apart from the other collections.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellCollection
{
    public const string Name = "Shell";
}

/// <summary>A fresh engine with fast retry pauses and an empty file cache per test.</summary>
[Collection(ShellCollection.Name)]
public abstract class ShellTest : EngineTest
{
    protected ShellTest()
    {
        HttpDownloader.RetryPauseUnit = TimeSpan.FromMilliseconds(10);
        HttpDownloader.ReadTimeout = TimeSpan.FromSeconds(30);
        HttpDownloader.mCleanup = false;
        HttpDownloader.mUseWWW = false;
        QvFileMgr.mDownloadFiles.Clear();
        QvFileMgr.LoadFileList();
    }

    /// <summary>Runs frames until <paramref name="until"/> holds (10 s of real time at most).</summary>
    protected void FramesUntil(Func<bool> until, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!until())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("still waiting for " + what);
            Frame();
            Thread.Sleep(1);
        }
    }

    protected static void WaitFor(Func<bool> until, string what, int seconds = 10)
    {
        if (!SpinWait.SpinUntil(until, TimeSpan.FromSeconds(seconds))) throw new TimeoutException("still waiting for " + what);
    }

    protected static void WaitDone(HttpDownloadFile job, int seconds = 10) => WaitFor(() => job.mIsDone, "the job to end", seconds);

    protected static byte[] Bytes(int length, int seed = 1)
    {
        var b = new byte[length];
        new System.Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Temporary files that a job left beside its targets.</summary>
    protected string[] PartFiles() => Directory.GetFiles(Data, "*.part");

    public override void Dispose()
    {
        HttpDownloader.Cleanup();
        HttpDownloader.RetryPauseUnit = TimeSpan.FromSeconds(1);
        base.Dispose();
    }
}
