/*
 * Runs GameFileRequest against a local GameFileServer and checks both ends: the bytes, replies and
 * exceptions the client gives, and the requests, offset bytes and connection count the server
 * recorded. xUnit builds a new instance for every test, so a test starts with its own server
 * holding two files and sets Mode before its first command to choose how the server replies.
 * SocketTimeout and the network clock are static, which is why the class joins the "Network"
 * collection and puts them back in Dispose. RequestExtensions wraps a request so that a using
 * statement closes it.
 */
using System.Net.Sockets;
using System.Text;
using LocalServers;

namespace Client.Tests.Net;

[Collection("Network")]
public sealed class FileServerProtocolTests : NetworkStateTest
{
    readonly GameFileServer m_server = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// constructor sets 5000, and Dispose can restore it.
    /// </summary>
    readonly int m_timeout = GameFileRequest.SocketTimeout;
    /// <summary>
    /// Adding i &gt;&gt; 8 keeps the pattern from repeating every 256 bytes: index 0 gives 0, while
    /// index 256 gives 7936 + 1, which is 1 as a byte. Shifted or swapped blocks therefore show up
    /// in a comparison. At 70,000 bytes the body also needs at least 18 reads of the 4096-byte
    /// buffer in ReadAll.
    /// </summary>
    static readonly byte[] File = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31 + (i >> 8))).ToArray();

    public FileServerProtocolTests()
    {
        GameFileRequest.SocketTimeout = 5000;
        m_server.Files["res/a.bin"] = File;
        m_server.Files["empty.bin"] = [];
    }

    public override void Dispose()
    {
        GameFileRequest.SocketTimeout = m_timeout;
        m_server.Dispose();
        // The base class puts the real tick source back, which a test may have replaced through
        // Tick.
        base.Dispose();
    }

    GameFileRequest NewRequest() => new(m_server.Host);

    static byte[] ReadAll(Stream stream)
    {
        var result = new MemoryStream();
        var buf = new byte[4096];
        int n;
        // Read may return less than the buffer holds, and 0 ends the loop. A body cut short also
        // ends with 0, so the caller gets what arrived and no exception.
        while ((n = stream.Read(buf, 0, buf.Length)) > 0)
            result.Write(buf, 0, n);
        return result.ToArray();
    }

    /// <summary>
    /// The expected byte is the low byte of the tick with its top bit set: 0x05 becomes 0x85, 0x7F
    /// becomes 0xFF, and 0xC5 has the bit already.
    /// </summary>
    [Theory]
    [InlineData(0xC5, 0xC5)]
    [InlineData(0x05, 0x85)]
    [InlineData(0x1234567F, 0xFF)]
    public void KeyOffsetComesFromTheTickAndGoesFirstInTheClear(int tick, int clearByte)
    {
        Tick = tick;
        using var req = NewRequest().Disposable();
        Assert.Equal(File, ReadAll(req.Value.Download("res/a.bin", null, 1)!));
        Assert.Equal((byte)clearByte, Assert.Single(m_server.OffsetBytes));
    }

    [Theory]
    [InlineData(GameFileServerMode.Normal)]
    [InlineData(GameFileServerMode.Coalesced)]
    [InlineData(GameFileServerMode.CrOnly)]
    [InlineData(GameFileServerMode.SplitCrLf)]
    public void DownloadsSurviveEveryLineEndAndSegmentation(GameFileServerMode mode)
    {
        m_server.Mode = mode;
        using var req = NewRequest().Disposable();
        for (var round = 0; round < 2; round++)
        {
            // The stream has to be read to its end and disposed before the next round, because the
            // next reply arrives over the same socket.
            using var stream = req.Value.Download("res/a.bin", null, 1)!;
            Assert.Equal(File.Length, stream.Length);
            Assert.Equal(File, ReadAll(stream));
        }
        // The second command found no stray line end and reused the connection.
        Assert.Equal(1, m_server.Connections);
        Assert.Null(req.Value.Download("res/a.bin", GameFileServer.Md5Of(File), 1));
        Assert.Contains("GET:res/a.bin\r\nver:1\r\nmd5:" + GameFileServer.Md5Of(File), m_server.Requests);
    }

    [Fact]
    public void CurrentCopyGivesNullAndEmptyFileGivesZeroAtOnce()
    {
        using var req = NewRequest().Disposable();
        Assert.Null(req.Value.Download("res/a.bin", GameFileServer.Md5Of(File), 1));
        // An empty file still gives a stream, so null keeps its one meaning here: the caller's
        // copy is current. The first Read returns 0.
        using var empty = req.Value.Download("empty.bin", "00000000000000000000000000000000", 1)!;
        Assert.Equal(0, empty.Read(new byte[16], 0, 16));
        using var byMd5 = req.Value.DownloadByMD5(GameFileServer.Md5Of(File));
        Assert.Equal(File, ReadAll(byMd5));
        Assert.Equal(new[] { "GET:res/a.bin\r\nver:1\r\nmd5:" + GameFileServer.Md5Of(File), "GET:empty.bin\r\nver:1\r\nmd5:00000000000000000000000000000000", "BYMD5:" + GameFileServer.Md5Of(File) },
            m_server.Requests);
    }

    /// <summary>
    /// The exception message is the raw reply line. "DATA:-5" has the right shape and a readable
    /// number, yet is refused because a length can't be negative.
    /// </summary>
    [Theory]
    [InlineData(GameFileServerMode.NoColon, "GARBAGE")]
    [InlineData(GameFileServerMode.NegativeLength, "DATA:-5")]
    public void MalformedRepliesFailWithTheReplyLine(GameFileServerMode mode, string message)
    {
        m_server.Mode = mode;
        using var req = NewRequest().Disposable();
        var e = Assert.Throws<IOException>(() => req.Value.Download("res/a.bin", null, 1));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void UnknownFileFailsWithTheReplyLine()
    {
        using var req = NewRequest().Disposable();
        Assert.Equal("ERR:FILE_NOT_FOUND", Assert.Throws<IOException>(() => req.Value.Download("nope", null, 1)).Message);
    }

    [Fact]
    public void ShortBodyEndsTheStreamEarly()
    {
        m_server.Mode = GameFileServerMode.ShortBody;
        using var req = NewRequest().Disposable();
        using var stream = req.Value.Download("res/a.bin", null, 1)!;
        var got = ReadAll(stream);
        Assert.Equal(File[..(File.Length / 2)], got);
        // The stream ends without an exception after 35,000 of 70,000 bytes, so comparing Position
        // with Length is how a caller notices the missing half.
        Assert.True(stream.Position < stream.Length);
    }

    [Fact]
    public void StalledServerFailsTheAttemptAfterTheTimeout()
    {
        // Replaces the 5000 set by the constructor, so the wait for a silent server is short.
        GameFileRequest.SocketTimeout = 300;
        m_server.Mode = GameFileServerMode.Stall;
        using var req = NewRequest().Disposable();
        var e = Assert.Throws<IOException>(() => req.Value.Download("res/a.bin", null, 1));
        Assert.Contains("did not answer", e.Message);
        // The socket is dropped after a time-out; a late reply on it would otherwise be taken for
        // the answer to the next command.
        Assert.Null(req.Value.m_socket);
    }

    [Fact]
    public async Task CloseFromAnotherThreadAbortsABlockedRead()
    {
        m_server.Mode = GameFileServerMode.Stall;
        // Not wrapped in Disposable, since the call to Close is what this test is about.
        var req = NewRequest();
        var worker = Task.Run(() => req.Download("res/a.bin", null, 1));
        // Closed once the request is out and the read waits, however long the worker took to get there.
        Assert.True(SpinWait.SpinUntil(() => m_server.Requests.Length > 0, TimeSpan.FromSeconds(10)), "the request never arrived");
        req.Close();
        // The limit turns a read that stays blocked into a TimeoutException, which is not an
        // IOException and so fails the test and doesn't hang it.
        await Assert.ThrowsAsync<IOException>(() => worker.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Fields of a request are separated by line breaks, so a value containing one would add a
    /// field or, as in the first row, text that reads as another command. A lone CR or LF is
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData("a\r\nDEL:x")]
    [InlineData("a\nb")]
    [InlineData("a\r")]
    public void LineBreaksInFieldsAreRefusedBeforeAnythingIsSent(string bad)
    {
        using var req = NewRequest().Disposable();
        Assert.Throws<ArgumentException>(() => req.Value.Download(bad, null, 1));
        Assert.Throws<ArgumentException>(() => req.Value.Download("res/a.bin", bad, 1));
        Assert.Throws<ArgumentException>(() => req.Value.SetAccountInfo(bad, "p"));
        Assert.Throws<ArgumentException>(() => req.Value.SetAccountInfo("u", bad));
        Assert.Throws<ArgumentException>(() => req.Value.MoveFile("res/a.bin", bad));
        Assert.Empty(m_server.Requests);
    }

    [Fact]
    public void StreamClosedAtItsEndKeepsTheConnectionAndEarlierCloseDropsIt()
    {
        using var req = NewRequest().Disposable();
        using (var whole = req.Value.Download("res/a.bin", null, 1)!)
            ReadAll(whole);
        using (var whole = req.Value.Download("res/a.bin", null, 1)!)
            ReadAll(whole);
        Assert.Equal(1, m_server.Connections);
        // Only 10 of 70,000 bytes are read here. The other 69,990 would be in front of the next
        // reply line, so disposing early closes the socket, and the following download opens the
        // second connection.
        var partial = req.Value.Download("res/a.bin", null, 1)!;
        partial.ReadExactly(new byte[10]);
        partial.Dispose();
        Assert.Null(req.Value.m_socket);
        Assert.Equal(File, ReadAll(req.Value.Download("res/a.bin", null, 1)!));
        Assert.Equal(2, m_server.Connections);
    }

    [Fact]
    public void UploadSendsTheBytesWithoutTouchingTheCallersArray()
    {
        using var req = NewRequest().Disposable();
        req.Value.SetAccountInfo("user", "pw");
        req.Value.m_keep_alive = true;
        var body = Encoding.UTF8.GetBytes("hello file server");
        // Comparing against a clone is needed: if Write changed the array in place, body would
        // still equal itself.
        var copy = (byte[])body.Clone();
        using (var up = req.Value.Upload("up/x.txt", GameFileServer.Md5Of(body), body.Length)!)
        {
            up.Write(body, 0, 5);
            up.Write(body, 5, body.Length - 5);
            // The declared length is 17 and the two writes sent 5 + 12, so a single further byte
            // exceeds it and is refused.
            Assert.Equal("大小错误", Assert.Throws<IOException>(() => up.Write(body, 0, 1)).Message);
        }
        Assert.Equal(copy, body);
        Assert.Equal("PUT:up/x.txt\r\nmd5:" + GameFileServer.Md5Of(body) + "\r\nlength:17\r\naccount:user\r\npasswd:pw\r\nalive:true", m_server.Requests[0]);
        // The server has it now: the same upload needs no data, over the same connection.
        Assert.Null(req.Value.Upload("up/x.txt", GameFileServer.Md5Of(body), body.Length));
        Assert.Equal(body, m_server.Files["up/x.txt"]);
        Assert.Equal(1, m_server.Connections);
    }

    /// <summary>
    /// The listing keeps the line ends the server used, so the same two entries come back with CR
    /// LF or with CR alone.
    /// </summary>
    [Theory]
    [InlineData(GameFileServerMode.Normal, "a.bin 12\r\nb.bin 30\r\n")]
    [InlineData(GameFileServerMode.CrOnly, "a.bin 12\rb.bin 30\r")]
    public void ListingsAndFileCommands(GameFileServerMode mode, string block)
    {
        m_server.Mode = mode;
        m_server.Listings["res"] = ["a.bin 12", "b.bin 30"];
        using var req = NewRequest().Disposable();
        Assert.Equal(block, req.Value.GetFileList("res", 1));
        Assert.Equal(block, req.Value.GetPathFileList("res"));
        Assert.Equal("", req.Value.GetHistory("none"));
        Assert.Equal("OK:res/b.bin", req.Value.CopyFile("res/a.bin", "res/b.bin"));
        Assert.Equal("OK:res/c.bin", req.Value.MoveFile("res/b.bin", "res/c.bin"));
        Assert.Equal("OK:DELETED", req.Value.DeleteFile("res/c.bin"));
        // A missing file is reported in the returned text here, whereas the "ERR:" reply to
        // MoveFile below is thrown as an IOException. Callers of DeleteFile have to look at the
        // result.
        Assert.Equal("FILE_NOT_FOUND:res/c.bin", req.Value.DeleteFile("res/c.bin"));
        Assert.Equal("OK:RESTORED", req.Value.RestoreFile("res/d.bin", GameFileServer.Md5Of(File)));
        Assert.Equal("ERR:FILE_NOT_FOUND", Assert.Throws<IOException>(() => req.Value.MoveFile("gone", "x")).Message);
        Assert.Equal(1, m_server.Connections);
        // Index 4 is the fifth command, after two listings, the history and the copy. Without
        // SetAccountInfo the account and passwd lines are still sent, with empty values.
        Assert.Equal("MOV:res/b.bin\r\naccount:\r\npasswd:\r\ndst:res/c.bin", m_server.Requests[4]);
    }

    /// <summary>
    /// Without a port the default is 8018. Brackets keep the colons of an IPv6 address apart from
    /// the one before the port, and are stripped from the host.
    /// </summary>
    [Theory]
    [InlineData("files.example:9000", "files.example", 9000)]
    [InlineData("files.example", "files.example", 8018)]
    [InlineData("[::1]:9001", "::1", 9001)]
    public void HostTextGivesHostAndPort(string text, string host, int port)
    {
        var req = new GameFileRequest(text);
        Assert.Equal(host, req.m_server);
        Assert.Equal(port, req.m_port);
    }

    /// <summary>
    /// An empty port, a non-number and a number above 65535 fail in the constructor, before any
    /// connection is tried.
    /// </summary>
    [Theory]
    [InlineData("h:")]
    [InlineData("h:x")]
    [InlineData("h:70000")]
    public void BadPortFails(string text) => Assert.Throws<FormatException>(() => new GameFileRequest(text));

    [Fact]
    public void ReplySplitsAtTheFirstColon()
    {
        // Later colons belong to the detail, so "OK:a:b" gives "OK" and "a:b", and msg keeps the
        // whole line.
        var r = GameFileRequest.GetRespInfo("OK:a:b");
        Assert.Equal(("OK", "a:b", "OK:a:b"), (r.status, r.detail, r.msg));
    }
}

static class RequestExtensions
{
    /// <summary>
    /// Maps Dispose to Close, so the request is closed even when an assertion in the using scope
    /// throws.
    /// </summary>
    public sealed class Owned(GameFileRequest value) : IDisposable
    {
        public GameFileRequest Value { get; } = value;
        public void Dispose() => Value.Close();
    }

    public static Owned Disposable(this GameFileRequest req) => new(req);
}
