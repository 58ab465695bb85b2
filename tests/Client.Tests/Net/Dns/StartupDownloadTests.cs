/*
 * Tests the downloads that DnsClient makes over HTTP: a binary file list and a config text, both
 * stored deflated on a local FileServer. A test puts a body on the server, or makes the server cut
 * or stall it, then checks the decoded result or the exception type. ListWriter builds the tagged
 * list format, and some tests pass its bytes straight to ReadFileList without the server. The
 * timeout and size limit are static on DnsClient, so they are set again after each test.
 */
using System.Text;
using DNS;
using LocalServers;

namespace Client.Tests.Net;

[Collection("Dns")]
public sealed class StartupDownloadTests : IAsyncLifetime
{
    FileServer m_server = null!;

    public async Task InitializeAsync() => m_server = await FileServer.StartAsync();

    /// <summary>
    /// These limits outlive the test instance. Left alone, the 400 ms timeout or the 100,000-byte
    /// cap set below would carry over into later tests.
    /// </summary>
    public async Task DisposeAsync()
    {
        DnsClient.DownloadTimeout = TimeSpan.FromSeconds(30);
        DnsClient.MaxInflatedSize = 64 << 20;
        await m_server.DisposeAsync();
    }

    /// <summary>A file-list stream written tag by tag.</summary>
    sealed class ListWriter
    {
        readonly MemoryStream m_bytes = new();

        public ListWriter Tag(byte tag, params byte[] data)
        {
            m_bytes.WriteByte(tag);
            m_bytes.Write(data);
            return this;
        }

        /// <summary>
        /// Text ends with a zero byte, which is how a reader finds its end, as tag 2 carries no
        /// length.
        /// </summary>
        public ListWriter Text(string text) => Tag(2, [.. Encoding.UTF8.GetBytes(text), 0]);

        public ListWriter Int(int v) => Tag(4, BitConverter.GetBytes(v));

        public ListWriter End() => Tag(0);

        public byte[] ToArray() => m_bytes.ToArray();
    }

    static readonly byte[] Md5 = Convert.FromHexString("00112233445566778899AABBCCDDEEFF");

    [Fact]
    public void FileListRowsOfEveryTag()
    {
        // Tag 0 ends a row, and a 0 where a row would start ends the list. In the second row, tag
        // 3 holds one byte, tag 5 holds one UTF-8 character of one to three bytes here, and tags 1
        // and 9 have no data but still give an empty column. Dropping those would shift the
        // columns after them.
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
        m_server.PutDeflated("list/empty.dat", [0]);
        Assert.Empty(DnsClient.DownloadFileList(m_server.BaseUrl + "list/empty.dat"));
    }

    /// <summary>
    /// The limit counts the text without its closing zero: 1024 letters pass and 1025 fail.
    /// </summary>
    [Theory]
    [InlineData(1024, true)]
    [InlineData(1025, false)]
    public void TextValuesAreLimitedTo1024Bytes(int length, bool ok)
    {
        var list = new ListWriter().Text(new string('p', length)).End().End().ToArray();
        var rows = () => DnsClient.ReadFileList(list);
        if (ok)
            Assert.Equal(length, rows()[0][0].Length);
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
        // A list needs both its row end and its list end, so running out of bytes is an error even
        // between rows. The last two shapes stop inside a value, with 3 of 16 and 2 of 4 bytes.
        var list = shape switch
        {
            "row not ended" => new ListWriter().Text("a").ToArray(),
            "list not ended" => new ListWriter().Text("a").End().ToArray(),
            "md5 cut" => new ListWriter().Tag(6, 1, 2, 3).ToArray(),
            _ => new ListWriter().Tag(4, 1, 2).ToArray(),
        };
        Assert.Throws<EndOfStreamException>(() => DnsClient.ReadFileList(list));
    }

    [Fact]
    public void ConfigTextIsInflatedAndDecoded()
    {
        m_server.PutDeflated("config/Android_root", "FileServer=http://files/\r\n名字=值\r\n");
        // The preamble is the UTF-16 byte order mark, which must select the decoding and not
        // appear in the text.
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
        // The text is long enough for its deflated form to exceed 100 bytes, so keeping 0, 1 or 40
        // bytes really cuts it.
        var text = string.Concat(Enumerable.Range(0, 2000).Select(i => "line " + i + "\n"));
        m_server.PutDeflated("config/cut", text);
        Assert.True(m_server.Files["config/cut"].Length > 100);
        m_server.CutAfter["config/cut"] = keep;
        Assert.Throws<InvalidDataException>(() => DnsClient.DownloadConfig(m_server.BaseUrl + "config/cut"));
    }

    [Fact]
    public void CorruptBodyIsRefused()
    {
        m_server.Files["config/junk"] = [0xFF, 0xFF, 0xFF, 0xFF, 0x00];
        Assert.Throws<InvalidDataException>(() => DnsClient.DownloadConfig(m_server.BaseUrl + "config/junk"));
    }

    [Fact]
    public void InflatedSizeIsCapped()
    {
        // A million zeros deflate to under 5000 bytes, so a limit on the received size would not
        // help. The cap must apply to the inflated bytes, and the message must name it.
        DnsClient.MaxInflatedSize = 100_000;
        m_server.PutDeflated("config/bomb", new byte[1_000_000]);
        Assert.True(m_server.Files["config/bomb"].Length < 5000);
        var e = Assert.Throws<InvalidDataException>(() => DnsClient.DownloadConfig(m_server.BaseUrl + "config/bomb"));
        Assert.Contains("100000", e.Message);
    }

    [Fact]
    public void StalledServerTimesOut()
    {
        DnsClient.DownloadTimeout = TimeSpan.FromMilliseconds(400);
        m_server.PutDeflated("config/slow", "x");
        m_server.StallPaths["config/slow"] = true;
        Assert.Throws<TimeoutException>(() => DnsClient.DownloadConfig(m_server.BaseUrl + "config/slow"));
    }

    [Fact]
    public void HttpErrorStatusFails()
    {
        Assert.Throws<HttpRequestException>(() => DnsClient.DownloadFileList(m_server.BaseUrl + "list/missing"));
    }
}
