internal enum NetLogLevel
{
    Info,
    Warning,
    Error,
    Console,
}

/// <summary>
/// The one place the network layer writes its log lines; the engine log plugs in here, tests
/// observe it. Writing may happen on socket threads.
/// </summary>
internal static class NetLog
{
    internal static Action<NetLogLevel, string> Sink = DefaultSink;

    internal static void Info(string message) => Sink(NetLogLevel.Info, message);

    internal static void Warning(string message) => Sink(NetLogLevel.Warning, message);

    internal static void Error(string message) => Sink(NetLogLevel.Error, message);

    internal static void Console(string message) => Sink(NetLogLevel.Console, message);

    internal static void DefaultSink(NetLogLevel level, string message)
    {
        switch (level)
        {
            case NetLogLevel.Info: Engine.Debug.Log(message); break;
            case NetLogLevel.Warning: Engine.Debug.LogWarning(message); break;
            case NetLogLevel.Error: Engine.Debug.LogError(message); break;
            default: System.Console.WriteLine(message); break;
        }
    }
}

/// <summary>
/// A log line that a peer can make us write at will, one for every frame it sends: the first lines
/// of a run are written, then one count per interval, so a flood cannot flood the log or the
/// crash log. An interval without such a line ends the run. Main thread only.
/// </summary>
internal sealed class NetLogRun(int written, int intervalMs, string what)
{
    int m_lines;
    int m_held;
    int m_lastAt;
    int m_countedAt;
    string? m_lastHeld;

    public void Error(string line)
    {
        var now = NetClock.TickCount();
        if (m_lines > 0 && unchecked(now - m_lastAt) >= intervalMs)
        {
            WriteCount();
            m_lines = 0;
        }
        m_lastAt = now;
        if (++m_lines <= written)
        {
            NetLog.Error(line);
            m_countedAt = now;
            return;
        }
        m_held++;
        m_lastHeld = line;
        if (unchecked(now - m_countedAt) >= intervalMs)
        {
            WriteCount();
            m_countedAt = now;
        }
    }

    public void Reset()
    {
        m_lines = 0;
        m_held = 0;
        m_lastHeld = null;
    }

    void WriteCount()
    {
        if (m_held == 0)
            return;
        NetLog.Error($"{m_held} more {what}, the last: {m_lastHeld}");
        m_held = 0;
        m_lastHeld = null;
    }
}
