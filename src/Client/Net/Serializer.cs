/*
 * Packs values into a byte array and reads them back through one cursor, m_offset, which the
 * writers and readers move forward. To write an object, call BeginObject, then for each field
 * PackType with the returned position, followed by the value. To read one, take the field count
 * from UnpackObject, then for each field take a tag from UnpackType and pass its top three bits to
 * a typed reader, which converts the value or skips it. The overloads without a type argument read
 * fixed layouts instead, such as message headers. The buffer is not grown here: a write past its
 * end throws.
 */
using System.Globalization;
using System.Text;

namespace RPC;

/// <summary>Element type and count of an array header; Length is -1 when the value was not an array.</summary>
public struct ArrayUnpackInfo
{
    public int Type;
    /// <summary>
    /// An empty array has Length 0, so only -1 tells that another kind of value stood there.
    /// </summary>
    public int Length;
}

/// <summary>
/// Cursor over a byte buffer that writes and reads the tagged value encoding of RPC payloads:
/// a type byte (wire type in bits 7-5, field-number delta in bits 4-0) before each value,
/// varints for integers, zigzag for signed ones, nested objects and arrays.
/// </summary>
public class Serializer
{
    // Deep enough for any real payload; a hostile one must not exhaust the stack while skipped.
    internal const int MaxSkipDepth = 64;
    const int MaxObjectFields = 254;
    /// <summary>
    /// The header holds 4 + 7 + 8 = 19 bits of length over its three bytes, which gives 524287.
    /// </summary>
    const int MaxArrayLength = (1 << 19) - 1;

    /// <summary>
    /// Each Serializer made without an array starts at offset 0 of this one buffer, so a packed
    /// message must be sent or copied before the next one is begun.
    /// </summary>
    public static byte[] m_share_buffer = new byte[65536];

    public byte[] m_buffer;
    /// <summary>
    /// Index of the next byte to write or read. After packing from 0 it is also the message length.
    /// </summary>
    public int m_offset;

    public Serializer()
    {
        m_buffer = m_share_buffer;
    }

    public Serializer(byte[] data)
    {
        // The array is used directly, not copied, so it must not change while it is being read.
        m_buffer = data;
    }

    /// <summary>
    /// Measures against the whole array, not against what was packed, so it suits an array that
    /// holds exactly one message.
    /// </summary>
    public bool HaveData() => m_offset < m_buffer.Length;

    // ---- writers ----

    public void PackID(ushort id)
    {
        var buf = m_buffer;
        var o = m_offset;
        // The higher index is written first: with room for only one byte this throws before
        // anything is stored. 0x1234 is laid out as 34 12, which UnpackUShort() reads.
        buf[o + 1] = (byte)(id >> 8);
        buf[o] = (byte)id;
        m_offset = o + 2;
    }

    public void Pack(bool val) => Pack(val ? (byte)1 : (byte)0);

    /// <summary>
    /// Zigzag moves the sign into bit 0, so small negative numbers stay short: 0, -1, 1, -2 become
    /// 0, 1, 2, 3. For -3 it is -6 ^ -1 = 5. The wider signed overloads do the same.
    /// </summary>
    public void Pack(sbyte val) => WriteVarint32((byte)((val << 1) ^ (val >> 7)));

    public void Pack(byte val)
    {
        m_buffer[m_offset] = val;
        m_offset++;
    }

    public void Pack(short val) => WriteVarint32((ushort)((val << 1) ^ (val >> 15)));

    public void Pack(ushort v) => WriteVarint32(v);

    public void Pack(int val) => WriteVarint32((uint)((val << 1) ^ (val >> 31)));

    public void Pack(uint v) => WriteVarint32(v);

    public void Pack(long val) => WriteVarint64((ulong)((val << 1) ^ (val >> 63)));

    public void Pack(ulong v) => WriteVarint64(v);

    public void Pack(float val)
    {
        var bits = BitConverter.SingleToUInt32Bits(val);
        var buf = m_buffer;
        var o = m_offset;
        buf[o + 3] = (byte)(bits >> 24);
        buf[o + 2] = (byte)(bits >> 16);
        buf[o + 1] = (byte)(bits >> 8);
        buf[o] = (byte)bits;
        m_offset = o + 4;
    }

