/*
 * Serves configuration texts and file lists from a local HTTP server and checks how DnsClient
 * downloads, inflates and decodes them, and which exception a bad body, a stalled server or an
 * error status gives. File lists are written tag by tag with ListWriter, then stored deflated on
 * the server or handed straight to ReadFileList. A server is started before each test and closed
 * after it. The download limits are static, so the clean-up also sets them again for whatever runs
 * next.
 */
using System.Text;
using DNS;
using LocalServers;

namespace Client.Tests.Net;

/// <summary>
/// The configuration and file-list downloads. In the shell's collection: some of these shorten the
/// downloads' process-wide limits, which the start-up tests read.
/// </summary>
[Collection(Client.Tests.Shell.ShellCollection.Name)]
public sealed class StartupDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    FileServer m_server = null!;

    public async Task InitializeAsync() => m_server = await FileServer.StartAsync();

    public async Task DisposeAsync()
    {
        // Set after each test, whether it changed the limits or not: a lowered value left behind
        // would make later downloads in the process fail. 64 << 20 is 67,108,864 bytes.
        DnsClient.DownloadTimeout = TimeSpan.FromSeconds(30);
        DnsClient.MaxInflatedSize = 64 << 20;
        await m_server.DisposeAsync();
    }

    /// <summary>A file-list stream written tag by tag.</summary>
    sealed class ListWriter
    {
        readonly MemoryStream m_bytes = new();

        /// <summary>
        /// Writes no length: the tag alone tells the reader how the data ends, so wrong data shifts
        /// whatever follows it.
        /// </summary>
        public ListWriter Tag(byte tag, params byte[] data)
        {
            m_bytes.WriteByte(tag);
            m_bytes.Write(data);
            return this;
        }

        /// <summary>
        /// The text ends at its zero byte and so cannot contain one.
        /// </summary>
        public ListWriter Text(string text) => Tag(2, [.. Encoding.UTF8.GetBytes(text), 0]);

        public ListWriter Int(int v) => Tag(4, BitConverter.GetBytes(v));

        /// <summary>
        /// A zero ends the current row; where a new row would start, it ends the list. A complete
        /// list therefore closes with two.
        /// </summary>
        public ListWriter End() => Tag(0);

        public byte[] ToArray() => m_bytes.ToArray();
    }

    static readonly byte[] Md5 = Convert.FromHexString("00112233445566778899AABBCCDDEEFF");

    [Fact]
    public void FileListRowsOfEveryTag()
    {
        // The second row takes its values from single tags: 3 is one unsigned byte, 4 a signed
        // integer, 5 one UTF-8 character of one or more bytes. Tag 1 and the unknown tag 9 give
        // empty texts and take no data.
        var list = new ListWriter()
            .Text("ClientStateNew.il2vm").Int(100).Tag(6, Md5).End()
            .Tag(3, 255).Int(-1).Tag(5, "€"u8.ToArray()).Tag(5, (byte)'x').Tag(1).Tag(9).End()
            .Text("中文/路径.bin").Int(int.MaxValue).Tag(6, new byte[16]).End()
            .End()
            .Text("after the end is ignored").End();
        m_server.PutDeflated("list/files.dat", list.ToArray());

        var rows = DnsClient.DownloadFileList(m_server.BaseUrl + "list/files.dat");

        Assert.Equal(3, rows.Count);
        Assert.Equal(["ClientStateNew.il2vm", "100", "00112233445566778899AABBCCDDEEFF"], rows[0]);
        Assert.Equal(["255", "-1", "€", "x", "", ""], rows[1]);
        Assert.Equal(["中文/路径.bin", "2147483647", new string('0', 32)], rows[2]);
    }

    [Fact]
    public void FirstTagZeroGivesNoRows()
    {
        // The zero stands where the first row would start, so the list ends at once.
        m_server.PutDeflated("list/empty.dat", [0]);
        Assert.Empty(DnsClient.DownloadFileList(m_server.BaseUrl + "list/empty.dat"));
    }

    [Theory]
    [InlineData(1024, true)]
    [InlineData(1025, false)]
    public void TextValuesAreLimitedTo1024Bytes(int length, bool ok)
    {
        // Read as it inflates, the text stands across two 64 KiB pieces of output: 630 rows of 103 bytes come first.
        var list = new ListWriter();
        // A row is a tag, 100 letters, a zero and the row's end: 103 bytes. The 630 rows make
        // 64,890, which leaves 646 bytes before the 65,536 boundary, so the long text crosses it.
        for (var i = 0; i < 630; i++) list.Text(new string('q', 100)).End();
        m_server.PutDeflated("list/long" + length, list.Text(new string('p', length)).End().End().ToArray());
        // Kept as a delegate so that the download runs inside Assert.Throws. Index 630 is the row
        // after the filler.
        var rows = () => DnsClient.DownloadFileList(m_server.BaseUrl + "list/long" + length)[630];
        if (ok)
            Assert.Equal(length, rows()[0].Length);
        else
            Assert.Throws<InvalidDataException>(rows);
    }

    [Theory]
    [InlineData("row not ended")]
    [InlineData("list not ended")]
    [InlineData("md5 cut")]
    [InlineData("integer cut")]
    public void StreamEndingInsideTheListFails(string shape)
    {
        // The first two shapes lack only an end tag. The others stop inside a value, with 3 of 16
        // MD5 bytes and 2 of 4 integer bytes.
        var list = shape switch
        {
            "row not ended" => new ListWriter().Text("a").ToArray(),
            "list not ended" => new ListWriter().Text("a").End().ToArray(),
            "md5 cut" => new ListWriter().Tag(6, 1, 2, 3).ToArray(),
            _ => new ListWriter().Tag(4, 1, 2).ToArray(),
        };
        // ReadFileList takes the inflated bytes, so neither the server nor the inflating has a
        // part in this error.
        Assert.Throws<EndOfStreamException>(() => DnsClient.ReadFileList(list));
    }

    [Fact]
    public void ConfigTextIsInflatedAndDecoded()
    {
        m_server.PutDeflated("config/Android_root", "FileServer=http://files/\r\n名字=值\r\n");
        // The byte order mark in front selects UTF-16; the text above has none and is read as
        // UTF-8.
        m_server.PutDeflated("config/bom", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("utf16 text")]);
        Assert.Equal("FileServer=http://files/\r\n名字=值\r\n", DnsClient.DownloadConfig(m_server.BaseUrl + "config/Android_root"));
        Assert.Equal("utf16 text", DnsClient.DownloadConfig(m_server.BaseUrl + "config/bom"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(40)]
    public void TruncatedOrEmptyBodyIsRefused(int keep)
    {
        var text = string.Concat(Enumerable.Range(0, 2000).Select(i => "line " + i + "\n"));
        m_server.PutDeflated("config/cut", text);
        // Makes sure that even the longest cut, 40 bytes, falls inside the compressed body.
        Assert.True(m_server.Files["config/cut"].Length > 100);
        m_server.CutAfter["config/cut"] = keep;
        Assert.Throws<InvalidDataException>(() => DnsClient.DownloadConfig(m_server.BaseUrl + "config/cut"));
    }

    [Fact]
    public void ABodyThatCompressesFarIsInflatedWhole()
    {
        // Its last input is taken long before all its output is out.
        var text = string.Concat(Enumerable.Repeat("Key=value\n", 200_000));
        m_server.PutDeflated("config/far", text);
        // Two million characters shrink to less than 16 KiB. A reader that stopped when the input
        // ran out would lose the end of the text.
        Assert.True(m_server.Files["config/far"].Length < 16384);
        Assert.Equal(text, DnsClient.DownloadConfig(m_server.BaseUrl + "config/far"));
    }

    [Fact]
    public void CorruptBodyIsRefused()
    {
        // Stored directly and not through PutDeflated, so the bytes go out as they stand.
        m_server.Files["config/junk"] = [0xFF, 0xFF, 0xFF, 0xFF, 0x00];
        Assert.Throws<InvalidDataException>(() => DnsClient.DownloadConfig(m_server.BaseUrl + "config/junk"));
    }

    [Theory]
    [InlineData("config")]
    [InlineData("list")]
    public void ACorruptDeflateHeaderIsRefusedAsInvalidData(string kind)
    {
        m_server.Files[kind + "/corrupt"] = HostileFileServer.CorruptDeflate;
        var url = m_server.BaseUrl + kind + "/corrupt";
        // Both downloads must report the damage with the same exception type and the same start of
        // the message.
        var e = Assert.Throws<InvalidDataException>(() => kind == "config" ? DnsClient.DownloadConfig(url) : DnsClient.DownloadFileList(url));
        Assert.StartsWith("corrupt deflate stream", e.Message);
    }

    /// <summary>
    /// Each list goes past one bound only: 500,001 rows, then 1,025 values in a row, then 5,000
    /// rows of 1,000 texts, which keep within both counts but make five million strings. All
    /// inflate to a few megabytes at most, so the cap on inflated size is not what stops them.
    /// </summary>
    public static TheoryData<string, byte[], string> Bombs => new()
    {
        // five bytes a row: an empty path, size 0, an empty MD5
        { "rows", FileServer.Deflate([.. Enumerable.Repeat<byte[]>([1, 3, 0, 1, 0], 500_001).SelectMany(r => r), 0]), "file list of more than 500000 rows" },
        { "values", FileServer.Deflate([.. Enumerable.Repeat((byte)1, 1025), 0, 0]), "file-list row of more than 1024 values" },
        // a thousand empty texts a row: few bytes, many strings
        { "memory", FileServer.Deflate([.. Enumerable.Repeat<byte[]>([.. Enumerable.Repeat((byte)1, 1000), 0], 5000).SelectMany(r => r), 0]), "file list rows take more than" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void AListOfMoreRowsValuesOrMemoryThanItsBoundsIsRefused(string bound, byte[] list, string message)
    {
        m_server.Files["list/" + bound] = list;
        var e = Assert.Throws<InvalidDataException>(() => DnsClient.DownloadFileList(m_server.BaseUrl + "list/" + bound));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void AReplyInAContentEncodingIsDecodedAsItDeclares_OrRefused()
    {
        var hostile = new HostileFileServer(m_server);
        var list = new ListWriter().Text("a.bin").Int(3).Tag(6, Md5).End().End().ToArray();
        // The body is packed twice: gzip as the declared content encoding, and inside it the
        // deflate stream that the downloads expect. The outer layer has to come off first.
        hostile.Gzipped("config/gz", FileServer.Deflate(Encoding.UTF8.GetBytes("ServerList=h:1")));
        hostile.Gzipped("list/gz", FileServer.Deflate(list));
        // The body itself is a good one; the declared encoding is the reason for the refusal, and
        // the message has to name it.
        hostile.Body("config/unknown", FileServer.Deflate(Encoding.UTF8.GetBytes("x=1")), encoding: "compress");
        Assert.Equal("ServerList=h:1", DnsClient.DownloadConfig(m_server.BaseUrl + "config/gz"));
        Assert.Equal(["a.bin", "3", "00112233445566778899AABBCCDDEEFF"], Assert.Single(DnsClient.DownloadFileList(m_server.BaseUrl + "list/gz")));
        var e = Assert.Throws<InvalidDataException>(() => DnsClient.DownloadConfig(m_server.BaseUrl + "config/unknown"));
        Assert.Contains("compress", e.Message);
    }

    [Fact]
    public void InflatedSizeIsCapped()
    {
        // A million zeros compress to less than 5,000 bytes, so the size of the download gives no
        // warning. The count has to be kept while inflating, and the error names the limit.
        DnsClient.MaxInflatedSize = 100_000;
        m_server.PutDeflated("config/bomb", new byte[1_000_000]);
        Assert.True(m_server.Files["config/bomb"].Length < 5000);
        var e = Assert.Throws<InvalidDataException>(() => DnsClient.DownloadConfig(m_server.BaseUrl + "config/bomb"));
        Assert.Contains("100000", e.Message);
    }

    [Fact]
    public void StalledServerTimesOut()
    {
        // Short, so that the stalled path ends the test soon. The caller must see a
        // TimeoutException.
        DnsClient.DownloadTimeout = TimeSpan.FromMilliseconds(400);
        m_server.PutDeflated("config/slow", "x");
        m_server.StallPaths["config/slow"] = true;
        Assert.Throws<TimeoutException>(() => DnsClient.DownloadConfig(m_server.BaseUrl + "config/slow"));
    }

    [Fact]
    public void HttpErrorStatusFails()
    {
        // Nothing is stored under this path. The error status must be reported before the body is
        // taken for a list.
        Assert.Throws<HttpRequestException>(() => DnsClient.DownloadFileList(m_server.BaseUrl + "list/missing"));
    }
}
