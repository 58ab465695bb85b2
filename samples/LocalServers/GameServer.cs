using System.Net;
using System.Net.Sockets;

namespace LocalServers;

/// <summary>
/// A game server on the loopback interface for tests and local runs: accepts the hello,
/// deciphers and checks client frames, answers requests, and misbehaves on request.
/// </summary>
public sealed class GameServer : IDisposable
{
    readonly TcpListener m_listener;
    readonly List<GameSession> m_sessions = new();

    public GameServer() : this(IPAddress.Loopback)
    {
    }

    /// <summary>A server on a free port of the loopback address.</summary>
    public GameServer(IPAddress address)
    {
        if (!IPAddress.IsLoopback(address)) throw new ArgumentException("the game server serves the loopback interface only", nameof(address));
        m_listener = new TcpListener(address, 0);
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        Host = address.ToString();
    }

    public string Host { get; }

    public int Port { get; }

    /// <summary>
    /// Answers every client frame of every session accepted from now on: the frames returned are
    /// sent back in order (none for null). Runs on the session's reading thread.
    /// </summary>
    public Func<ClientFrame, IEnumerable<ServerFrame>?>? Responder { get; set; }

    /// <summary>Waits for the next client and its hello.</summary>
    public async Task<GameSession> AcceptAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        Socket sock;
        try
        {
            sock = await m_listener.AcceptSocketAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("no client connected");
        }
        var session = new GameSession(sock, Responder);
        try
        {
            await session.ReadHelloAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            session.Dispose();
            throw new TimeoutException("no hello received");
        }
        catch
        {
            session.Dispose();
            throw;
        }
        lock (m_sessions)
            m_sessions.Add(session);
        session.StartReading();
        return session;
    }

    /// <summary>Expects no client within the time given.</summary>
    public async Task<bool> NoClientWithinAsync(TimeSpan time)
    {
        using var cts = new CancellationTokenSource(time);
        try
        {
            var sock = await m_listener.AcceptSocketAsync(cts.Token);
            sock.Dispose();
            return false;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        m_listener.Stop();
        lock (m_sessions)
        {
            foreach (var s in m_sessions)
                s.Dispose();
            m_sessions.Clear();
        }
    }
}
