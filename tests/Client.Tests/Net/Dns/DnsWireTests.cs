/*
 * Checks DNS messages as bytes, without sending any. Queries are encoded through the client's
 * PrepareMessage and read back by an independent codec, while answers are put together piece by
 * piece with RawDns and given to DnsMessage.Parse. A malformed message must end in a
 * FormatException, and a name or buffer that cannot be encoded in an ArgumentException, since
 * callers tell the two directions apart by these types. The tests share no changing state and may
 * run in any order.
 */
using System.Net;
using System.Text;
using DNS;
using ArDns = ARSoft.Tools.Net.Dns;

namespace Client.Tests.Net;

public sealed class DnsWireTests
{
    /// <summary>
    /// Encodes one question as the client would send it and cuts the buffer to the written length.
    /// The key ends up in the low byte of the transaction id; PrepareMessage fills the high byte.
    /// </summary>
    static byte[] EncodeQuery(string name, RecordType type, byte key = 0)
    {
        var message = new DnsMessage { Questions = new DnsQuestion(name, type), Key = key };
        var buffer = new byte[1024];
        var n = new DnsClient(IPAddress.Loopback, 53).PrepareMessage(message, buffer, 0);
        return buffer[..n];
    }

    [Theory]
    [InlineData("files.example.com", RecordType.Text, "files.example.com.")]
    [InlineData("host.example.", RecordType.A, "host.example.")]
    [InlineData("bücher.example", RecordType.Aaaa, "xn--bcher-kva.example.")]
    public void QueriesParseInAnIndependentCodec(string name, RecordType type, string wireName)
    {
        // The expected names end in a dot because the other codec prints them as absolute, so
        // "host.example" with or without its last dot is the same name. Letters outside ASCII go
        // out in their "xn--" form.
        var bytes = EncodeQuery(name, type, key: 0x3C);
        var parsed = ArDns.DnsMessage.Parse(new ArraySegment<byte>(bytes));
        Assert.True(parsed.IsQuery);
        Assert.True(parsed.IsRecursionDesired);
        Assert.Equal(RawDns.Id(bytes), parsed.TransactionID);
        var q = Assert.Single(parsed.Questions);
        Assert.Equal(wireName, q.Name.ToString());
        // The two libraries have separate enums, so the types are compared by number.
        Assert.Equal((int)type, (int)q.RecordType);
        Assert.Equal(0x3C, parsed.TransactionID & 0xFF);
    }

