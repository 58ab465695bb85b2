/*
 * Checks how the client transport turns received bytes back into frames, with a loopback server
 * session as the sender. Each test connects through the base class, has the session write bytes
 * whole, cut up or run together, and then takes frames from NetBase's queue. A queued frame is
 * expected in plain form with its header kept, which Plain rebuilds for comparison. Bad lengths
 * must close the connection without losing frames cut before them.
 */
using System.Buffers.Binary;
using LocalServers;

namespace Client.Tests.Net;

[Collection("Network")]
public class TransportReceiveTests : TransportTestBase
{
    /// <summary>
    /// Builds the expected frame: a little-endian Int32 total length that counts the 6 header
    /// bytes, a little-endian opcode at offset 4, then the payload. Opcode 0x1234 with 3 payload
    /// bytes gives 09 00 00 00 34 12 05 06 07.
    /// </summary>
    static byte[] Plain(ushort opcode, byte[] payload)
    {
        var frame = new byte[6 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), opcode);
        payload.CopyTo(frame, 6);
        return frame;
    }

    [Fact]
    public async Task FrameIsHandedOnWholeAndDeciphered()
    {
        var session = await ConnectAsync();
        session.Send(0x1234, [5, 6, 7]);
        var frame = TakeFrames(1)[0];
        Assert.Equal(Plain(0x1234, [5, 6, 7]), frame);
        Assert.Null(NetBase.GetPackage());
    }

    /// <summary>
    /// The frame is 306 bytes long, and the cuts fall inside the length field, inside the opcode,
    /// right after the header and inside the payload.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 5 })]
    [InlineData(new[] { 6 })]
    [InlineData(new[] { 2, 2, 2, 2 })]
    [InlineData(new[] { 7, 100 })]
    public async Task SplitFrameIsQueuedOnceWhenItsLastByteArrives(int[] pieces)
    {
        var session = await ConnectAsync();
        var payload = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var bytes = session.BuildFrame(77, payload);
        session.SendSplit(bytes, pieces);
        var frames = TakeFrames(1);
        Assert.Equal(Plain(77, payload), frames[0]);
        // Leaves time for a wrongly repeated frame to turn up before the queue is checked for
        // being empty.
        Thread.Sleep(50);
        Assert.Null(NetBase.GetPackage());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(9)]
    public async Task CoalescedFramesAreQueuedInOrderAndAPartialTailIsKept(int tail)
    {
        var session = await ConnectAsync();
        var frames = Enumerable.Range(0, 4).Select(i => session.BuildFrame((ushort)i, Enumerable.Repeat((byte)i, i * 3).ToArray())).ToArray();
        var all = frames.SelectMany(f => f).ToArray();
        // The frames are 6, 9, 12 and 15 bytes long, so the first write ends 27 + tail bytes in.
        // Tails 1 and 3 stop inside the fourth frame's length, 5 inside its opcode, 6 after its
        // header and 9 inside its payload.
        var firstWrite = frames[0].Length + frames[1].Length + frames[2].Length + tail;
        session.SendSplit(all, firstWrite);

        var got = TakeFrames(4);
        for (var i = 0; i < 4; i++)
            Assert.Equal(Plain((ushort)i, Enumerable.Repeat((byte)i, i * 3).ToArray()), got[i]);
    }

    /// <summary>
    /// A total length must be at least 6, because it includes the header; 5 is the nearest value
    /// below that.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public async Task LengthBelowTheHeaderClosesAndKeepsEarlierFrames(int length)
    {
        var session = await ConnectAsync();
        var good = session.BuildFrame(1, [1]);
        var bad = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(bad, length);
        session.SendBytes(good.Concat(bad).ToArray());

        WaitFor(() => NetBase.mIsDisconnect && Closes == 1, "closed");
        Assert.False(NetBase.mIsConnect);
        // Closing does not empty the queue, so the frame that came ahead of the bad length can
        // still be taken.
        Assert.Equal(Plain(1, [1]), NetBase.GetPackage());
        Assert.Null(NetBase.GetPackage());
        Assert.Contains(LogLines(NetLogLevel.Error), l => l.Contains(length.ToString()));
        await session.Closed.WaitAsync(Timeout);
    }

    [Fact]
    public async Task LengthAboveOneMebibyteClosesAsSoonAsTheHeaderIsHeld()
    {
        var session = await ConnectAsync();
        var header = new byte[6];
        // No payload follows these 6 bytes, so the close has to be decided from the length field
        // alone.
        BinaryPrimitives.WriteInt32LittleEndian(header, NetBase.DEF_BUFFER_SIZE + 1);
        session.SendBytes(header);
        WaitFor(() => Closes == 1, "closed");
        Assert.Null(NetBase.GetPackage());
    }

    [Fact]
    public async Task FrameOfExactlyOneMebibyteIsAccepted()
    {
        var session = await ConnectAsync();
        // The limit applies to the whole frame, so the payload is 6 bytes shorter. The small
        // frames on either side show that the stream stays aligned around it.
        var payload = new byte[NetBase.DEF_BUFFER_SIZE - 6];
        new Random(1).NextBytes(payload);
        session.Send(2, [9]);
        session.SendSplit(session.BuildFrame(3, payload), 3, 70_000);
        session.Send(4, [8]);
        var frames = TakeFrames(3);
        Assert.Equal(Plain(2, [9]), frames[0]);
        Assert.Equal(Plain(3, payload), frames[1]);
        Assert.Equal(Plain(4, [8]), frames[2]);
        Assert.True(NetBase.mIsConnect);
        Assert.Equal(0, Closes);
    }

    [Fact]
    public async Task FloodArrivesCompleteAndInOrder()
    {
        var session = await ConnectAsync();
        const int count = 20_000;
        session.Flood(count, 5, i => BitConverter.GetBytes(i));
        var frames = TakeFrames(count);
        for (var i = 0; i < count; i++)
            Assert.Equal(i, BinaryPrimitives.ReadInt32LittleEndian(frames[i].AsSpan(6)));
        Assert.True(NetBase.mIsConnect);
    }
}