    public void Pack(double val)
    {
        var bits = BitConverter.DoubleToUInt64Bits(val);
        var buf = m_buffer;
        var o = m_offset;
        // Checked in advance because the loop writes upward and would otherwise leave part of the
        // value behind before failing.
        if ((uint)(o + 8) > (uint)buf.Length)
            throw new IndexOutOfRangeException();
        for (var i = 0; i < 8; i++)
            buf[o + i] = (byte)(bits >> (8 * i));
        m_offset = o + 8;
    }

    /// <summary>
    /// Writes UTF-8 bytes and a closing 0. Null and empty both become a lone 0, so null comes back
    /// as an empty string. The text must not contain U+0000, because the reader stops at the first
    /// 0.
    /// </summary>
    public void Pack(string? val)
    {
        var o = m_offset;
        var n = string.IsNullOrEmpty(val) ? 0 : Encoding.UTF8.GetByteCount(val);
        // Equality is refused too, to leave room for the closing 0: with 5 bytes left, at most 4
        // bytes of text fit.
        if ((uint)o >= (uint)m_buffer.Length || n >= m_buffer.Length - o)
            throw new IndexOutOfRangeException();
        if (val is { Length: > 0 })
            Encoding.UTF8.GetBytes(val, 0, val.Length, m_buffer, o);
        m_buffer[o + n] = 0;
        m_offset = o + n + 1;
    }

    /// <summary>
    /// Stands where an object's count byte would be. UnpackObject returns it as 255, so a reader
    /// must test for that before looping over fields.
    /// </summary>
    public void PackNull() => Pack((byte)0xFF);

    /// <summary>
    /// Reserves the count byte and returns its position. PackType raises that byte with each field,
    /// so the position must be kept until the object's last field is written.
    /// </summary>
    public int BeginObject()
    {
        var pos = m_offset;
        Pack((byte)0);
        return pos;
    }

    /// <summary>
    /// A bare tag with delta 0, for example 0xA0 for type 5. Unlike the overload below, it changes
    /// no object's count.
    /// </summary>
    public void PackType(byte typeid) => Pack((byte)(typeid << 5));

