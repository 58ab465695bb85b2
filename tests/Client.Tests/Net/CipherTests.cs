/*
 * Checks NetEncrypt, a table substitution combined with a 16-bit key, against bytes worked out by
 * hand and against the server's side in GameFrames. A frame holds the checksum in bytes 0-1, its
 * length in 2-3 and the opcode in 4-5, low byte first, then the payload; substitution starts at
 * byte 4. The checksum of each encrypted frame becomes the key of the next, so both ends must
 * handle frames in the same order. The tables are static in NetCipherSettings, so a test that
 * loads others has to put the defaults back.
 */
using LocalServers;

namespace Client.Tests.Net;

[Collection("Network")]
public class CipherTests : NetworkStateTest
{
    /// <summary>
    /// The length written counts the six header bytes too, and bytes 0-1 stay zero for encrypt to
    /// fill with the checksum.
    /// </summary>
    static byte[] ClientFrame(ushort opcode, params byte[] payload)
    {
        var frame = new byte[6 + payload.Length];
        frame[2] = (byte)frame.Length;
        frame[3] = (byte)(frame.Length >> 8);
        frame[4] = (byte)opcode;
        frame[5] = (byte)(opcode >> 8);
        payload.CopyTo(frame, 6);
        return frame;
    }

    [Fact]
    public void OddFrameFoldsItsLastByteIntoTheLowByteOfTheChecksum()
    {
        var e = NetEncrypt.s_e_keys;
        var cipher = new NetEncrypt(0x1234);
        var frame = ClientFrame(0x0102, 0x10, 0x20, 0x30);
        cipher.encrypt(frame);

        // The plain bytes are taken as little-endian words, the odd last one as 0x0030: 0x0102 ^
        // 0x2010 is 0x2112, and ^ 0x0030 gives 0x2122.
        const ushort sum = 0x0102 ^ 0x2010 ^ 0x0030;
        // Each plain byte picks a table entry, which is then XORed with the key's low byte 0x34 at
        // even offsets and its high byte 0x12 at odd ones. The key is the one from before this
        // frame, not the new checksum.
        Assert.Equal(new byte[]
        {
            sum & 0xFF, sum >> 8, 9, 0,
            (byte)(e[0x02] ^ 0x34), (byte)(e[0x01] ^ 0x12), (byte)(e[0x10] ^ 0x34), (byte)(e[0x20] ^ 0x12), (byte)(e[0x30] ^ 0x34),
        }, frame);
        Assert.Equal(sum, cipher.m_send_key);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(1000)]
    public void ServerUndoesEveryFrameOfTheKeyChain(int payloadSize)
    {
        var inverse = NetCipherSettings.Invert(NetCipherSettings.SendTable);
        var cipher = new NetEncrypt(0xBEEF);
        ushort serverKey = 0xBEEF;
        var rng = new Random(payloadSize);
        // The first frame uses the starting key; only the second and third show that the key
        // handed on is right.
        for (var n = 0; n < 3; n++)
        {
            var payload = new byte[payloadSize];
            rng.NextBytes(payload);
            var plain = ClientFrame(0x4321, payload);
            var frame = (byte[])plain.Clone();
            cipher.encrypt(frame);
            var checksum = GameFrames.Decipher(frame, serverKey, inverse);
            Assert.Equal(plain[4..], frame[4..]);
            Assert.Equal(checksum, (ushort)(frame[0] | frame[1] << 8));
            Assert.Equal(checksum, cipher.m_send_key);
            serverKey = checksum;
        }
    }

    [Fact]
    public void EmptyPayloadHasItsOpcodeAsChecksum()
    {
        var cipher = new NetEncrypt(7);
        var frame = ClientFrame(0xA1B2);
        cipher.encrypt(frame);
        // With no payload words to fold in, the XOR consists of the opcode alone.
        Assert.Equal(0xA1B2, cipher.m_send_key);
        Assert.Equal(new byte[] { 0xB2, 0xA1 }, frame[..2]);
    }

