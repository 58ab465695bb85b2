using System.Net;
using BenchmarkDotNet.Attributes;
using Client.Tests.EndToEnd;
using Engine;
using LocalServers;

namespace Bench.EndToEnd;

/// <summary>
/// From the entry component's wake to the table's first frame, headless, on loopback: start-up,
/// configuration and file list, the module, the pack, login, seat, first table frame. With a cold
/// cache every file is downloaded; the warm cache (the baseline) has the module and the pack from
/// an earlier run. Frames are stepped as fast as they come, each advancing the clock by 1/60 s.
/// `dotnet run -c Release --project bench -- --filter '*FirstRunBench*' --job short`
/// </summary>
public class FirstRunBench
{
    LocalStack _stack = null!;
    string _warm = "";
    string _cold = "";

    readonly List<string> _errors = new();
    volatile bool _reached;

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        Application.logMessageReceived += (m, _, t) =>
        {
            if (t != LogType.Log) lock (_errors) _errors.Add(m);
            else if (m.StartsWith("table reached:", StringComparison.Ordinal)) _reached = true;
        };
        _stack = LocalStack.StartAsync(IPAddress.Loopback, null, filePort: 0, reportPort: 0).GetAwaiter().GetResult();
        _warm = Directory.CreateTempSubdirectory("bench-warm-").FullName;
        RunToTable(_warm);
    }

    [IterationSetup(Target = nameof(ColdCache))]
    public void EmptyCache()
    {
        if (_cold.Length > 0) Directory.Delete(_cold, recursive: true);
        _cold = Directory.CreateTempSubdirectory("bench-cold-").FullName;
    }

    // Both runs are set up per iteration, so they are measured alike, one run per iteration.
    [IterationSetup(Target = nameof(WarmCache))]
    public void KeepCache()
    {
    }

    [Benchmark(Baseline = true)]
    public int WarmCache() => RunToTable(_warm);

    [Benchmark]
    public int ColdCache() => RunToTable(_cold);

    /// <summary>One run from wake to the table's first frame; the frames it took.</summary>
    int RunToTable(string data)
    {
        EngineLoop.ResetForTests();
        var clock = new ManualClock(DateTime.Now);
        Time.Clock = clock;
        Application.SetPersistentDataPath(data);
        QvFileMgr.mDownloadFiles.Clear();
        QvFileMgr.LoadFileList();
        FirstRunShell.Configure(_stack);
        _reached = false;
        FirstRunShell.Boot();
        var frames = 0;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!_reached)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the table was not reached: " + string.Join(" | ", _errors.TakeLast(8)));
            clock.Advance(1f / 60);
            EngineLoop.Step(1f / 60);
            frames++;
            Thread.Yield();
        }
        // The table's first frame.
        clock.Advance(1f / 60);
        EngineLoop.Step(1f / 60);
        return frames + 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FirstRunShell.Restore();
        EngineLoop.ResetForTests();
        _stack.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var d in new[] { _warm, _cold })
            if (d.Length > 0) Directory.Delete(d, recursive: true);
        Application.SetPersistentDataPath(null);
    }
}
