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
