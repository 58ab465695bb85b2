/*
 * Checks the reading half of Serializer: a value of one wire type can be requested as another C#
 * type, is converted, and is consumed whole so that the next field starts in the right place.
 * Samples holds the encoded values, Readers the typed calls, and Matrix pairs them with expected
 * results; a sentinel byte after the value shows where reading stopped. The other tests cover
 * Skip, array and object headers, text that does not parse, truncated input and the nesting limit,
 * many of them on bytes produced by SerializerWriterTests.Write.
 */
using RPC;

namespace Client.Tests.Net;

public class SerializerReaderTests
{
    /// <summary>
    /// The value 0x99 occurs in none of the samples, so finding it at the offset means that the
    /// reader stopped exactly behind the value.
    /// </summary>
    const byte Sentinel = 0x99;

    // One sample of each wire type, followed by a sentinel so a test sees how much was consumed.
    static readonly byte[][] Samples =
    [
        [200],                                          // 0 raw byte
        [0x05],                                         // 1 zigzag -3
        [0xAC, 0x02],                                   // 2 varint 300
        BitConverter.GetBytes(-2.75f),                  // 3 float
        BitConverter.GetBytes(3.9d),                    // 4 double
        [(byte)'4', (byte)'2', 0],                      // 5 text "42"
        [2, 0x20, 0x02, 0xC0, 1, 0x20, 0x04],           // 6 object of an int and a nested object
        [0x22, 0x02, 0x04],                             // 7 array of two zigzag ints
    ];

    /// <summary>
    /// Append and ToArray build a new array on each call, so tests never share a buffer, and the
    /// sentinel is its last byte.
    /// </summary>
    static Serializer Over(int wireType)
    {
        var bytes = Samples[wireType].Append(Sentinel).ToArray();
        return new Serializer(bytes);
    }

    /// <summary>
    /// The second argument is the wire type found in the data; it selects the conversion, while the
    /// method only fixes the result type.
    /// </summary>
    static readonly Dictionary<string, Func<Serializer, int, object?>> Readers = new()
    {
        ["Bool"] = (s, t) => s.UnpackBool(t),
        ["SByte"] = (s, t) => s.UnpackSByte(t),
        ["Byte"] = (s, t) => s.UnpackByte(t),
        ["Short"] = (s, t) => s.UnpackShort(t),
        ["UShort"] = (s, t) => s.UnpackUShort(t),
        ["Int"] = (s, t) => s.UnpackInt(t),
        ["UInt"] = (s, t) => s.UnpackUInt(t),
        ["Long"] = (s, t) => s.UnpackLong(t),
        ["ULong"] = (s, t) => s.UnpackULong(t),
        ["Float"] = (s, t) => s.UnpackFloat(t),
        ["Double"] = (s, t) => s.UnpackDouble(t),
        ["String"] = (s, t) => s.UnpackString(t),
    };