    [Fact]
    public void IdenticalFramesDifferOnTheWireUnlessTheChecksumEqualsTheKey()
    {
        var cipher = new NetEncrypt(0x0001);
        var a = ClientFrame(5, 1, 2, 3, 4);
        var b = ClientFrame(5, 1, 2, 3, 4);
        cipher.encrypt(a);
        cipher.encrypt(b);
        // Checksum and length do not depend on the key, so they match. The rest differs because
        // the key went from 0x0001 to the first frame's checksum, 5 ^ 0x0201 ^ 0x0403 = 0x0607.
        Assert.Equal(a[..4], b[..4]);
        Assert.NotEqual(a[4..], b[4..]);

        // With the key already equal to the frame's checksum, the chain stands still.
        var fixedPoint = new NetEncrypt(0x0005);
        var c = ClientFrame(5);
        var d = ClientFrame(5);
        fixedPoint.encrypt(c);
        fixedPoint.encrypt(d);
        Assert.Equal(c, d);
    }

    [Fact]
    public void DecryptSubstitutesFromByteFourOnly()
    {
        var inverseReceive = NetCipherSettings.Invert(NetCipherSettings.ReceiveTable);
        // The frame is built with the inverse of the receive table, so that decrypt's own lookup
        // leads back to the plain opcode and payload.
        var frame = GameFrames.Encode(0x0203, [9, 8, 7], inverseReceive);
        var header = frame[..4];
        new NetEncrypt(0).decrypt(frame);
        Assert.Equal(header, frame[..4]);
        Assert.Equal(new byte[] { 3, 2, 9, 8, 7 }, frame[4..]);
    }

    [Fact]
    public void DefaultTablesArePermutationsAndNotEachOthersInverse()
    {
        var send = NetCipherSettings.SendTable;
        var receive = NetCipherSettings.ReceiveTable;
        // 256 distinct bytes mean that each value occurs once, without which the table could not
        // be inverted.
        Assert.Equal(256, send.Distinct().Count());
        Assert.Equal(256, receive.Distinct().Count());
        Assert.NotEqual(NetCipherSettings.Invert(send), receive);
    }

    [Fact]
    public void TablesCanBeReplacedByConfiguration()
    {
        var send = Enumerable.Range(0, 256).Select(i => (byte)(255 - i)).ToArray();
        var receive = Enumerable.Range(0, 256).Select(i => (byte)(i ^ 0x5A)).ToArray();
        try
        {
            // The setting is 1024 hex digits, the send table first and the receive table second;
            // mixing upper and lower case shows that both are read.
            NetCipherSettings.Load(Convert.ToHexString(send) + Convert.ToHexString(receive).ToLowerInvariant());
            Assert.Equal(send, NetCipherSettings.SendTable);
            Assert.Equal(receive, NetEncrypt.s_d_keys);
            var frame = ClientFrame(0, 0x00);
            new NetEncrypt(0).encrypt(frame);
            // Key 0 changes nothing in the XOR, so the payload byte 0x00 becomes entry 0 of the
            // send table, 255.
            Assert.Equal(0xFF, frame[6]);
        }
        finally
        {
            // Runs even when a check above fails, since the tables outlive this test.
            NetCipherSettings.Load(null);
        }
        Assert.NotEqual(send, NetCipherSettings.SendTable);
    }

    public static TheoryData<string> MalformedTables()
    {
        // The identity table gives 512 valid digits. The rows are then a text far too short, one
        // that lacks a byte, one with characters that are not hex, and one whose second table
        // repeats a single value.
        var identity = Convert.ToHexString(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray());
        return new TheoryData<string>
        {
            "00",
            identity + identity[..^2],
            "zz" + identity[2..] + identity,
            identity + new string('0', 512),
        };
    }

    [Theory]
    [MemberData(nameof(MalformedTables))]
    public void MalformedTablesAreRefusedAndChangeNothing(string value)
    {
        var before = NetCipherSettings.SendTable;
        Assert.Throws<FormatException>(() => NetCipherSettings.Load(value));
        Assert.Equal(before, NetCipherSettings.SendTable);
    }
}
