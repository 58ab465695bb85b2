using Engine;

namespace Client.Tests.Shell;

/// <summary>The shell's classes and the engine keep static state: their tests run one at a time, apart from the other collections.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellCollection
{
    public const string Name = "Shell";
}

/// <summary>A fresh engine, a data folder of its own, fast retry pauses and a log recorder per test.</summary>
[Collection(ShellCollection.Name)]
public abstract class ShellTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly string Data = Directory.CreateTempSubdirectory("shell-cache-").FullName;
    readonly List<(string Message, LogType Type)> m_logged = new();
    readonly LogCallback m_recorder;

    protected ShellTest()
    {
        EngineLoop.ResetForTests();
        Time.Clock = Clock;
        Debug.WriteToConsole = false;
        Application.SetPersistentDataPath(Data);
        m_recorder = (m, _, t) => { lock (m_logged) m_logged.Add((m, t)); };
        Application.logMessageReceived += m_recorder;
        HttpDownloader.RetryPauseUnit = TimeSpan.FromMilliseconds(10);
        HttpDownloader.ReadTimeout = TimeSpan.FromSeconds(30);
        HttpDownloader.mCleanup = false;
        HttpDownloader.mUseWWW = false;
        QvFileMgr.mDownloadFiles.Clear();
        QvFileMgr.LoadFileList();
    }

    protected string[] Logged(LogType type)
    {
        lock (m_logged) return m_logged.Where(l => l.Type == type).Select(l => l.Message).ToArray();
    }

    protected string[] Errors => Logged(LogType.Error);

    protected string InData(string name) => Path.Combine(Data, name);

    /// <summary>Runs one frame of 1/60 s.</summary>
    protected void Frame()
    {
        Clock.Advance(1f / 60);
        EngineLoop.Step(1f / 60);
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

    public virtual void Dispose()
    {
        HttpDownloader.Cleanup();
        Application.logMessageReceived -= m_recorder;
        EngineLoop.ResetForTests();
        Application.SetPersistentDataPath(null);
        Debug.WriteToConsole = true;
        HttpDownloader.RetryPauseUnit = TimeSpan.FromSeconds(1);
        try { Directory.Delete(Data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
