/*
 * Writes DNS messages in network byte order for the parser tests. Header starts a message, and the
 * other writers append to one list and return the same object, so the order of the chained calls
 * is the order on the wire. Nothing checks that counts, lengths or offsets agree, which lets a
 * test write a broken message.
 */
using System.Buffers.Binary;
using System.Text;

namespace Client.Tests.Net;

/// <summary>Builds DNS messages byte by byte, for answers our encoder would never write.</summary>
sealed class RawDns
{
    readonly List<byte> m_bytes = new();

    public int Position => m_bytes.Count;

    public static RawDns Header(ushort id, ushort flags, int questions, int answers) =>
        new RawDns().U16(id).U16(flags).U16(questions).U16(answers).U16(0).U16(0);

    /// <summary>
    /// Bits above the low 16 are dropped, which U32 relies on when shifting a negative value.
    /// </summary>
    public RawDns U16(int v)
    {
        m_bytes.Add((byte)(v >> 8));
        m_bytes.Add((byte)v);
        return this;
    }

    public RawDns U32(int v) => U16(v >> 16).U16(v & 0xFFFF);

    public RawDns Bytes(params byte[] b)
    {
        m_bytes.AddRange(b);
        return this;
    }

    public RawDns Name(string name)
    {
        foreach (var label in name.Split('.'))
        {
            m_bytes.Add((byte)label.Length);
            m_bytes.AddRange(Encoding.ASCII.GetBytes(label));
        }
        m_bytes.Add(0);
        return this;
    }

    /// <summary>
    /// The top two bits mark a pointer and the other 14 hold the offset: 400 gives C1 90. A pointer
    /// ends a name, so no zero byte follows.
    /// </summary>
    public RawDns Pointer(int offset) => Bytes((byte)(0xC0 | offset >> 8), (byte)offset);

    public RawDns Question(string name, int type) => Name(name).U16(type).U16(1);

    /// <summary>Type, class, TTL, data length and data, after a name already written.</summary>
    public RawDns Record(int type, params byte[] data) => U16(type).U16(1).U32(60).U16(data.Length).Bytes(data);

    public static byte[] TextData(params byte[][] strings)
    {
        var data = new List<byte>();
        foreach (var s in strings)
        {
            data.Add((byte)s.Length);
            data.AddRange(s);
        }
        return data.ToArray();
    }

    public byte[] ToArray() => m_bytes.ToArray();

    public static ushort Id(byte[] message) => BinaryPrimitives.ReadUInt16BigEndian(message);
}
