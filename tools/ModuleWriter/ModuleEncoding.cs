using System.Text;

namespace ModuleWriter;

/// <summary>The primitive encodings of a module file, written to a growing byte buffer.</summary>
public sealed class ModuleEncoding
{
    readonly MemoryStream mBuffer = new();

    /// <summary>Bytes written so far.</summary>
    public long Length => mBuffer.Length;

    /// <summary>A copy of the bytes written so far.</summary>
    public byte[] ToArray() => mBuffer.ToArray();

    /// <summary>One raw byte.</summary>
    public void WriteByte(byte value) => mBuffer.WriteByte(value);

    /// <summary>Raw bytes.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes) => mBuffer.Write(bytes);

    /// <summary>4 bytes, little-endian.</summary>
    public void WriteUInt32(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        mBuffer.Write(b);
    }

    /// <summary>8 bytes, little-endian.</summary>
    public void WriteUInt64(ulong value)
    {
        Span<byte> b = stackalloc byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(b, value);
        mBuffer.Write(b);
    }

    /// <summary>A varuint: 7 bits per byte, low group first. Values of 64 bits use at most nine bytes.</summary>
    public void WriteVarUInt(ulong value)
    {
        for (var i = 0; i < 8; i++)
        {
            if (value < 0x80)
            {
                mBuffer.WriteByte((byte)value);
                return;
            }
            mBuffer.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        mBuffer.WriteByte((byte)value);
    }

    /// <summary>A zigzag int: 0, -1, 1, -2 ... as 0, 1, 2, 3 ..., then a varuint.</summary>
    public void WriteZigZag(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));

    /// <summary>A zigzag long.</summary>
    public void WriteZigZag(long value) => WriteVarUInt((ulong)((value << 1) ^ (value >> 63)));

    /// <summary>A cstring: UTF-8 bytes and one 0 byte. Text holding a NUL character cannot be written.</summary>
    public void WriteCString(string value)
    {
        if (value.Contains('\0')) throw new ArgumentException("A module string cannot hold a NUL character.", nameof(value));
        mBuffer.Write(Encoding.UTF8.GetBytes(value));
        mBuffer.WriteByte(0);
    }
}
