using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;

namespace LocalServers;

/// <summary>One client connection of the <see cref="GameServer"/>.</summary>
public sealed class GameSession : IDisposable
{
    readonly Socket m_sock;
    readonly Func<ClientFrame, IEnumerable<ServerFrame>?>? m_responder;
    readonly byte[] m_inverseSend;
    readonly byte[] m_inverseReceive;
    readonly Channel<ClientFrame> m_frames = Channel.CreateUnbounded<ClientFrame>();
    readonly TaskCompletionSource m_closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly object m_sendLock = new();
    ushort m_key;

    internal GameSession(Socket sock, Func<ClientFrame, IEnumerable<ServerFrame>?>? responder)
    {
        m_sock = sock;
        m_sock.NoDelay = true;
        m_responder = responder;
        // The server undoes the client's send table and applies the inverse of its receive table.
        m_inverseSend = NetCipherSettings.Invert(NetCipherSettings.SendTable);
        m_inverseReceive = NetCipherSettings.Invert(NetCipherSettings.ReceiveTable);
    }

    public GameHello Hello { get; private set; } = new(0, 0, 0, 0);

    /// <summary>Set when the client sent something the protocol does not allow.</summary>
    public string? ProtocolError { get; private set; }

    /// <summary>Completes when the client's side of the connection has ended.</summary>
    public Task Closed => m_closed.Task;

    internal async Task ReadHelloAsync(CancellationToken token)
    {
        var head = new byte[4];
        if (!await ReadExactlyAsync(head, token))
            throw new IOException("the client closed before its hello");
        if (head[0] != 0x56 || head[1] != 0x31 || head[2] != 0 || head[3] is not (1 or 2))
            throw new InvalidDataException("bad hello");
        var rest = new byte[head[3] == 2 ? 16 : 8];
        if (!await ReadExactlyAsync(rest, token))
            throw new IOException("the client closed inside its hello");
        var time = BinaryPrimitives.ReadUInt32LittleEndian(rest);
        var tick = BinaryPrimitives.ReadUInt32LittleEndian(rest.AsSpan(4));
        var addrKey = head[3] == 2 ? BinaryPrimitives.ReadUInt64LittleEndian(rest.AsSpan(8)) : 0;
        Hello = new GameHello(head[3], time, tick, addrKey);
        m_key = (ushort)tick;
    }

    internal void StartReading() => _ = Task.Run(ReadLoopAsync);

    async Task ReadLoopAsync()
    {
        try
        {
            var header = new byte[4];
            while (true)
            {
                if (!await ReadExactlyAsync(header, CancellationToken.None))
                    break;
                var checksum = BinaryPrimitives.ReadUInt16LittleEndian(header);
                var length = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(2));
                if (length < GameFrames.HeaderSize)
                {
                    Fail($"client frame length {length}");
                    break;
                }
                var frame = new byte[length];
                header.CopyTo(frame, 0);
                if (!await ReadExactlyAsync(frame.AsMemory(4), CancellationToken.None))
                {
                    Fail("client frame cut short");
                    break;
                }
                var wire = (byte[])frame.Clone();
                var sum = GameFrames.Decipher(frame, m_key, m_inverseSend);
                if (sum != checksum)
                {
                    Fail($"checksum {checksum:X4} where the plaintext gives {sum:X4}");
                    break;
                }
                m_key = sum;
                var received = new ClientFrame(BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(4)), frame[6..], checksum, wire);
                m_frames.Writer.TryWrite(received);
                if (m_responder?.Invoke(received) is { } replies)
                    foreach (var reply in replies)
                        Send(reply.Opcode, reply.Payload);
            }
        }
        catch (EndOfStreamException)
        {
            // A frame the client left unfinished breaks the protocol as much as a bad one.
            Fail("client frame cut short");
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
        }
        m_frames.Writer.TryComplete(ProtocolError is { } error ? new InvalidDataException(error) : null);
        m_closed.TrySetResult();
    }

    void Fail(string error)
    {
        ProtocolError = error;
        Abort();
    }

    /// <summary>The next client frame; fails when none comes in time or the client broke the protocol.</summary>
    public async Task<ClientFrame> ReceiveAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            return await m_frames.Reader.ReadAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("no client frame");
        }
        catch (ChannelClosedException e)
        {
            throw e.InnerException ?? new IOException("the client closed the connection");
        }
    }

    /// <summary>True when no client frame arrives within the time given.</summary>
    public async Task<bool> NothingWithinAsync(TimeSpan time)
    {
        using var cts = new CancellationTokenSource(time);
        try
        {
            return !await m_frames.Reader.WaitToReadAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    /// <summary>Enciphers one server frame without sending it.</summary>
    public byte[] BuildFrame(ushort opcode, ReadOnlySpan<byte> payload) => GameFrames.Encode(opcode, payload, m_inverseReceive);

    /// <summary>Sends one frame in one write.</summary>
    public void Send(ushort opcode, ReadOnlySpan<byte> payload) => SendBytes(BuildFrame(opcode, payload));

    /// <summary>Writes bytes as they are: several frames at once, or a header that lies.</summary>
    public void SendBytes(ReadOnlySpan<byte> bytes)
    {
        lock (m_sendLock)
        {
            while (!bytes.IsEmpty)
            {
                var n = m_sock.Send(bytes, SocketFlags.None);
                bytes = bytes[n..];
            }
        }
    }

    /// <summary>Writes bytes in pieces of the given sizes (the rest last), pausing between them so
    /// that the client receives them separately.</summary>
    public void SendSplit(ReadOnlySpan<byte> bytes, params int[] pieces)
    {
        foreach (var size in pieces)
        {
            var n = Math.Min(size, bytes.Length);
            SendBytes(bytes[..n]);
            bytes = bytes[n..];
            Thread.Sleep(30);
        }
        if (!bytes.IsEmpty)
            SendBytes(bytes);
    }

    /// <summary>Sends frames back to back, many per write.</summary>
    public void Flood(int count, ushort opcode, Func<int, byte[]> payload)
    {
        var batch = new MemoryStream();
        for (var i = 0; i < count; i++)
        {
            batch.Write(BuildFrame(opcode, payload(i)));
            if (batch.Length >= 64 * 1024)
            {
                SendBytes(batch.GetBuffer().AsSpan(0, (int)batch.Length));
                batch.SetLength(0);
            }
        }
        SendBytes(batch.GetBuffer().AsSpan(0, (int)batch.Length));
    }

    /// <summary>Ends the connection with a reset instead of an orderly close.</summary>
    public void Abort()
    {
        try
        {
            m_sock.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        m_sock.Dispose();
    }

    /// <summary>Closes the connection in order.</summary>
    public void Close()
    {
        try
        {
            m_sock.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        m_sock.Dispose();
    }

    public void Dispose() => Abort();

    async Task<bool> ReadExactlyAsync(Memory<byte> buffer, CancellationToken token)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = await m_sock.ReceiveAsync(buffer[got..], SocketFlags.None, token);
            if (n == 0)
            {
                if (got == 0)
                    return false;
                throw new EndOfStreamException("connection ended inside a frame");
            }
            got += n;
        }
        return true;
    }
}
