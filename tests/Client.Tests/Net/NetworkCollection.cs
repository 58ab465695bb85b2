using RPC;

namespace Client.Tests.Net;

// The network layer keeps static state (the connection, the wait list, the clocks, the log sink),
// so every test that touches it runs in this one collection, one at a time.
[CollectionDefinition("Network")]
public sealed class NetworkCollection;

/// <summary>Puts the static network state back to its start values around a test.</summary>
public abstract class NetworkStateTest : IDisposable
{
    private protected readonly List<(NetLogLevel Level, string Message)> Log = new();

    protected NetworkStateTest()
    {
        Reset();
        NetLog.Sink = (level, message) =>
        {
            lock (Log)
                Log.Add((level, message));
        };
    }

    protected int Tick
    {
        set => NetClock.TickCount = () => value;
    }

    private protected string[] LogLines(NetLogLevel level)
    {
        lock (Log)
            return Log.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    public virtual void Dispose() => Reset();

    static void Reset()
    {
        NetClock.TickCount = () => Environment.TickCount;
        NetClock.Now = () => DateTime.Now;
        NetLog.Sink = NetLog.DefaultSink;
        RPCClient.m_id = 1;
        RPCClient.RPC_Clear();
        Languages.Language = null;
        Languages.Strings.Clear();
        Languages.FormatProvider = Languages.DefaultFormatProxy;
        ErrInfo.Last = null;
    }
}
