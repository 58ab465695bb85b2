/*
 * Checks what the client transport puts on the wire: the hello that opens a connection, then the
 * frames made by RPC_Send and SendRealIPAddr. The loopback session reads each frame and exposes
 * its raw bytes, checksum, opcode and payload. Frames are chained by key: the first is enciphered
 * with the low 16 bits of the hello's tick, and each later one with the checksum of the frame
 * before. A refused send must therefore leave both the key and the stream untouched.
 */
using System.Buffers.Binary;
using LocalServers;

namespace Client.Tests.Net;

/// <summary>
/// NetBase keeps its connection in static members; xunit runs classes of one collection one after
/// another, so they don't disturb each other's state.
/// </summary>
[Collection("Network")]
public class TransportSendTests : TransportTestBase
{
    [Fact]
    public async Task ModeOneHelloWhenThereIsNoAddressKey()
    {
        Tick = 0x12345678;
        var now = new DateTime(2026, 12, 25, 12, 0, 30, 700, DateTimeKind.Local);
        NetClock.Now = () => now;
        var session = await ConnectAsync(time: 999, addrKey: 0);

        // Mode 1 takes its time from NetClock, not from the caller's 999. The cast drops the 700
        // milliseconds.
        var expectedTime = (uint)(now - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime()).TotalSeconds;
        Assert.Equal(new GameHello(1, expectedTime, 0x12345678, 0), session.Hello);

        // The server deciphers the first frame with the low 16 bits of the hello's tick.
        NetBase.RPC_Send(100, [1, 2, 3], 3);
        var frame = await session.ReceiveAsync(Timeout);
        Assert.Equal(100, frame.Opcode);
        Assert.Equal(new byte[] { 1, 2, 3 }, frame.Payload);
        var inverse = NetCipherSettings.Invert(NetCipherSettings.SendTable);
        // Decipher works in place, so it gets a copy; the untouched bytes are needed for the
        // checksum below.
        var wire = (byte[])frame.Wire.Clone();
        Assert.Equal(frame.Checksum, GameFrames.Decipher(wire, 0x5678, inverse));
        Assert.Equal(new byte[] { 100, 0, 1, 2, 3 }, wire[4..]);
        // The checksum sits in the first two bytes and is the XOR of the plain opcode and payload
        // read as little-endian 16-bit words, an odd last byte counting as a word with a zero high
        // byte. Here that gives 0x0266.
        Assert.Equal(0x0064 ^ 0x0201 ^ 0x0003, BinaryPrimitives.ReadUInt16LittleEndian(frame.Wire));
    }

    [Fact]
    public async Task ModeTwoHelloCarriesTheCallersTimeAndAddressKey()
    {
        // As an unsigned value -2 is 0xFFFFFFFE, so the hello carries that and the first send key
        // is 0xFFFE.
        Tick = -2;
        var session = await ConnectAsync(time: 0xCAFEBABE, addrKey: 0x1122334455667788);
        Assert.Equal(new GameHello(2, 0xCAFEBABE, 0xFFFFFFFE, 0x1122334455667788), session.Hello);
        Assert.Equal(0xFFFE, NetBase.mKey!.m_send_key);

        // Null data with a size of 2 is sent as two zero bytes.
        NetBase.RPC_Send(7, null, 2);
        var frame = await session.ReceiveAsync(Timeout);
        Assert.Equal(new byte[2], frame.Payload);
    }

    [Fact]
    public async Task KeyChainHoldsOverFramesOfOddAndEvenLengths()
    {
        var session = await ConnectAsync();
        var rng = new Random(3);
        var sizes = new[] { 0, 1, 2, 3, 64, 65, 0, 65529, 5 };
        foreach (var size in sizes)
        {
            // The buffer is 3 bytes longer than the size passed, which shows that size, not the
            // array's length, decides what is sent.
            var data = new byte[size + 3];
            rng.NextBytes(data);
            NetBase.RPC_Send((ushort)size, data, size);
            var frame = await session.ReceiveAsync(Timeout);
            Assert.Equal((ushort)size, frame.Opcode);
            Assert.Equal(data[..size], frame.Payload);
            // After a send the key equals that frame's checksum; the next frame is enciphered with
            // it.
            Assert.Equal(frame.Checksum, NetBase.mKey!.m_send_key);
        }
    }

