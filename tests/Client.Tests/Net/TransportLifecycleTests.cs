/*
 * Drives NetBase through connecting, closing, reconnecting and failing to connect, against a local
 * server. The central rule is that a connection or attempt which ends raises one close notice,
 * whichever side ended it, and that a new connection takes over no half-read data from the old
 * one. NetBase is static, so the tests watch its fields and the Connects and Closes counters, and
 * wait where the change happens in the background.
 */
using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Net;

[Collection("Network")]
public class TransportLifecycleTests : TransportTestBase
{
    [Fact]
    public void ClosingWithoutASocketRaisesNothing()
    {
        // With no socket there is nothing to announce, yet the flags must still read as
        // disconnected.
        NetBase.Close();
        Assert.Equal(0, Closes);
        Assert.True(NetBase.mIsDisconnect);
        Assert.False(NetBase.mIsConnect);
    }

    [Fact]
    public async Task ClosingALiveConnectionRaisesOnCloseOnce()
    {
        var session = await ConnectAsync();
        Assert.False(NetBase.mIsDisconnect);
        NetBase.Close();
        NetBase.Close();
        Assert.Equal(1, Closes);
        Assert.True(NetBase.mIsDisconnect);
        Assert.Null(NetBase.mSocket);
        await session.Closed.WaitAsync(Timeout);
        // A receive still pending when the socket closes can complete later, so the pause gives a
        // second notice time to show up.
        Thread.Sleep(50);
        Assert.Equal(1, Closes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ServerEndingTheConnectionClosesTheClientOnce(bool abrupt)
    {
        var session = await ConnectAsync();
        // One delivered frame proves that the client is already receiving before the server ends
        // the connection.
        session.Send(1, [1]);
        TakeFrames(1);
        if (abrupt)
            session.Abort();
        else
            session.Close();
        WaitFor(() => Closes == 1, "closed");
        Assert.False(NetBase.mIsConnect);
        // Sending after the end must neither throw nor raise another notice.
        NetBase.RPC_Send(1, [1], 1);
        Thread.Sleep(50);
        Assert.Equal(1, Closes);
    }

    [Fact]
    public async Task ReconnectStartsAFreshStreamAndKeyChain()
    {
        // The two connections use different ticks, so the hello and the send key checked below can
        // only come from the second.
        Tick = 0x1111;
        var first = await ConnectAsync();
        NetBase.RPC_Send(1, [1, 2, 3], 3);
        await first.ReceiveAsync(Timeout);
        first.Send(10, [1]);
        TakeFrames(1);
        // Half a frame is pending when the connection ends; the new stream must not inherit it.
        first.Send(12, [2]);
        first.SendBytes(first.BuildFrame(11, [1, 2, 3])[..4]);
        // The list is counted under its own lock because frames can be queued from another thread
        // while the test polls.
        WaitFor(() => { lock (NetBase.mPackageList) return NetBase.mPackageList.Count == 1; }, "queued frame");
        // The four bytes are those cut from frame 11. Waiting for them makes sure that the
        // leftover really exists before the reconnect.
        WaitFor(() => NetBase.mDone == 4, "half a frame held");

        Tick = 0x2222;
        var second = await ConnectAsync();
        // The test never calls Close itself, so this notice comes from connecting again.
        Assert.Equal(1, Closes);
        Assert.Equal(2, Connects);
        await first.Closed.WaitAsync(Timeout);
        Assert.Equal(0x2222u, second.Hello.Tick);
        Assert.Equal(0x2222, NetBase.mKey!.m_send_key);

        // The frame queued before the reconnect is still handed out, then the new ones.
        second.Send(20, [3]);
        var frames = TakeFrames(2);
        Assert.Equal(new ushort[] { 12, 20 }, frames.Select(Opcode));

        NetBase.RPC_Send(2, [4], 1);
        // The server can read opcode 2 only if both ends agree on the new stream.
        Assert.Equal(2, (await second.ReceiveAsync(Timeout)).Opcode);
        Thread.Sleep(50);
        Assert.True(NetBase.mIsConnect);
        Assert.Equal(1, Closes);
    }

    [Fact]
    public async Task CompletionsOfAnEarlierSocketLeaveTheNewConnectionAlone()
    {
        var session = await ConnectAsync();
        using var earlier = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // This link wraps a socket that is not the connected one. Events carrying it stand for
        // late completions, and the handlers must ignore them, whether they report failure or
        // success.
        var link = new NetBase.Link(earlier);
        var failed = new SocketAsyncEventArgs { UserToken = link, SocketError = SocketError.ConnectionReset };
        NetBase.OnConnectComplate(failed);
        var received = new SocketAsyncEventArgs { UserToken = link, SocketError = SocketError.Success };
        // No bytes were transferred in this event, which on the current socket would look like the
        // server closing.
        received.SetBuffer(new byte[16], 0, 16);
        NetBase.onRecv(received);

        Assert.True(NetBase.mIsConnect);
        Assert.Equal(0, Closes);
        session.Send(1, [1]);
        Assert.Single(TakeFrames(1));
    }

    [Fact]
    public void RefusedConnectRaisesOnClose()
    {
        var port = FreePort();
        NetBase.ConncteToSever("127.0.0.1", port, 0, 0);
        // The refusal arrives asynchronously, so the notice has to be awaited.
        WaitFor(() => Closes == 1, "close notice");
        Assert.Equal(0, Connects);
        Assert.False(NetBase.mIsConnect);
        Assert.True(NetBase.mIsDisconnect);
    }

    [Theory]
    [InlineData("no-such-host.invalid", 1)]
    [InlineData("127.0.0.1", 70000)]
    public void HostThatCannotBeReachedEndsWithACloseNoticeAndALogLine(string host, int port)
    {
        // Neither case gets as far as a connection attempt: names under .invalid do not resolve,
        // and 70000 exceeds the highest port, 65535. The notice is therefore already counted when
        // the call returns, without waiting.
        NetBase.ConncteToSever(host, port, 0, 0);
        // The caller must hear that the attempt is over, or start-up would wait for ever.
        Assert.Equal(1, Closes);
        Assert.Equal(0, Connects);
        Assert.Null(NetBase.mSocket);
        Assert.True(NetBase.mIsDisconnect);
        Assert.Single(LogLines(NetLogLevel.Error));
    }

    [Fact]
    public async Task HostNameIsResolvedToItsFirstAddress()
    {
        // Whether localhost resolves first to IPv4 or IPv6 depends on the machine, so the test
        // asks the same resolver and expects the matching outcome.
        var first = Dns.GetHostAddresses("localhost")[0];
        NetBase.ConncteToSever("localhost", Server.Port, 0, 0);
        if (first.Equals(IPAddress.Loopback))
        {
            await Server.AcceptAsync(Timeout);
            WaitFor(() => Connects == 1, "connected");
        }
        else
        {
            // Nothing listens on the other loopback address: the attempt ends with a close notice.
            WaitFor(() => Closes == 1, "close notice");
        }
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The listener is stopped before returning, so a
    /// connect to that port is refused.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
