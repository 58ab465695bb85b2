/*
 * Plays a misbehaving client against the local GameServer over a raw TCP socket and expects the
 * server's own session to report the fault. A test dials, sends a hello, takes the accepted
 * session and then sends bytes that break the framing. The fault arrives as an
 * InvalidDataException from the next ReceiveAsync, or from AcceptAsync when the hello itself is
 * bad.
 */
using System.Net.Sockets;
using LocalServers;

namespace Client.Tests.Net;

/// <summary>The test server must itself catch a client that breaks the protocol.</summary>
[Collection("Network")]
public class GameServerTests : NetworkStateTest
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    static Socket Dial(GameServer server)
    {
        var sock = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        sock.Connect(server.Host, server.Port);
        return sock;
    }

    [Fact]
    public async Task FrameWithAWrongChecksumIsCaught()
    {
        using var server = new GameServer();
        using var client = Dial(server);
        client.Send(NetEncrypt.MakeHello(1, 0, 0x0102, 0));
        var session = await server.AcceptAsync(Timeout);

        var frame = new byte[] { 0, 0, 8, 0, 5, 0, 1, 2 };
        new NetEncrypt(0x0102).encrypt(frame);
        client.Send(frame);
        Assert.Equal(5, (await session.ReceiveAsync(Timeout)).Opcode);

        // A new NetEncrypt starts over at the hello's value, while the session has already moved
        // on by one frame, so this otherwise well-formed frame fails its checksum.
        var bad = new byte[] { 0, 0, 7, 0, 5, 0, 1 };
        new NetEncrypt(0x0102).encrypt(bad);
        client.Send(bad);
        await Assert.ThrowsAsync<InvalidDataException>(() => session.ReceiveAsync(Timeout));
        Assert.Contains("checksum", session.ProtocolError);
        await session.Closed.WaitAsync(Timeout);
    }

    [Fact]
    public async Task FrameShorterThanItsHeaderIsCaught()
    {
        using var server = new GameServer();
        using var client = Dial(server);
        client.Send(NetEncrypt.MakeHello(2, 1, 2, 3));
        var session = await server.AcceptAsync(Timeout);
        Assert.Equal(new GameHello(2, 1, 2, 3), session.Hello);
        // Bytes 2 and 3 give a little-endian length of 5, less than the six bytes that precede a
        // payload.
        client.Send(new byte[] { 0, 0, 5, 0, 0 });
        await Assert.ThrowsAsync<InvalidDataException>(() => session.ReceiveAsync(Timeout));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(7)]
    public async Task FrameCutShortByTheClientIsCaught(int sent)
    {
        using var server = new GameServer();
        using var client = Dial(server);
        client.Send(NetEncrypt.MakeHello(1, 0, 0x0102, 0));
        var session = await server.AcceptAsync(Timeout);

        var frame = new byte[] { 0, 0, 10, 0, 5, 0, 1, 2, 3, 4 };
        new NetEncrypt(0x0102).encrypt(frame);
        // The cuts fall before the length field (2), right after it (4) and one byte into the
        // payload (7); shutting down sending then ends the stream.
        client.Send(frame[..sent]);
        client.Shutdown(SocketShutdown.Send);
        await Assert.ThrowsAsync<InvalidDataException>(() => session.ReceiveAsync(Timeout));
        Assert.Contains("cut short", session.ProtocolError);
    }

    [Fact]
    public async Task BadHelloIsRefused()
    {
        using var server = new GameServer();
        using var client = Dial(server);
        // Refusal happens before a session exists, so AcceptAsync itself throws.
        client.Send("V2\0\u0001"u8.ToArray().Concat(new byte[8]).ToArray());
        await Assert.ThrowsAsync<InvalidDataException>(() => server.AcceptAsync(Timeout));
    }
}
