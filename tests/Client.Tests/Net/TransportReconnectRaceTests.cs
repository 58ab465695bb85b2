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

    // Reconnects while the old server keeps sending frames and leaves half of one pending: each
    // new connection's first frame must arrive whole, however the old completions interleave.
    [Fact]
    public async Task FirstFrameAfterEveryReconnectArrivesWhileTheOldStreamStillFlows()
    {
        const int Rounds = 1000;
        var session = await ConnectAsync();
        var floods = new List<Task>();
        for (var round = 0; round < Rounds; round++)
        {
            var old = session;
            var half = old.BuildFrame(3, new byte[40])[..20];
            floods.Add(Task.Run(() =>
            {
                try
                {
                    for (var i = 0; i < 20; i++)
                    {
                        old.Send(3, new byte[100]);
                        old.SendBytes(half);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // The client moved on and closed this connection.
                }
            }));

            // Reconnect from a pool thread, as a socket thread's close handler would.
            var connects = Connects;
            await Task.Run(() => NetBase.ConncteToSever(Server.Host, Server.Port, 0, 0));
            session = await Server.AcceptAsync(Timeout);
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
        }
        await Task.WhenAll(floods);
    }

    [Fact]
    public async Task ServerThatFloodsPastTheQueueBoundIsDisconnectedWithOneLogLine()
    {
        NetBase.MaxQueuedFrames = 100;
        try
        {
            var session = await ConnectAsync();
            session.Flood(500, 4, _ => [1]);
            WaitFor(() => Closes == 1, "disconnected");
            Assert.Single(LogLines(NetLogLevel.Error), l => l.Contains("100 frames"));
            var queued = 0;
            while (NetBase.GetPackage() != null)
                queued++;
            Assert.Equal(100, queued);
        }
        finally
        {
            NetBase.MaxQueuedFrames = 65536;
        }
    }
}
