using System.Buffers.Binary;
using System.Text;

namespace LocalServers;

/// <summary>The hello a client opened its connection with.</summary>
public sealed record GameHello(int Mode, uint Time, uint Tick, ulong AddrKey);

/// <summary>One client frame as the server received it, deciphered and checked.</summary>
/// <param name="Wire">The frame as it came over the wire, enciphered.</param>
public sealed record ClientFrame(ushort Opcode, byte[] Payload, ushort Checksum, byte[] Wire)
{
    /// <summary>The request id at the start of an RPC request payload.</summary>
    public ushort RequestId => BinaryPrimitives.ReadUInt16LittleEndian(Payload);
}

/// <summary>A frame the server sends back.</summary>
public sealed record ServerFrame(ushort Opcode, byte[] Payload);

/// <summary>The server's side of the game-server framing and cipher.</summary>
public static class GameFrames
{
    public const int HeaderSize = 6;

    /// <summary>A server frame: i32 length in the clear, then opcode and payload substituted so
    /// that the client's receive table turns them back.</summary>
    public static byte[] Encode(ushort opcode, ReadOnlySpan<byte> payload, byte[] inverseReceive)
    {
        var frame = new byte[HeaderSize + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), opcode);
        payload.CopyTo(frame.AsSpan(HeaderSize));
        for (var i = 4; i < frame.Length; i++)
            frame[i] = inverseReceive[frame[i]];
        return frame;
    }

    /// <summary>
    /// Deciphers a client frame in place with the running key and returns the checksum of its
    /// plaintext, which becomes the next key.
    /// </summary>
    public static ushort Decipher(byte[] frame, ushort key, byte[] inverseSend)
    {
        var sum = 0;
        for (var i = 4; i < frame.Length; i++)
        {
            var k = (i & 1) == 0 ? (byte)key : (byte)(key >> 8);
            var p = inverseSend[frame[i] ^ k];
            frame[i] = p;
            sum ^= (i & 1) == 0 ? p : p << 8;
        }
        return (ushort)sum;
    }

    /// <summary>A successful RPC response payload: the request id, then the result's tagged values.</summary>
    public static byte[] RpcResult(ushort id, ReadOnlySpan<byte> values)
    {
        var payload = new byte[2 + values.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(payload, id);
        values.CopyTo(payload.AsSpan(2));
        return payload;
    }

    /// <summary>A failed RPC response: the id with bit 15 set, the error code, the message
    /// (arguments after U+0008 each) ended by 0, then any tagged values.</summary>
    public static byte[] RpcError(ushort id, uint code, string message, ReadOnlySpan<byte> values = default)
    {
        var text = Encoding.UTF8.GetBytes(message);
        var payload = new byte[2 + 4 + text.Length + 1 + values.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(payload, (ushort)(id | 0x8000));
        BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(2), code);
        text.CopyTo(payload.AsSpan(6));
        values.CopyTo(payload.AsSpan(7 + text.Length));
        return payload;
    }
}