    [Fact]
    public async Task IdenticalRequestsLookDifferentOnTheWire()
    {
        var session = await ConnectAsync();
        NetBase.RPC_Send(9, [1, 2, 3, 4], 4);
        NetBase.RPC_Send(9, [1, 2, 3, 4], 4);
        var a = await session.ReceiveAsync(Timeout);
        var b = await session.ReceiveAsync(Timeout);
        Assert.Equal(a.Payload, b.Payload);
        // The checksum is taken over plain data and repeats for equal requests, so the comparison
        // starts at offset 4, where the enciphered part begins. The second frame's key is the
        // first one's checksum, 0x0009 ^ 0x0201 ^ 0x0403 = 0x060B.
        Assert.NotEqual(a.Wire[4..], b.Wire[4..]);
    }

    [Fact]
    public async Task SendingBeforeConnectingDoesNothing()
    {
        NetBase.RPC_Send(1, [1], 1);
        // Size 5 exceeds the one byte of data, yet nothing is thrown: without a connection the
        // call returns before sizes are checked.
        NetBase.RPC_Send(1, [1], 5);
        Assert.Equal(0, Connects + Closes);

        var session = await ConnectAsync();
        // The earlier requests were dropped, not held back for the new connection.
        Assert.True(await session.NothingWithinAsync(TimeSpan.FromMilliseconds(200)));
        NetBase.RPC_Send(2, [], 0);
        Assert.Equal(2, (await session.ReceiveAsync(Timeout)).Opcode);
    }

    /// <summary>
    /// Four leading bytes and the opcode add 6 to the payload, so 65529 makes 65535, the most a
    /// 16-bit number holds, and 65530 is the first size refused.
    /// </summary>
    [Theory]
    [InlineData(65530)]
    [InlineData(70000)]
    public async Task PayloadThatCannotBeFramedIsRefusedAndTheStreamStaysIntact(int size)
    {
        var session = await ConnectAsync();
        var key = NetBase.mKey!.m_send_key;
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => NetBase.RPC_Send(3, new byte[size], size));
        Assert.Contains("65529", ex.Message);
        // Had the refusal moved the key, the server could not decipher the next frame.
        Assert.Equal(key, NetBase.mKey!.m_send_key);

        NetBase.RPC_Send(4, [42], 1);
        var frame = await session.ReceiveAsync(Timeout);
        Assert.Equal(4, frame.Opcode);
        Assert.True(NetBase.mIsConnect);
    }

    [Theory]
    [InlineData(4, 5)]
    [InlineData(0, 1)]
    [InlineData(4, -1)]
    public async Task SizeOutsideTheDataFailsBeforeAnythingIsSent(int dataLength, int size)
    {
        var session = await ConnectAsync();
        Assert.Throws<ArgumentOutOfRangeException>(() => NetBase.RPC_Send(3, new byte[dataLength], size));
        Assert.True(await session.NothingWithinAsync(TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public async Task RealAddressGoesOutAsOpcodeSeventeenInNetworkOrder()
    {
        var session = await ConnectAsync();
        NetBase.SendRealIPAddr("10.20.30.40");
        var frame = await session.ReceiveAsync(Timeout);
        Assert.Equal(17, frame.Opcode);
        Assert.Equal(new byte[] { 10, 20, 30, 40 }, frame.Payload);
        Assert.Throws<FormatException>(() => NetBase.SendRealIPAddr("::1"));
        Assert.Throws<FormatException>(() => NetBase.SendRealIPAddr("not an address"));
    }

    [Fact]
    public async Task SendAfterTheSocketWasTakenFails()
    {
        await ConnectAsync();
        var key = NetBase.mKey;
        var sock = NetBase.mSocket!;
        // Leaves mIsConnect true with no socket behind it. Unlike a send before connecting, which
        // is ignored, this one must throw.
        NetBase.mSocket = null;
        try
        {
            Assert.Throws<InvalidOperationException>(() => NetBase.RPC_Send(1, [1], 1));
        }
        finally
        {
            // NetBase no longer holds the socket, so the test resets the flag and closes the
            // socket itself.
            NetBase.mIsConnect = false;
            sock.Close();
        }
        Assert.Same(key, NetBase.mKey);
    }
}