    [Fact]
    public void TransactionIdsAreRandomAboveTheCallersLowByte()
    {
        var highs = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            var id = RawDns.Id(EncodeQuery("a.example", RecordType.A, key: 7));
            Assert.Equal(7, id & 0xFF);
            // The high byte is never zero, which leaves 255 possible values. If they are equally
            // likely, 200 draws give about 139 different ones, well above the 50 asked for below.
            Assert.NotEqual(0, id >> 8);
            highs.Add(id >> 8);
        }
        // A counter would give 200 values in a row; random ones scatter over the byte.
        Assert.True(highs.Count > 50);
        // A counter starting at 1 would pass the check on the number of values but stop at 200.
        Assert.Contains(highs, h => h > 200);
    }

    /// <summary>
    /// The empty string and "." hold no label, and the next three hold an empty one. A single dot
    /// at the end is allowed, as "host.example." shows, but "a.b.." has one too many. The last name
    /// joins a bare "xn--" label with a letter outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("a..b")]
    [InlineData(".a")]
    [InlineData("a.b..")]
    [InlineData("xn--.example\u00e9")]
    public void BadNamesAreRefused(string name) => Assert.Throws<ArgumentException>(() => EncodeQuery(name, RecordType.A));

    [Fact]
    public void LabelAndNameLengthsAreLimited()
    {
        // A label may have 63 bytes, and 64 are refused on the next line.
        EncodeQuery(new string('a', 63) + ".example", RecordType.A);
        Assert.Throws<ArgumentException>(() => EncodeQuery(new string('a', 64) + ".example", RecordType.A));
        // Three labels of 63 with two dots make 191 characters; a dot and 61 more make 253. On the
        // wire that is 3 * 64 + 62 + 1 = 255 bytes, the most a name may take.
        var longest = string.Join('.', Enumerable.Repeat(new string('b', 63), 3)) + "." + new string('c', 61);
        Assert.Equal(253, longest.Length);
        new DnsQuestion(longest, RecordType.A).Encode(new byte[600], 0);
        // One more letter makes the last label 62, still allowed by itself, so it is the length of
        // the whole name that is refused.
        Assert.Throws<ArgumentException>(() => new DnsQuestion(longest + "c", RecordType.A).Encode(new byte[600], 0));
    }

    [Fact]
    public void RecordsRoundTripThroughOurEncoder()
    {
        // Covers three ways of carrying data: a text too long for one string, an address, and raw
        // bytes under a type number the library has no name for.
        var message = new DnsMessage
        {
            TransactionID = 0x1234,
            Questions = new DnsQuestion("x.example", RecordType.Text),
            AnswerRecords =
            [
                new DnsRecord { Name = "x.example", RecordType = RecordType.Text, TimeToLive = 5, TextData = new string('é', 200) },
                new DnsRecord { Name = "x.example", RecordType = RecordType.A, TimeToLive = 6, Address = IPAddress.Parse("10.1.2.3") },
                new DnsRecord { Name = "x.example", RecordType = (RecordType)65280, Data = [1, 2, 3] },
            ],
        };
        var buffer = new byte[1024];
        var n = message.Encode(buffer, 0);
        var parsed = DnsMessage.Parse(buffer.AsSpan(0, n));
        Assert.Equal(new string('é', 200), parsed.AnswerRecords![0].TextData);
        Assert.Equal(IPAddress.Parse("10.1.2.3"), parsed.AnswerRecords[1].Address);
        Assert.Equal(new byte[] { 1, 2, 3 }, parsed.AnswerRecords[2].Data);
        // The 200 letters take 400 bytes in UTF-8. A TXT string holds at most 255, so two strings
        // are needed, each with its own length byte.
        Assert.Equal(400 + 2, parsed.AnswerRecords[0].RecordDataLength);

        // A second reading by the other codec, since an encoder and a parser with the same mistake
        // would still agree with each other.
        var independent = ArDns.DnsMessage.Parse(new ArraySegment<byte>(buffer, 0, n));
        Assert.Equal(3, independent.AnswerRecords.Count);
        Assert.Equal(IPAddress.Parse("10.1.2.3"), ((ArDns.ARecord)independent.AnswerRecords[1]).Address);

        // A record whose type has no dedicated property needs Data; without it the encoder stops
        // with this message.
        Assert.Equal("No Data for Key", Assert.Throws<InvalidOperationException>(() =>
            new DnsRecord { Name = "x", RecordType = RecordType.Key }.Encode(buffer, 0)).Message);
        // The text record alone needs more than 400 bytes, so a buffer of 300 must be refused.
        Assert.Throws<ArgumentException>(() => message.Encode(new byte[300], 0));
    }

    [Fact]
    public void PointerBackToTheQuestionGivesTheFullName()
    {
        // The question name starts at 12 with the length byte of "www", so the length byte of
        // "example" stands at 12 + 4 = 16. A pointer there adds "example.com" to the label "cdn".
        var raw = RawDns.Header(1, 0x8180, 1, 1).Question("www.example.com", 1);
        raw.Bytes(3).Bytes("cdn"u8.ToArray()).Pointer(12 + 4).Record(1, 10, 0, 0, 1);
        var m = DnsMessage.Parse(raw.ToArray(), 0);
        Assert.Equal("cdn.example.com", m.AnswerRecords![0].Name);
        Assert.Equal(IPAddress.Parse("10.0.0.1"), m.AnswerRecords[0].Address);
    }

    [Theory]
    [InlineData("self")]
    [InlineData("forward")]
    [InlineData("two-step")]
    public void PointerLoopsAreRefused(string shape)
    {
        var raw = RawDns.Header(1, 0x8180, 1, 1).Question("a.example", 1);
        var at = raw.Position;
        // In "self" the pointer leads to its own position. In "forward" it leads two bytes on, to
        // a pointer that leads back. In the last shape a label comes before the jump back, so the
        // name would grow with each round.
        switch (shape)
        {
            case "self": raw.Pointer(at); break;
            case "forward": raw.Pointer(at + 2).Pointer(at); break;
            default: raw.Bytes(1, (byte)'x').Pointer(at); break;
        }
        // The rest of the record is well formed, which leaves the name as the only reason to
        // refuse the message.
        raw.Record(1, 1, 2, 3, 4);
        var e = Assert.Throws<FormatException>(() => DnsMessage.Parse(raw.ToArray(), 0));
        Assert.Equal("Domain name could not be parsed. Invalid message?", e.Message);
    }

    [Fact]
    public void TooManyLabelsFailAtThe127th()
    {
        // The limit here is on the number of labels, not on length: 127 labels of one letter take
        // 127 * 2 + 1 = 255 bytes, which a DNS name may still have.
        var ok = RawDns.Header(1, 0x8180, 1, 0).Name(string.Join('.', Enumerable.Repeat("a", 126))).U16(1).U16(1);
        Assert.Equal(126, DnsMessage.Parse(ok.ToArray(), 0).Questions!.Name.Split('.').Length);
        var bad = RawDns.Header(1, 0x8180, 1, 0).Name(string.Join('.', Enumerable.Repeat("a", 127))).U16(1).U16(1);
        Assert.Equal("Domain name could not be parsed. Invalid message?", Assert.Throws<FormatException>(() => DnsMessage.Parse(bad.ToArray(), 0)).Message);
    }

    [Theory]
    [InlineData("a.example")]
    [InlineData("a", "example.")]
    [InlineData(".")]
    public void LabelsHoldingADotAreRefused(params string[] labels)
    {
        // Read as text they would be other labels, or lose their dot when written again.
        var raw = RawDns.Header(1, 0x8180, 1, 0);
        // The labels are written as raw length and bytes, since a helper that takes a dotted name
        // would split them at the dot.
        foreach (var label in labels)
            raw.Bytes((byte)label.Length).Bytes(Encoding.ASCII.GetBytes(label));
        raw.Bytes(0).U16(1).U16(1);
        Assert.Equal("DNS label holds a dot", Assert.Throws<FormatException>(() => DnsMessage.Parse(raw.ToArray(), 0)).Message);
    }

    [Fact]
    public void ExtendedLabelIsUnsupported()
    {
        // The top two bits of 0x41 are 01. A plain label has 00 there and a pointer 11, so this is
        // neither.
        var raw = RawDns.Header(1, 0x8180, 1, 0).Bytes(0x41, 0).U16(1).U16(1);
        Assert.Equal("Unsupported extended dns label", Assert.Throws<FormatException>(() => DnsMessage.Parse(raw.ToArray(), 0)).Message);
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        // Cut to 15 bytes, this message keeps the 12-byte header, the label "a" and the length
        // byte 7 of "example", but none of the seven letters.
        var q = RawDns.Header(1, 0x8180, 1, 1).Question("a.example", 1).ToArray();
        // Each entry promises more than it holds or has the wrong size for its type. The TXT
        // string, for example, claims 5 bytes where its record has 2 left, and the pointer to 400
        // stands in a message of 18 bytes.
        return new TheoryData<string, byte[]>
        {
            { "header cut", [0, 1, 0x81] },
            { "question cut", q[..15] },
            { "record data past the end", RawDns.Header(1, 0x8180, 0, 1).Name("a").U16(1).U16(1).U32(1).U16(4).Bytes(1, 2).ToArray() },
            { "A record of 2 bytes", RawDns.Header(1, 0x8180, 0, 1).Name("a").Record(1, 1, 2).ToArray() },
            { "AAAA record of 4 bytes", RawDns.Header(1, 0x8180, 0, 1).Name("a").Record(28, 1, 2, 3, 4).ToArray() },
            { "TXT string past its record", RawDns.Header(1, 0x8180, 0, 1).Name("a").Record(16, 5, (byte)'a', (byte)'b').ToArray() },
            { "more answers than bytes", RawDns.Header(1, 0x8180, 0, 60000).Name("a").Record(1, 1, 2, 3, 4).ToArray() },
            { "pointer past the end", RawDns.Header(1, 0x8180, 1, 0).Pointer(400).U16(1).U16(1).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void ReadsStayInsideTheMessage(string what, byte[] message)
    {
        Assert.NotNull(what);
        // Trailing zeros in a larger buffer must not be read as part of the message.
        var padded = new byte[4096];
        message.CopyTo(padded, 0);
        Assert.Throws<FormatException>(() => DnsMessage.Parse(padded.AsSpan(0, message.Length)));
    }

    [Fact]
    public void TextStringsAreJoinedBeforeDecoding()
    {
        // The letter takes two bytes and they fall into different strings. Decoding each string by
        // itself would spoil it. The empty third string adds nothing.
        var e = "é"u8.ToArray();
        var data = RawDns.TextData([(byte)'a', e[0]], [e[1], (byte)'b'], []);
        var m = DnsMessage.Parse(RawDns.Header(1, 0x8180, 0, 1).Name("t").Record(16, data).ToArray(), 0);
        Assert.Equal("aéb", m.AnswerRecords![0].TextData);
    }

    [Fact]
    public void ReturnCodeSitsInTheLowFourBits()
    {
        // Refused is 5, so 0x81F0 becomes 0x81F5. Setting NoError must clear those four bits again
        // and leave the F0 beside them alone.
        var m = new DnsMessage { Flags = 0x81F0 };
        m.ReturnCode = ReturnCode.Refused;
        Assert.Equal(0x81F5, m.Flags);
        m.ReturnCode = ReturnCode.NoError;
        Assert.Equal((ushort)0x81F0, m.Flags);
    }

    [Fact]
    public void ThousandRandomAndMutatedAnswersNeverCrashTheParser()
    {
        // The fixed seed gives the same messages on each run, so a failure can be repeated.
        var rng = new Random(2024);
        var seeds = new List<byte[]>
        {
            RawDns.Header(9, 0x8180, 1, 2).Question("files.example.com", 16).Pointer(12).Record(16, RawDns.TextData("http://x/"u8.ToArray()))
                .Pointer(12).Record(28, new byte[16]).ToArray(),
            RawDns.Header(9, 0x8180, 1, 1).Question("a.b", 1).Bytes(1, (byte)'c').Pointer(12).Record(1, 1, 2, 3, 4).ToArray(),
        };
        var parsed = 0;
        for (var i = 0; i < 1000; i++)
        {
            byte[] message;
            // A third of the messages are pure noise, which rarely gets past the header. The
            // others are valid answers with 1 to 5 bytes overwritten, and about one in four of
            // those is also cut short, possibly to nothing, so the deeper steps of the parser are
            // reached.
            if (i % 3 == 0)
            {
                message = new byte[rng.Next(0, 300)];
                rng.NextBytes(message);
            }
            else
            {
                message = (byte[])seeds[i % 2].Clone();
                for (var k = rng.Next(1, 6); k > 0; k--)
                    message[rng.Next(message.Length)] = (byte)rng.Next(256);
                if (rng.Next(4) == 0)
                    message = message[..rng.Next(message.Length)];
            }
            DnsMessage m;
            try
            {
                m = DnsMessage.Parse(message, 0);
                parsed++;
            }
            catch (FormatException)
            {
                // A malformed answer is refused; anything else would be a crash.
                continue;
            }
            // A name that was read is written back as the same name, or refused.
            foreach (var name in m.AnswerRecords!.Select(r => r.Name).Prepend(m.Questions?.Name).OfType<string>())
            {
                var buffer = new byte[1024];
                int n;
                try
                {
                    // A question begins with its name, so a reader at the start of the buffer gets
                    // back just what was encoded.
                    n = new DnsQuestion(name, RecordType.A).Encode(buffer, 0);
                }
                catch (ArgumentException)
                {
                    // The parser accepts some names that the encoder refuses, such as an empty
                    // one. That is allowed; writing a different name is not.
                    continue;
                }
                Assert.Equal(name, new DnsReader(buffer.AsSpan(0, n)).ReadName());
            }
        }
        // Without this the test would also pass if the parser refused each message.
        Assert.True(parsed > 0);
    }
}