    public static TheoryData<string, int, object?> Matrix()
    {
        // Narrowing keeps the low bits: 300 is 0x12C, so a byte gets 0x2C, which is 44, and -3
        // becomes 253. Floating values are first cut towards zero, so -2.75 gives -2 and then 254
        // as a byte. Bool is false for the float and double samples although they are not zero,
        // and for "42", which is not an accepted form of true. Objects and arrays are skipped and
        // give the default of the type.
        var rows = new object?[][]
        {
            //            0 raw             1 zigzag -3              2 varint 300       3 float -2.75            4 double 3.9   5 "42"          6/7
            ["Bool",      true,             true,                    true,              false,                   false,         false,          false],
            ["SByte",     (sbyte)-56,       (sbyte)-3,               (sbyte)44,         (sbyte)-2,               (sbyte)3,      (sbyte)42,      (sbyte)0],
            ["Byte",      (byte)200,        (byte)253,               (byte)44,          (byte)254,               (byte)3,       (byte)42,       (byte)0],
            ["Short",     (short)200,       (short)-3,               (short)300,        (short)-2,               (short)3,      (short)42,      (short)0],
            ["UShort",    (ushort)200,      (ushort)65533,           (ushort)300,       (ushort)65534,           (ushort)3,     (ushort)42,     (ushort)0],
            ["Int",       200,              -3,                      300,               -2,                      3,             42,             0],
            ["UInt",      200u,             4294967293u,             300u,              4294967294u,             3u,            42u,            0u],
            ["Long",      200L,             -3L,                     300L,              -2L,                     3L,            42L,            0L],
            ["ULong",     200UL,            ulong.MaxValue - 2,      300UL,             ulong.MaxValue - 1,      3UL,           42UL,           0UL],
            ["Float",     200f,             -3f,                     300f,              -2.75f,                  3.9f,          42f,            0f],
            ["Double",    200d,             -3d,                     300d,              -2.75d,                  3.9d,          42d,            0d],
            ["String",    "200",            "-3",                    "300",             "-2.75",                 "3.9",         "42",           null],
        };
        var data = new TheoryData<string, int, object?>();
        // Slot 0 is the reader name, so type t sits in slot t + 1. Types 6 and 7 share the last
        // slot through Math.Min, which turns 7 expected values into 8 rows for each reader.
        foreach (var row in rows)
            for (var type = 0; type < 8; type++)
                data.Add((string)row[0]!, type, row[1 + Math.Min(type, 6)]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Matrix))]
    public void TypedReadersConvertEveryWireType(string reader, int wireType, object? expected)
    {
        var s = Over(wireType);
        Assert.Equal(expected, Readers[reader](s, wireType));
        // The first check proves that the next byte is the sentinel, the second that it is the one
        // at the very end.
        Assert.Equal(Sentinel, s.m_buffer[s.m_offset]);
        Assert.Equal(s.m_buffer.Length - 1, s.m_offset);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("1", true)]
    [InlineData("TRUE", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    public void BoolFromTextAcceptsExactlyThreeForms(string text, bool expected)
    {
        // Pack adds the closing zero byte, so even the empty text is a complete value of wire type
        // 5.
        var s = new Serializer(SerializerWriterTests.Write(w => w.Pack(text)));
        Assert.Equal(expected, s.UnpackBool(5));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.5.2")]
    public void TextThatIsNotANumberGivesZero(string text)
    {
        // Each read gets its own Serializer because reading moves the offset. "1.5.2" shows that
        // the text must parse as a whole: a numeric beginning does not count.
        var bytes = SerializerWriterTests.Write(w => w.Pack(text));
        Assert.Equal(0, new Serializer(bytes).UnpackInt(5));
        Assert.Equal(0UL, new Serializer(bytes).UnpackULong(5));
        Assert.Equal(0d, new Serializer(bytes).UnpackDouble(5));
    }

    [Fact]
    public void TextWithoutItsTerminatorGivesNullAndStaysPut()
    {
        // With no zero byte after "12" the typed readers fall back to null or 0 and leave the
        // offset at 0, so a caller cannot rely on progress. Skip has no such fallback and throws.
        var s = new Serializer([(byte)'1', (byte)'2']);
        Assert.Null(s.UnpackString(5));
        Assert.Null(s.UnpackString());
        Assert.Equal(0, s.UnpackInt(5));
        Assert.Equal(0, s.m_offset);
        Assert.Throws<IndexOutOfRangeException>(() => s.Skip(5));
    }

    [Fact]
    public void CountByteAtTheEndGivesZeroAndStaysPut()
    {
        // The first call consumes the count 3. The second finds no byte left and returns 0, so a
        // loop over the fields simply does not run.
        var s = new Serializer([0x03]);
        Assert.Equal(3, s.UnpackObject());
        Assert.Equal(0, s.UnpackObject());
        Assert.Equal(1, s.m_offset);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(6)]
    public void UnpackArrayOnAnotherValueSkipsIt(int wireType)
    {
        var s = Over(wireType);
        var info = s.UnpackArray(wireType);
        // A length of -1 tells "not an array" apart from an array with no elements, and the
        // foreign value has still been consumed.
        Assert.Equal(-1, info.Length);
        Assert.Equal(0, info.Type);
        Assert.Equal(Sentinel, s.m_buffer[s.m_offset]);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(3, 4)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(6, 20)]
    [InlineData(7, 3)]
    public void SkipPassesArraysOfEveryElementType(int elementType, int length)
    {
        var bytes = SerializerWriterTests.Write(s =>
        {
            // One header byte holds lengths up to 15, so the case with 20 elements also makes Skip
            // read a two-byte header.
            s.PackArray((byte)elementType, length);
            for (var i = 0; i < length; i++)
            {
                switch (elementType)
                {
                    case 0: s.Pack((byte)i); break;
                    case 3: s.Pack(i * 1.5f); break;
                    case 4: s.Pack(i * 1.5d); break;
                    case 5: s.Pack("v" + i); break;
                    case 6:
                        // BeginObject returns the position of the count byte, which PackType needs
                        // in order to count the field. Each element becomes four bytes: count 1,
                        // tag 0xA2 (type 5, delta 2), 'x' and the closing zero.
                        var obj = s.BeginObject();
                        s.PackType(obj, 5, 2);
                        s.Pack("x");
                        break;
                    case 7:
                        // An inner array brings its own header, so Skip must descend into each
                        // element instead of multiplying a size by the length.
                        s.PackArray(1, 2);
                        s.Pack(-i);
                        s.Pack(i);
                        break;
                }
            }
            s.Pack(Sentinel);
        });
        var r = new Serializer(bytes);
        r.Skip(7);
        Assert.Equal(bytes.Length - 1, r.m_offset);
    }

    [Fact]
    public void SkipPassesNullObjectsAndNineByteVarints()
    {
        var bytes = SerializerWriterTests.Write(s =>
        {
            // A null object is the single byte 0xFF, which must not be taken as a count of 255
            // fields. The varint that follows has its top bit set even in the ninth byte, so
            // skipping must end after nine bytes and not wait for a clear top bit.
            s.PackNull();
            s.Pack(ulong.MaxValue);
            s.Pack(Sentinel);
        });
        var r = new Serializer(bytes);
        r.Skip(6);
        r.Skip(2);
        Assert.Equal(Sentinel, r.UnpackByte());
    }

    static byte[] NestedObjects(int depth)
    {
        // Each level is an object whose single field is the next object; the innermost is empty.
        var bytes = new List<byte>();
        // The pair 1, 0xC0 means one field whose tag is type 6 with delta 0. Depth 3 gives 1,
        // 0xC0, 1, 0xC0, 0, so a depth of n takes 2n - 1 bytes.
        for (var i = 0; i < depth - 1; i++)
            bytes.AddRange([1, 0xC0]);
        bytes.Add(0);
        return bytes.ToArray();
    }

    [Fact]
    public void SkipIsDepthLimited()
    {
        // The limit is inclusive: exactly MaxSkipDepth levels pass, and one more throws.
        var ok = NestedObjects(Serializer.MaxSkipDepth);
        var s = new Serializer(ok);
        s.Skip(6);
        Assert.Equal(ok.Length, s.m_offset);

        Assert.Throws<InvalidDataException>(() => new Serializer(NestedObjects(Serializer.MaxSkipDepth + 1)).Skip(6));
        // A typed reader that meets an object skips it under the same limit. Unbounded recursion
        // on such input could overflow the stack, which .NET code cannot catch.
        Assert.Throws<InvalidDataException>(() => new Serializer(NestedObjects(100_000)).UnpackInt(6));

        // Arrays of arrays count too.
        var arrays = Enumerable.Repeat((byte)0xE1, 100_000).ToArray();
        // 0xE1 is an array header with element type 7 and length 1, so each byte opens an array
        // that contains the next one.
        Assert.Throws<InvalidDataException>(() => new Serializer(arrays).Skip(7));
    }

    [Fact]
    public void TruncatedValuesFailOutOfRange()
    {
        Assert.Throws<IndexOutOfRangeException>(() => new Serializer([0x80, 0x80]).UnpackInt(2));
        Assert.Throws<IndexOutOfRangeException>(() => new Serializer([1, 2, 3]).UnpackFloat(3));
        // The headers promise more than the buffer holds: 0x0F is 15 raw bytes with one present,
        // and 0x7F, 1 is 15 + 16 = 31 floats with none. The third is a varint array with the
        // largest length, 524287, and one byte of content. The last object announces three fields
        // and contains one.
        Assert.Throws<IndexOutOfRangeException>(() => new Serializer([0x0F, 1]).Skip(7));
        Assert.Throws<IndexOutOfRangeException>(() => new Serializer([0x7F, 1]).Skip(7));
        Assert.Throws<IndexOutOfRangeException>(() => new Serializer([0x5F, 0xFF, 0xFF, 0]).Skip(7));
        Assert.Throws<IndexOutOfRangeException>(() => new Serializer([3, 0x20, 1]).Skip(6));
        Assert.Throws<IndexOutOfRangeException>(() => new Serializer([1]).UnpackUShort());
    }

    [Fact]
    public void LongVarintReadIntoThirtyTwoBitsIsConsumedWhole()
    {
        // The number needs 33 bits and so takes five bytes. Reading it as uint drops bit 32, yet
        // all five bytes must be consumed, or the sentinel would be read from the wrong place.
        var bytes = SerializerWriterTests.Write(s => { s.Pack(0x1_2345_6789UL); s.Pack(Sentinel); });
        var r = new Serializer(bytes);
        Assert.Equal(0x2345_6789u, r.UnpackUInt(2));
        Assert.Equal(Sentinel, r.UnpackByte());
    }

    [Fact]
    public void NineByteVarintWithTopBitSetReadsBackWhole()
    {
        // Eight bytes carry seven bits each, 56 in all, and the ninth carries the remaining eight.
        // Here it is 0xF0, whose top bit is data and not a sign that more follows.
        var bytes = SerializerWriterTests.Write(s => s.Pack(0xF000_0000_0000_0001UL));
        Assert.Equal(9, bytes.Length);
        Assert.Equal(0xF000_0000_0000_0001UL, new Serializer(bytes).UnpackULong(2));
        Assert.Equal("17293822569102704641", new Serializer(bytes).UnpackString(2));
    }
}
