/*
 * Pins down the bytes that Serializer writes: plain and zigzag varints, raw fixed-width values,
 * zero-terminated UTF-8 text, array headers, and objects whose fields are counted and numbered by
 * deltas. Write runs a packing callback on a buffer of its own and returns just the bytes
 * produced, and the reader tests build their input with it too. The tests compare such bytes with
 * fixed vectors, read values back at the edges of their ranges, and check that refused or overlong
 * writes throw.
 */
using RPC;

namespace Client.Tests.Net;

public class SerializerWriterTests
{
    /// <summary>
    /// It passes its own array because the default constructor would use the shared buffer. ToArray
    /// copies the written part, so the result is independent of the serializer.
    /// </summary>
    internal static byte[] Write(Action<Serializer> write)
    {
        var s = new Serializer(new byte[1 << 20]);
        write(s);
        return s.m_buffer.AsSpan(0, s.m_offset).ToArray();
    }

    /// <summary>
    /// Signed values are zigzagged first: n becomes 2n, or -2n - 1 when negative, so -1 gives 1, 64
    /// gives 128 and -128 gives 255. Varints then store seven bits per byte, lowest group first,
    /// with the top bit set while more follow; 300 becomes 0xAC, 0x02. A ninth byte holds eight
    /// data bits, which is why 2^63 ends in 0x80. Null and empty strings both write one zero, so
    /// null does not survive a round trip.
    /// </summary>
    public static TheoryData<string, Action<Serializer>, byte[]> Vectors => new()
    {
        { "sbyte -1", s => s.Pack((sbyte)-1), [0x01] },
        { "sbyte -128", s => s.Pack(sbyte.MinValue), [0xFF, 0x01] },
        { "sbyte 127", s => s.Pack(sbyte.MaxValue), [0xFE, 0x01] },
        { "ushort 300", s => s.Pack((ushort)300), [0xAC, 0x02] },
        { "int -1", s => s.Pack(-1), [0x01] },
        { "int 64", s => s.Pack(64), [0x80, 0x01] },
        { "int min", s => s.Pack(int.MinValue), [0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "short min", s => s.Pack(short.MinValue), [0xFF, 0xFF, 0x03] },
        { "ulong max", s => s.Pack(ulong.MaxValue), [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "ulong 2^63", s => s.Pack(1UL << 63), [0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80] },
        { "ulong 2^63-1", s => s.Pack((ulong)long.MaxValue), [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F] },
        { "long min", s => s.Pack(long.MinValue), [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "bool", s => { s.Pack(true); s.Pack(false); }, [0x01, 0x00] },
        { "byte", s => s.Pack((byte)0xC3), [0xC3] },
        { "float 1", s => s.Pack(1f), [0x00, 0x00, 0x80, 0x3F] },
        { "double 1", s => s.Pack(1d), [0, 0, 0, 0, 0, 0, 0xF0, 0x3F] },
        { "string", s => s.Pack("é"), [0xC3, 0xA9, 0x00] },
        { "empty string", s => s.Pack(""), [0x00] },
        { "null string", s => s.Pack((string?)null), [0x00] },
        { "id", s => s.PackID(0x1234), [0x34, 0x12] },
        { "null object", s => s.PackNull(), [0xFF] },
        { "top-level type", s => s.PackType(5), [0xA0] },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void WritesTheDocumentedBytes(string name, Action<Serializer> write, byte[] expected)
    {
        // The vector's name is the failure message, since a bare false would not say which
        // encoding broke.
        Assert.True(expected.SequenceEqual(Write(write)), name);
    }

    [Theory]
    [InlineData(15, new byte[] { 0x4F })]
    [InlineData(16, new byte[] { 0x50, 0x01 })]
    [InlineData(2047, new byte[] { 0x5F, 0x7F })]
    [InlineData(2048, new byte[] { 0x50, 0x80, 0x01 })]
    [InlineData(524287, new byte[] { 0x5F, 0xFF, 0xFF })]
    public void ArrayHeaderTakesOneToThreeBytes(int length, byte[] expected)
    {
        // The first byte holds the element type in its top three bits, a continuation bit 0x10 and
        // four bits of length; the second adds seven bits and the third eight, 19 in total. For
        // 2048 the low four bits are 0 and 2048 >> 4 is 128, which is stored as 0x80, 0x01.
        var bytes = Write(s => s.PackArray(2, length));
        Assert.Equal(expected, bytes);
        var info = new Serializer(bytes).UnpackArray(7);
        Assert.Equal(2, info.Type);
        Assert.Equal(length, info.Length);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(524288)]
    public void ArrayLengthBeyondNineteenBitsIsRefused(int length)
    {
        // 524288 is 2^19, one more than 19 bits can hold. The length is checked before anything is
        // written, so the offset stays at 0.
        var s = new Serializer(new byte[8]);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.PackArray(1, length));
        Assert.Equal(0, s.m_offset);
    }

    [Fact]
    public void FieldsInAFreshObjectUseSmallDeltas()
    {
        var bytes = Write(s =>
        {
            // The low five bits of a tag are the field number minus its index within the object.
            // Fields 0, 1 and 4 stand at indexes 0, 1 and 2, so their deltas are 0, 0 and 2 and
            // the tags 0x20, 0xA0 and 0x42. The leading 3 is the field count, and the int 5 is
            // zigzagged to 10.
            var obj = s.BeginObject();
            s.PackType(obj, 1, 0);
            s.Pack(5);
            s.PackType(obj, 5, 1);
            s.Pack("a");
            s.PackType(obj, 2, 4);
            s.Pack(7u);
        });
        Assert.Equal(new byte[] { 3, 0x20, 10, 0xA0, (byte)'a', 0, 0x42, 7 }, bytes);
    }

    [Fact]
    public void FieldForty_FirstInItsObject_IsReachedThroughNineFillers()
    {
        var bytes = Write(s =>
        {
            // A delta of five bits reaches 31 at most, so field 40 cannot be written before index
            // 9. Nine fillers of type 0 and delta 31 (0x1F with a zero byte) take indexes 0 to 8
            // and act as fields 31 to 39; the real tag is 0x5F, and the count is 10.
            var obj = s.BeginObject();
            s.PackType(obj, 2, 40);
            s.Pack(9u);
        });
        var expected = new List<byte> { 10 };
        for (var i = 0; i < 9; i++)
            expected.AddRange([0x1F, 0x00]);
        expected.AddRange([0x5F, 9]);
        Assert.Equal(expected, bytes);

        // A reader that counts fields finds the value at number 40 and skips the fillers.
        var r = new Serializer(bytes);
        int count = r.UnpackObject();
        var number = 0;
        uint found = 0;
        for (var i = 0; i < count; i++)
        {
            int tag = r.UnpackType();
            // The index is added back to the delta: fillers give 0 + 31 up to 8 + 31, and the last
            // field gives 9 + 31 = 40.
            number = i + (tag & 0x1F);
            if (number == 40)
                found = r.UnpackUInt(tag >> 5);
            else
                r.Skip(tag >> 5);
        }
        Assert.Equal(40, number);
        Assert.Equal(9u, found);
        Assert.Equal(bytes.Length, r.m_offset);
    }

    [Fact]
    public void FieldsOutOfOrderOrBeyondTheCountLimitAreRefused()
    {
        var s = new Serializer(new byte[4096]);
        var obj = s.BeginObject();
        s.PackType(obj, 0, 3);
        s.Pack((byte)1);
        // After field 3 the next index is 1, so field 0 would need a delta of -1. Field numbers
        // therefore have to be written in ascending order.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.PackType(obj, 0, 0));

        obj = s.BeginObject();
        // Number and index are equal here, so each delta is 0 and no fillers are added. The count
        // stops at 254 because 255, 0xFF, marks a null object.
        for (var i = 0; i < 254; i++)
        {
            s.PackType(obj, 0, i);
            s.Pack((byte)0);
        }
        Assert.Equal(254, s.m_buffer[obj]);
        // The refusal must leave both the offset and the count byte untouched, otherwise the
        // object already written would be damaged.
        var before = s.m_offset;
        Assert.Throws<ArgumentOutOfRangeException>(() => s.PackType(obj, 0, 254));
        Assert.Equal(before, s.m_offset);
        Assert.Equal(254, s.m_buffer[obj]);
    }

    [Fact]
    public void WritingPastTheEndFailsOutOfRange()
    {
        // The int 300 zigzags to 600 and needs two bytes. "abc" needs four with its closing zero,
        // so three are too few, while the four-byte buffer below is filled exactly.
        Assert.Throws<IndexOutOfRangeException>(() => new Serializer(new byte[1]).Pack(300));
        Assert.Throws<IndexOutOfRangeException>(() => new Serializer(new byte[7]).Pack(1d));
        Assert.Throws<IndexOutOfRangeException>(() => new Serializer(new byte[3]).Pack("abc"));
        var s = new Serializer(new byte[4]);
        s.Pack("abc");
        Assert.Equal(4, s.m_offset);
    }

    /// <summary>
    /// Several values sit where the encoded length changes: -64 and 63 fit in one byte, -65 and 64
    /// need two, and 1UL &lt;&lt; 56 is the first that needs the ninth byte.
    /// </summary>
    public static TheoryData<object> EdgeValues => new()
    {
        true, false,
        sbyte.MinValue, (sbyte)-1, (sbyte)0, sbyte.MaxValue,
        byte.MinValue, byte.MaxValue,
        short.MinValue, (short)-1, short.MaxValue,
        ushort.MinValue, (ushort)127, (ushort)128, ushort.MaxValue,
        int.MinValue, -64, -65, 63, 64, int.MaxValue,
        uint.MinValue, 0x7Fu, 0x80u, uint.MaxValue,
        long.MinValue, -1L, long.MaxValue,
        ulong.MinValue, (1UL << 56) - 1, 1UL << 56, (1UL << 63) - 1, 1UL << 63, ulong.MaxValue,
        float.MinValue, float.Epsilon, float.NaN, float.PositiveInfinity, -0f,
        double.MaxValue, double.Epsilon, double.NegativeInfinity,
        "", "héllo 中文 ไทย", "\U0001F41F",
    };

    [Theory]
    [MemberData(nameof(EdgeValues))]
    public void EveryTypeRoundTripsAtItsEdges(object value)
    {
        var s = new Serializer(new byte[64]);
        object? back;
        // The runtime type of the boxed value picks the Pack overload, and the reader is given the
        // wire type that overload produces: 0 raw, 1 zigzag, 2 varint, 3 float, 4 double, 5 text.
        // Resetting the offset lets the same object read what it wrote.
        switch (value)
        {
            case bool v: s.Pack(v); s.m_offset = 0; back = s.UnpackBool(0); break;
            case sbyte v: s.Pack(v); s.m_offset = 0; back = s.UnpackSByte(1); break;
            case byte v: s.Pack(v); s.m_offset = 0; back = s.UnpackByte(0); break;
            case short v: s.Pack(v); s.m_offset = 0; back = s.UnpackShort(1); break;
            case ushort v: s.Pack(v); s.m_offset = 0; back = s.UnpackUShort(2); break;
            case int v: s.Pack(v); s.m_offset = 0; back = s.UnpackInt(1); break;
            case uint v: s.Pack(v); s.m_offset = 0; back = s.UnpackUInt(2); break;
            case long v: s.Pack(v); s.m_offset = 0; back = s.UnpackLong(1); break;
            case ulong v: s.Pack(v); s.m_offset = 0; back = s.UnpackULong(2); break;
            case float v: s.Pack(v); s.m_offset = 0; back = s.UnpackFloat(3); break;
            case double v: s.Pack(v); s.m_offset = 0; back = s.UnpackDouble(4); break;
            case string v: s.Pack(v); s.m_offset = 0; back = s.UnpackString(5); break;
            default: throw new InvalidOperationException();
        }
        Assert.Equal(value, back);
        // The offset was reset before reading, so a value above zero shows that the read itself
        // moved forward.
        var written = s.m_offset;
        Assert.True(written > 0);
    }

    [Fact]
    public void SignedWidthsTakeTheirDocumentedLengths()
    {
        // Zigzag turns each minimum into all ones: 8 bits take 2 bytes at seven per byte, 16 take
        // 3 and 32 take 5. For 64 bits the ninth byte carries eight, so 9 suffice.
        Assert.Equal(2, Write(s => s.Pack(sbyte.MinValue)).Length);
        Assert.Equal(3, Write(s => s.Pack(short.MinValue)).Length);
        Assert.Equal(5, Write(s => s.Pack(int.MinValue)).Length);
        Assert.Equal(9, Write(s => s.Pack(long.MinValue)).Length);
        Assert.Equal(9, Write(s => s.Pack(ulong.MaxValue)).Length);
    }

    [Fact]
    public void RawFixedWidthValuesAreLittleEndian()
    {
        // Readers called without a wire type take raw fixed-width bytes, not varints. The first
        // pass consumes 1 + 2 + 4 + 8 bytes and then the text, which ends exactly at the end of
        // the buffer.
        var bytes = new byte[] { 0xFE, 0x34, 0x12, 0x78, 0x56, 0x34, 0x12, 1, 2, 3, 4, 5, 6, 7, 0x88, (byte)'h', (byte)'i', 0 };
        var s = new Serializer(bytes);
        Assert.Equal((sbyte)-2, s.UnpackSByte());
        Assert.Equal((ushort)0x1234, s.UnpackUShort());
        Assert.Equal(0x12345678u, s.UnpackUInt());
        Assert.Equal(0x8807060504030201UL, s.UnpackULong());
        Assert.Equal("hi", s.UnpackString());
        Assert.False(s.HaveData());
        // Going back to offset 1 reads the same bytes through the signed overloads; 2 + 4 + 8
        // bytes later the offset is 15, where 'h' stands.
        s.m_offset = 1;
        Assert.Equal((short)0x1234, s.UnpackShort());
        Assert.Equal(0x12345678, s.UnpackInt());
        Assert.Equal(unchecked((long)0x8807060504030201UL), s.UnpackLong());
        Assert.Equal((byte)'h', s.UnpackByte());
    }
}