    /// <summary>
    /// The delta is the field number minus the count of fields before it, so fields 5 and 6 in a
    /// new object both get delta 5. The value must be packed directly after this call.
    /// </summary>
    public void PackType(int obj, byte typeid, int index)
    {
        var buf = m_buffer;
        int count = buf[obj];
        var delta = index - count;
        // Fields go in increasing number; a smaller one, or a 255th field (0xFF is the null marker),
        // would make the reader misread everything that follows.
        if (delta < 0)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"field {index} comes after {count} fields already written");
        // Five bits hold a delta up to 31, and each filler field raises the count and so narrows
        // the gap by one. Field 40 in a new object needs 9 fillers; its own tag then has delta 31
        // and the count becomes 10.
        var fillers = delta >= 32 ? delta - 31 : 0;
        // Fillers count as fields, which makes 284 the highest number that can be written. The
        // test comes before any write, so a refusal leaves the buffer unchanged.
        if (count + fillers + 1 > MaxObjectFields)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"an object holds at most {MaxObjectFields} fields");
        for (var i = 0; i < fillers; i++)
        {
            // Wire type 0 with delta 31, followed by its one-byte value 0.
            Pack((byte)0x1F);
            Pack((byte)0);
        }
        buf[obj] = (byte)(count + fillers + 1);
        Pack((byte)((typeid << 5) | (delta - fillers)));
    }

    /// <summary>
    /// Writes only the header. The caller must follow it with exactly this many values, without
    /// tags, since the header gives their type once.
    /// </summary>
    public void PackArray(byte type, int length)
    {
        // The header carries 19 bits; anything else would be written truncated.
        if ((uint)length > MaxArrayLength)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"an array holds 0 to {MaxArrayLength} elements");
        var head = (byte)(type << 5);
        if (length < 16)
        {
            Pack((byte)(head | length));
        }
        else if (length < 2048)
        {
            // Bit 4 announces a further byte. Length 100 puts 4 in the low bits here and 6 in the
            // next byte: 4 + 6 * 16.
            Pack((byte)(head | 0x10 | (length & 0xF)));
            Pack((byte)(length >> 4));
        }
        else
        {
            Pack((byte)(head | 0x10 | (length & 0xF)));
            // The top bit announces the third byte. Length 5000 splits into 8, 56 and 2: 8 + 56 *
            // 16 + 2 * 2048.
            Pack((byte)(((length >> 4) & 0x7F) | 0x80));
            Pack((byte)(length >> 11));
        }
    }

    void WriteVarint32(uint value)
    {
        var buf = m_buffer;
        var o = m_offset;
        // Seven bits go out per byte, lowest first, with the top bit set while more follow: 300
        // becomes AC 02. The cursor moves only after the last byte.
        while (value >= 0x80)
        {
            buf[o++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buf[o++] = (byte)value;
        m_offset = o;
    }

    void WriteVarint64(ulong value)
    {
        var buf = m_buffer;
        var o = m_offset;
        // Eight groups of 7 bits at most; a ninth byte then carries the top 8 bits whole.
        var end = o + 8;
        // Stopping after eight groups caps the length at 9 bytes. ReadVarint64 relies on this,
        // because the ninth byte has no continuation bit.
        while (value >= 0x80 && o < end)
        {
            buf[o++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buf[o++] = (byte)value;
        m_offset = o;
    }

    // ---- structure readers ----

    public byte UnpackType() => UnpackByte();

    /// <summary>
    /// At the end of the buffer this reports an object without fields instead of throwing, so a
    /// missing object reads as an empty one.
    /// </summary>
    public byte UnpackObject()
    {
        if (m_offset >= m_buffer.Length)
            return 0;
        return UnpackByte();
    }

    public ArrayUnpackInfo UnpackArray(int type)
    {
        if (type != 7)
        {
            // Passing over the unexpected value leaves the cursor at the next tag, so the caller
            // can go on reading.
            Skip(type);
            return new ArrayUnpackInfo { Type = 0, Length = -1 };
        }
        return ReadArrayHeader();
    }

    ArrayUnpackInfo ReadArrayHeader()
    {
        int b1 = UnpackByte();
        var info = new ArrayUnpackInfo { Type = b1 >> 5 };
        if ((b1 & 0x10) == 0)
        {
            info.Length = b1 & 0xF;
            return info;
        }
        int b2 = UnpackByte();
        if ((b2 & 0x80) == 0)
        {
            info.Length = (b1 & 0xF) | (b2 << 4);
            return info;
        }
        int b3 = UnpackByte();
        info.Length = (b1 & 0xF) | ((b2 & 0x7F) << 4) | (b3 << 11);
        return info;
    }

    /// <summary>
    /// Moves past one value whose tag has been read, which lets a reader ignore fields it does not
    /// know.
    /// </summary>
    public void Skip(int type) => Skip(type, 0);

    void Skip(int type, int depth)
    {
        switch (type & 7)
        {
            case 0:
                Advance(1);
                break;
            case 1:
            case 2:
                // Both kinds have the same byte layout, so the value is read and thrown away
                // without undoing the zigzag.
                ReadVarint64();
                break;
            case 3:
                Advance(4);
                break;
            case 4:
                Advance(8);
                break;
            case 5:
                // Array.IndexOf would throw a different exception for a start beyond the end; this
                // keeps to the one used for other overruns.
                if ((uint)m_offset > (uint)m_buffer.Length)
                    throw new IndexOutOfRangeException();
                var end = Array.IndexOf(m_buffer, (byte)0, m_offset);
                if (end < 0)
                    throw new IndexOutOfRangeException("text without its terminating 0");
                m_offset = end + 1;
                break;
            case 6:
                // The depth is passed by value, so siblings do not add up: 64 nested levels pass
                // and the 65th throws.
                if (++depth > MaxSkipDepth)
                    throw new InvalidDataException($"values nested deeper than {MaxSkipDepth}");
                int count = UnpackByte();
                if (count == 0xFF)
                    break;
                for (var i = 0; i < count; i++)
                    Skip(UnpackByte() >> 5, depth);
                break;
            case 7:
                if (++depth > MaxSkipDepth)
                    throw new InvalidDataException($"values nested deeper than {MaxSkipDepth}");
                var info = ReadArrayHeader();
                switch (info.Type)
                {
                    // Fixed-size elements are jumped in one step: three of type 4 advance 24
                    // bytes. Others differ in length and must be walked one by one.
                    case 0: Advance(info.Length); break;
                    case 3: Advance(4L * info.Length); break;
                    case 4: Advance(8L * info.Length); break;
                    default:
                        for (var i = 0; i < info.Length; i++)
                            Skip(info.Type, depth);
                        break;
                }
                break;
        }
    }

    void Advance(long count)
    {
        // The sum is made in 64 bits and cannot wrap. Landing exactly on the end is allowed.
        if (m_offset + count > m_buffer.Length)
            throw new IndexOutOfRangeException();
        m_offset += (int)count;
    }

    // ---- typed readers: the wire type read from the tag decides how the value is converted ----

    public bool UnpackBool(int type)
    {
        switch (type)
        {
            case 0: return UnpackByte() != 0;
            case 1:
            // Zigzag maps only 0 to 0, so the raw varint answers for signed values too.
            case 2: return ReadVarint64() != 0;
            case 5:
                var s = UnpackString();
                return s == "true" || s == "True" || s == "1";
            default:
                // A float or double also ends here and reads as false, whatever its value.
                Skip(type);
                return false;
        }
    }

    public sbyte UnpackSByte(int type) => type == 0 ? UnpackSByte() : (sbyte)UnpackInt(type);

    /// <summary>
    /// Narrowing keeps the low bits: a varint of 300 reads as 44. The other small integer readers
    /// narrow the same way.
    /// </summary>
    public byte UnpackByte(int type) => type == 0 ? UnpackByte() : (byte)UnpackUInt(type);

    public short UnpackShort(int type) => (short)UnpackInt(type);

    public ushort UnpackUShort(int type) => (ushort)UnpackUInt(type);

    public int UnpackInt(int type)
    {
        switch (type)
        {
            case 0: return UnpackByte();
            case 1:
                var u = ReadVarint32();
                // Undoes the zigzag: 5 gives 2 ^ -1 = -3, and 6 gives 3 ^ 0 = 3.
                return (int)(u >> 1) ^ -(int)(u & 1);
            case 2: return (int)ReadVarint32();
            // The fraction is cut toward zero: 2.9 gives 2 and -2.9 gives -2.
            case 3: return (int)UnpackFloatRaw();
            case 4: return (int)UnpackDoubleRaw();
            // Text that is not a whole number in range gives 0, as does text without a closing 0.
            case 5: return int.TryParse(UnpackString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            default:
                Skip(type);
                return 0;
        }
    }

    public uint UnpackUInt(int type)
    {
        switch (type)
        {
            case 0: return UnpackByte();
            // Decoded as signed first, so -1 arrives as 4294967295.
            case 1: return (uint)UnpackInt(1);
            case 2: return ReadVarint32();
            case 3: return FloatToUInt(UnpackFloatRaw());
            case 4: return FloatToUInt(UnpackDoubleRaw());
            case 5: return uint.TryParse(UnpackString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            default:
                Skip(type);
                return 0;
        }
    }

    public long UnpackLong(int type)
    {
        switch (type)
        {
            case 0: return UnpackByte();
            case 1: return ReadZigzag64();
            case 2: return (long)ReadVarint64();
            case 3: return (long)UnpackFloatRaw();
            case 4: return (long)UnpackDoubleRaw();
            case 5: return long.TryParse(UnpackString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            default:
                Skip(type);
                return 0;
        }
    }

    public ulong UnpackULong(int type)
    {
        switch (type)
        {
            case 0: return UnpackByte();
            case 1: return (ulong)ReadZigzag64();
            case 2: return ReadVarint64();
            case 3: return FloatToULong(UnpackFloatRaw());
            case 4: return FloatToULong(UnpackDoubleRaw());
            case 5: return ulong.TryParse(UnpackString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            default:
                Skip(type);
                return 0;
        }
    }

    public float UnpackFloat(int type)
    {
        switch (type)
        {
            case 0: return UnpackByte();
            // A float holds whole numbers exactly only up to 2^24, so 16777217 reads as 16777216.
            case 1: return ReadZigzag64();
            case 2: return ReadVarint64();
            case 3: return UnpackFloatRaw();
            case 4: return (float)UnpackDoubleRaw();
            case 5: return float.TryParse(UnpackString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : 0;
            default:
                Skip(type);
                return 0;
        }
    }

    public double UnpackDouble(int type)
    {
        switch (type)
        {
            case 0: return UnpackByte();
            case 1: return ReadZigzag64();
            case 2: return ReadVarint64();
            case 3: return UnpackFloatRaw();
            case 4: return UnpackDoubleRaw();
            // The invariant culture makes the point the decimal separator on any device, so "1.5"
            // reads the same everywhere.
            case 5: return double.TryParse(UnpackString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : 0;
            default:
                Skip(type);
                return 0;
        }
    }

    /// <summary>
    /// Numbers turn into culture-independent text. A bool was packed as a byte, so it reads as "1"
    /// or "0". An object or array is skipped and gives null.
    /// </summary>
    public string? UnpackString(int type)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (type)
        {
            case 0: return UnpackByte().ToString(inv);
            case 1: return ReadZigzag64().ToString(inv);
            case 2: return ReadVarint64().ToString(inv);
            case 3: return UnpackFloatRaw().ToString(inv);
            case 4: return UnpackDoubleRaw().ToString(inv);
            case 5: return UnpackString();
            default:
                Skip(type);
                return null;
        }
    }

    // A negative value keeps its bits, as a signed conversion would give them.
    static uint FloatToUInt(double v) => v < 0 ? (uint)(int)v : (uint)v;

    /// <summary>
    /// Going through long makes -1.0 all ones, the same result a zigzag -1 gives.
    /// </summary>
    static ulong FloatToULong(double v) => v < 0 ? (ulong)(long)v : (ulong)v;

    // ---- raw readers for fixed layouts, little-endian ----

    public sbyte UnpackSByte() => (sbyte)UnpackByte();

    public byte UnpackByte()
    {
        // The read precedes the move, so at the end of the buffer it throws with the cursor
        // unmoved.
        var b = m_buffer[m_offset];
        m_offset++;
        return b;
    }

    public short UnpackShort() => (short)UnpackUShort();

    /// <summary>
    /// Reads two fixed bytes as PackID writes them. Pack(ushort) writes a varint, which needs the
    /// overload that takes a wire type.
    /// </summary>
    public ushort UnpackUShort()
    {
        var buf = m_buffer;
        var o = m_offset;
        var v = (ushort)(buf[o] | buf[o + 1] << 8);
        m_offset = o + 2;
        return v;
    }

    public int UnpackInt() => (int)UnpackUInt();

    public uint UnpackUInt()
    {
        var buf = m_buffer;
        var o = m_offset;
        var v = (uint)(buf[o] | buf[o + 1] << 8 | buf[o + 2] << 16 | buf[o + 3] << 24);
        m_offset = o + 4;
        return v;
    }

    public long UnpackLong() => (long)UnpackULong();

    public ulong UnpackULong()
    {
        // The low half comes first in the buffer, so these two reads must keep their order.
        ulong lo = UnpackUInt();
        ulong hi = UnpackUInt();
        return lo | hi << 32;
    }

    public string? UnpackString()
    {
        var start = m_offset;
        if ((uint)start > (uint)m_buffer.Length)
            throw new IndexOutOfRangeException();
        var end = Array.IndexOf(m_buffer, (byte)0, start);
        // Without a closing 0 the result is null and the cursor stays put, whereas an empty text
        // gives "" and moves one byte.
        if (end < 0)
            return null;
        m_offset = end + 1;
        // Bytes that are not valid UTF-8 become replacement characters instead of raising an
        // error.
        return Encoding.UTF8.GetString(m_buffer, start, end - start);
    }

    float UnpackFloatRaw() => BitConverter.UInt32BitsToSingle(UnpackUInt());

    double UnpackDoubleRaw() => BitConverter.UInt64BitsToDouble(UnpackULong());

    long ReadZigzag64()
    {
        var u = ReadVarint64();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    // A varint longer than 5 bytes is consumed whole and gives its low 32 bits.
    uint ReadVarint32()
    {
        var buf = m_buffer;
        var o = m_offset;
        uint b = buf[o];
        if (b < 0x80)
        {
            m_offset = o + 1;
            return b;
        }
        // The cursor has not moved yet, so the full reader starts again at the first byte.
        return (uint)ReadVarint64();
    }

    ulong ReadVarint64()
    {
        var buf = m_buffer;
        var o = m_offset;
        ulong value = 0;
        var shift = 0;
        for (var i = 0; i < 8; i++)
        {
            ulong b = buf[o++];
            // Rebuilds the number from its low end: AC 02 gives 0x2C + (2 << 7) = 300.
            value |= (b & 0x7F) << shift;
            if (b < 0x80)
            {
                m_offset = o;
                return value;
            }
            shift += 7;
        }
        // Eight groups have filled bits 0-55, so the ninth byte supplies bits 56-63 whole and ends
        // the value even when its top bit is set.
        value |= (ulong)buf[o++] << 56;
        m_offset = o;
        return value;
    }
}
