/*
 * Drives the static NetBase client over a loopback connection whose server end, m_peer, belongs to
 * the benchmark. Setup connects, starts a thread that discards what the client sends, and prepares
 * one block of enciphered server frames. SendFrames times only the RPC_Send calls and does not
 * wait for the peer to receive, while ReceiveFrames sends the block and polls until each frame has
 * come out of the queue.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;

namespace Bench.Net;

/// <summary>
/// Frames through the game-server transport over loopback: client frames framed, enciphered and
/// sent to a peer that discards them, and server frames cut, deciphered and queued. Figures are
/// per frame (OperationsPerInvoke); frames per second = 1e9 / ns.
/// </summary>
[MemoryDiagnoser]
public class TransportBench
{
    const int Frames = 1000;

    [Params(32, 1024)]
    public int PayloadSize;

    TcpListener m_listener = null!;
    Socket m_peer = null!;
    Thread m_drain = null!;
    byte[] m_payload = null!;
    byte[] m_serverBlock = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint for the
        // connect call.
        m_listener = new TcpListener(IPAddress.Loopback, 0);
        m_listener.Start();
        var accept = m_listener.AcceptSocketAsync();
        NetBase.ConncteToSever("127.0.0.1", ((IPEndPoint)m_listener.LocalEndpoint).Port, 0, 0);
        m_peer = accept.GetAwaiter().GetResult();
        m_peer.NoDelay = true;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!NetBase.mIsConnect)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("transport did not connect");
            Thread.Sleep(1);
        }
        // The peer reads the hello and everything after it, and throws it away.
        m_drain = new Thread(() =>
        {
            var sink = new byte[1 << 16];
            // The loop ends when Receive returns 0 on a closed connection, or by exception when
            // Cleanup disposes the socket under it.
            try
            {
                while (m_peer.Receive(sink) > 0)
                {
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }) { IsBackground = true };
        m_drain.Start();

        m_payload = new byte[PayloadSize];
        new Random(1).NextBytes(m_payload);
        var inverse = NetCipherSettings.Invert(NetCipherSettings.ReceiveTable);
        // Four bytes of length plus two of message id precede the payload, so 32 payload bytes
        // make a 38-byte frame and a 38,000-byte block.
        var frameSize = 6 + PayloadSize;
        m_serverBlock = new byte[Frames * frameSize];
        for (var f = 0; f < Frames; f++)
        {
            var frame = m_serverBlock.AsSpan(f * frameSize, frameSize);
            BinaryPrimitives.WriteInt32LittleEndian(frame, frameSize);
            BinaryPrimitives.WriteUInt16LittleEndian(frame[4..], 1234);
            m_payload.CopyTo(frame[6..]);
            // Starts at 4 because the length stays plain; id and payload go through the inverse of
            // the client's receive table, so its deciphering restores them.
            for (var i = 4; i < frameSize; i++)
                frame[i] = inverse[frame[i]];
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NetBase.Close();
        m_peer.Dispose();
        m_listener.Stop();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SendFrames()
    {
        for (var i = 0; i < Frames; i++)
            NetBase.RPC_Send(1234, m_payload, m_payload.Length);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int ReceiveFrames()
    {
        // Send blocks until the socket has accepted the whole block, 1,030,000 bytes at the larger
        // payload, and only then does polling begin.
        m_peer.Send(m_serverBlock);
        var got = 0;
        var spins = 0;
        while (got < Frames)
        {
            // Null means nothing is queued yet. Empty polls add up over the whole run and are not
            // reset by a frame.
            if (NetBase.GetPackage() != null)
                got++;
            else if (++spins > 100_000_000)
                throw new TimeoutException("frames did not arrive");
        }
        return got;
    }
}
