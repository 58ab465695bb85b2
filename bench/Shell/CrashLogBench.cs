using BenchmarkDotNet.Attributes;
using Engine;
using Serilog;
using Serilog.Core;

namespace Bench.Shell;

/// <summary>
/// One error entry appended to the crash log and flushed to the file, against Serilog's file sink
/// writing the same entry unbuffered. Goal: at most 5 us, and no slower than the peer.
/// </summary>
[MemoryDiagnoser]
public class CrashLogBench
{
    string m_folder = null!;
    CrashLog m_log = null!;
    Logger m_serilog = null!;
    int m_n;

    const string Stack = "at ClientState.ClientStateMain.Update()\nat Engine.EngineLoop.Step(Single deltaSeconds)";

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("crash-log-bench-").FullName;
        m_log = new CrashLog(Path.Combine(m_folder, "ClientCrashLog.Log"), cap: long.MaxValue);
        m_serilog = new LoggerConfiguration()
            .WriteTo.File(Path.Combine(m_folder, "serilog.log"), outputTemplate: "[{Timestamp}][{Level}]{Message:l}\r\n{Exception}\r\n", buffered: false)
            .CreateLogger();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_log.Dispose();
        m_serilog.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void Serilog() => m_serilog.Error("NullReferenceException: Object reference not set {N}\r\n" + Stack, m_n++);

    [Benchmark]
    public void CrashLogEntry() => m_log.Write("NullReferenceException: Object reference not set " + m_n++, Stack, LogType.Error);
}
