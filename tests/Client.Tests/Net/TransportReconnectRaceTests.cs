using System.Net.Sockets;
using LocalServers;

namespace Client.Tests.Net;

[Collection("Network")]
public sealed class TransportReconnectRaceTests : TransportTestBase
{
    [Fact]
    public async Task LateReceiveOfAnEarlierSocketNeverReachesTheNewBuffer()
    {
        var old = await ConnectAsync();
        old.SendBytes(old.BuildFrame(5, [1, 2, 3])[..4]);
        WaitFor(() => NetBase.mDone == 4, "half a frame held");
        var current = await ConnectAsync();
        var buffer = NetBase.mReciveBuffer;

        // A completion of some earlier socket, holding half a frame of its own, comes in late.
        using var earlier = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var stale = new NetBase.Link(earlier) { Done = 4 };
        stale.Buffer.AsSpan(0, 10).Fill(0x77);
        Assert.False(NetBase.CutFrames(stale, 6));

        Assert.Same(buffer, NetBase.mReciveBuffer);
        Assert.Equal(0, NetBase.mDone);
        current.Send(9, [4]);
        Assert.Equal(9, Opcode(TakeFrames(1)[0]));
    }

    // The worst moment made certain: a receive of the old socket holding half a frame has just
    // found its socket current when the reconnect happens, then goes on with its bookkeeping.
    [Fact]
    public async Task ReconnectInsideAnEarlierReceiveLeavesTheNewStreamWhole()
    {
        var old = await ConnectAsync();
        NetBase.s_afterCurrentCheck = () =>
        {
            NetBase.s_afterCurrentCheck = null;
            NetBase.ConncteToSever(Server.Host, Server.Port, 0, 0);
        };
        try
        {
            old.SendBytes(old.BuildFrame(5, new byte[100])[..50]);
            var session = await Server.AcceptAsync(Timeout);
            WaitFor(() => NetBase.mIsConnect && Connects == 2, "connected");
            Assert.Equal(0, NetBase.mDone);
            session.Send(9, [1]);
            session.Send(10, [2]);
            Assert.Equal(new ushort[] { 9, 10 }, TakeFrames(2).Select(Opcode));
        }
        finally
        {
            NetBase.s_afterCurrentCheck = null;
        }
    }

    // Reconnects while the old server is still streaming frames, so receives of the old socket,
    // with half a frame held, complete around each reconnect: the new connection's first frame
    // must still arrive whole.
    [Fact]
    public async Task FirstFrameAfterEveryReconnectArrivesWhileTheOldStreamStillFlows()
    {
        const int Rounds = 200;
        var session = await ConnectAsync();
        for (var round = 0; round < Rounds; round++)
        {
            var old = session;
            var block = new MemoryStream();
            for (var i = 0; i < 8; i++)
                block.Write(old.BuildFrame(3, new byte[20_000 + 997 * i]));
            var bytes = block.ToArray();
            var flowing = new ManualResetEventSlim();
            var flood = Task.Run(() =>
            {
                try
                {
                    while (true)
                    {
                        old.SendBytes(bytes);
                        flowing.Set();
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // The client moved on and closed this connection.
                }
            });
            flowing.Wait(Timeout);
            WaitFor(() => NetBase.GetPackage() != null, "old stream flowing");

            // Reconnect from a pool thread, as a socket thread's close handler would.
            var connects = Connects;
            var reconnect = Task.Run(() => NetBase.ConncteToSever(Server.Host, Server.Port, 0, 0));
            session = await Server.AcceptAsync(Timeout);
            await reconnect;
            WaitFor(() => NetBase.mIsConnect && Connects > connects, "connected");
            session.Send(7, [(byte)round]);
            WaitFor(() =>
            {
                while (NetBase.GetPackage() is { } f)
                {
                    if (Opcode(f) == 7 && f[6] == (byte)round)
                        return true;
                }
                return false;
            }, $"first frame of round {round}");
            old.Dispose();
            await flood;
        }
    }

    [Theory]
    [InlineData(100, 1L << 30, 1, 100)]
    [InlineData(1 << 20, 10_000, 994, 10)]
    public async Task ServerThatFloodsPastTheQueueBoundIsDisconnectedWithOneLogLine(int frames, long bytes, int payload, int expectQueued)
    {
        NetBase.MaxQueuedFrames = frames;
        NetBase.MaxQueuedBytes = bytes;
        try
        {
            var session = await ConnectAsync();
            try
            {
                session.Flood(500, 4, _ => new byte[payload]);
            }
            catch (SocketException)
            {
                // The client hung up mid-flood, as it should.
            }
            WaitFor(() => Closes == 1, "disconnected");
            Assert.Single(LogLines(NetLogLevel.Error), l => l.Contains("that were not taken"));
            var queued = 0;
            while (NetBase.GetPackage() != null)
                queued++;
            Assert.Equal(expectQueued, queued);
        }
        finally
        {
            NetBase.MaxQueuedFrames = 65536;
            NetBase.MaxQueuedBytes = 64L << 20;
        }
    }
}
