/*
 * Gives the transport tests a loopback server, connect and close counters and polling helpers. The
 * constructor hooks the counters into NetBase's static callbacks, ConnectAsync pairs a client
 * connection with its server session, and Dispose returns the static state for the next test.
 */
using LocalServers;

namespace Client.Tests.Net;

/// <summary>A game server on loopback and the client transport hooked to counters.</summary>
public abstract class TransportTestBase : NetworkStateTest
{
    protected static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    protected readonly GameServer Server = new();
    int m_connects;
    int m_closes;

    protected TransportTestBase()
    {
        // Callbacks may run on socket threads, hence the interlocked increments and volatile
        // reads.
        NetBase.OnConnect = () => Interlocked.Increment(ref m_connects);
        NetBase.OnClose = () => Interlocked.Increment(ref m_closes);
    }

    protected int Connects => Volatile.Read(ref m_connects);

    protected int Closes => Volatile.Read(ref m_closes);

    protected async Task<GameSession> ConnectAsync(uint time = 0, ulong addrKey = 0)
    {
        // Read before connecting: on a reconnect mIsConnect may still be true from the previous
        // connection, so a higher count is needed as proof of the new one.
        var connects = Connects;
        NetBase.ConncteToSever(Server.Host, Server.Port, time, addrKey);
        var session = await Server.AcceptAsync(Timeout);
        WaitFor(() => NetBase.mIsConnect && Connects > connects, "connected");
        return session;
    }

    /// <summary>Polls until the condition holds; fails after the time-out.</summary>
    protected static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("waited in vain for: " + what);
            Thread.Sleep(2);
        }
    }

    protected static List<byte[]> TakeFrames(int count)
    {
        var frames = new List<byte[]>();
        WaitFor(() =>
        {
            // The count is tested first, so a surplus frame stays queued for the caller to find.
            while (frames.Count < count && NetBase.GetPackage() is { } f)
                frames.Add(f);
            return frames.Count == count;
        }, $"{count} frames");
        return frames;
    }

    protected static ushort Opcode(byte[] frame) => (ushort)(frame[4] | frame[5] << 8);

    public override void Dispose()
    {
        NetBase.Close();
        NetBase.OnConnect = null;
        NetBase.OnClose = null;
        // Queued frames outlive the connection, so they are drained after the close to keep them
        // out of the next test.
        while (NetBase.GetPackage() != null)
        {
        }
        Server.Dispose();
        base.Dispose();
    }
}
