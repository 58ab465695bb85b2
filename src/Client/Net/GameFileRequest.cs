using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// Client of the file server's TCP protocol: one clear key-offset byte, then RC4 both ways, CRLF
/// text commands and one reply line each, file bytes streamed after the reply. All calls block;
/// one worker thread uses a request at a time, and <see cref="Close"/> may come from another
/// thread to abort a blocked transfer.
/// </summary>
public sealed class GameFileRequest
{
    public const int DEFAULT_PORT = 8018;
    public const int BUFFER_SIZE = 1048576;

    /// <summary>
    /// Milliseconds a connect, send or receive may block before the attempt fails, so a stalled
    /// server ends the attempt instead of holding the download job for ever.
    /// </summary>
    public static int SocketTimeout = 20000;

    public string m_server;
    public int m_port;
    public string? m_account;
    public string? m_passwd;
    public bool m_keep_alive;
    public string? m_path;
    public volatile Socket? m_socket;
    public readonly byte[] m_buffer = new byte[BUFFER_SIZE];
    public int m_recv;
    public RC4? m_rc4_send;
    public RC4? m_rc4_recv;

    // A reply line ended by a CR that was the last byte held: an LF that follows is its line end.
    // Deciding later, rather than waiting for one more byte, keeps a CR-only server from stalling us.
    bool m_skip_lf;
    bool m_lf_dropped;
    readonly object m_lock = new();

    /// <summary>The key table shared with the file server (a copy of the setting in force).</summary>
    public static byte[] RC4_KEYS => GameFileKeySettings.Table;

    /// <summary>"host" (port 8018), "host:port", or "[v6 address]:port".</summary>
    public GameFileRequest(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        string? port = null;
        if (host.StartsWith('[') && host.IndexOf(']') is var close and > 0)
        {
            m_server = host[1..close];
            if (close + 1 < host.Length)
            {
                if (host[close + 1] != ':')
                    throw new FormatException("bad file-server host: " + host);
                port = host[(close + 2)..];
            }
        }
        else if (host.IndexOf(':') is var colon and >= 0)
        {
            m_server = host[..colon];
            port = host[(colon + 1)..];
        }
        else
        {
            m_server = host;
        }
        m_port = port == null ? DEFAULT_PORT : ParsePort(port, host);
    }

    static int ParsePort(string text, string host)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new FormatException("bad file-server port: " + host);
        return port;
    }

    public void SetAccountInfo(string? account, string? passwd)
    {
        CheckField(account, nameof(account));
        CheckField(passwd, nameof(passwd));
        m_account = account;
        m_passwd = passwd;
    }

    public string GetAccountInfo() => "account:" + m_account + "\r\npasswd:" + m_passwd + "\r\n";

    /// <summary>The key offset of a connection from the millisecond tick: its low 7 bits.</summary>
    internal static int KeyOffset(int tick) => tick & 0x7F;

    public void Connect()
    {
        if (m_socket is { Connected: true })
            return;
        Close();

        var address = IPAddress.TryParse(m_server, out var parsed) ? parsed : NetBase.FirstAddress(m_server);
        var sock = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true,
            ReceiveTimeout = SocketTimeout,
            SendTimeout = SocketTimeout,
        };
        try
        {
            using var cts = new CancellationTokenSource(SocketTimeout);
            try
            {
                sock.ConnectAsync(new IPEndPoint(address, m_port), cts.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                throw new IOException($"connect to {m_server}:{m_port} timed out after {SocketTimeout} ms");
            }

            var k = KeyOffset(NetClock.TickCount());
            var keys = GameFileKeySettings.Current;
            m_rc4_send = new RC4(keys, k, GameFileKeySettings.WindowSize);
            m_rc4_recv = new RC4(keys, k, GameFileKeySettings.WindowSize);
            m_recv = 0;
            m_skip_lf = false;
            lock (m_lock)
                m_socket = sock;
            // The offset goes out in the clear: the server keys its two states from it.
            sock.Send([(byte)(k + 128)]);
        }
        catch
        {
            lock (m_lock)
            {
                if (m_socket == sock)
                    m_socket = null;
            }
            sock.Dispose();
            throw;
        }
    }

    /// <summary>Drops the connection, ignoring failures; any thread.</summary>
    public void Close()
    {
        Socket? sock;
        lock (m_lock)
        {
            sock = m_socket;
            m_socket = null;
        }
        if (sock != null)
            SocketClose.Quietly(sock, shutdownOnlyWhenConnected: true);
    }

    public void SendText(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        SendOwned(bytes, bytes.Length);
    }

    /// <summary>Enciphers and sends bytes that belong to this request (never a caller's array).</summary>
    internal void SendOwned(byte[] bytes, int count)
    {
        var sock = m_socket ?? throw Disconnected();
        m_rc4_send!.Transform(bytes, 0, count);
        int sent;
        try
        {
            sent = sock.Send(bytes, 0, count, SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close();
            throw Failed(e);
        }
        if (sent < count)
        {
            Close();
            throw new IOException("发送失败");
        }
    }

    public string ReadTextLine() => ReadLine(out _) ?? throw Disconnected();

    /// <summary>The text before the first empty line, line ends included; null when the socket ends first.</summary>
    public string? ReadTextToEnd()
    {
        var block = new StringBuilder();
        while (true)
        {
            var line = ReadLine(out var end);
            // An LF that arrived after the previous line's CR belongs to that line's end.
            if (m_lf_dropped && block.Length > 0)
                block.Append('\n');
            if (line == null)
                return null;
            if (line.Length == 0)
                return block.ToString();
            block.Append(line).Append(end);
        }
    }

    public static GameRespInfo GetRespInfo(string line)
    {
        var colon = line.IndexOf(':');
        if (colon < 0)
            throw new IOException(line);
        return new GameRespInfo { status = line[..colon], detail = line[(colon + 1)..], msg = line };
    }

    public GameRespInfo ReadResp() => GetRespInfo(ReadTextLine());

    // Null when the socket ended (the connection is then closed).
    string? ReadLine(out string end)
    {
        m_lf_dropped = false;
        var scanned = 0;
        while (true)
        {
            DropPendingLf();
            var held = m_buffer.AsSpan(0, m_recv);
            var rel = held[scanned..].IndexOfAny((byte)'\r', (byte)'\n');
            if (rel >= 0)
            {
                var i = scanned + rel;
                var endLength = 1;
                if (held[i] == '\r')
                {
                    if (i + 1 < held.Length)
                    {
                        if (held[i + 1] == '\n')
                            endLength = 2;
                    }
                    else
                    {
                        m_skip_lf = true;
                    }
                }
                var line = Encoding.UTF8.GetString(held[..i]);
                end = endLength == 2 ? "\r\n" : held[i] == '\r' ? "\r" : "\n";
                Consume(i + endLength);
                return line;
            }
            scanned = held.Length;
            if (!TryFill())
            {
                end = "";
                return null;
            }
        }
    }

    void DropPendingLf()
    {
        if (!m_skip_lf || m_recv == 0)
            return;
        m_skip_lf = false;
        if (m_buffer[0] == '\n')
        {
            m_lf_dropped = true;
            Consume(1);
        }
    }

    void Consume(int count)
    {
        var rest = m_recv - count;
        if (rest > 0)
            Buffer.BlockCopy(m_buffer, count, m_buffer, 0, rest);
        m_recv = rest;
    }

    // Receives more deciphered bytes into the held buffer; false (and closed) when the socket
    // ended, or when the buffer is full without the line end we wait for.
    bool TryFill()
    {
        var sock = m_socket;
        if (sock == null || m_recv == m_buffer.Length)
        {
            Close();
            return false;
        }
        var n = Receive(sock, m_buffer, m_recv, m_buffer.Length - m_recv);
        if (n <= 0)
        {
            Close();
            return false;
        }
        m_rc4_recv!.Transform(m_buffer, m_recv, n);
        m_recv += n;
        return true;
    }

    int Receive(Socket sock, byte[] buffer, int offset, int count)
    {
        try
        {
            return sock.Receive(buffer, offset, count, SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close();
            throw Failed(e);
        }
    }

    /// <summary>
    /// Delivers up to <paramref name="count"/> bytes of a download: first those that came with the
    /// reply line, else straight from the socket into the caller's array, deciphered there.
    /// </summary>
    internal int ReadData(byte[] buffer, int offset, int count)
    {
        DropPendingLf();
        if (m_recv > 0)
        {
            var n = Math.Min(count, m_recv);
            Buffer.BlockCopy(m_buffer, 0, buffer, offset, n);
            Consume(n);
            return n;
        }
        while (true)
        {
            var sock = m_socket;
            if (sock == null)
                return 0;
            var got = Receive(sock, buffer, offset, count);
            if (got <= 0)
                return got;
            m_rc4_recv!.Transform(buffer, offset, got);
            if (!m_skip_lf)
                return got;
            m_skip_lf = false;
            if (buffer[offset] != '\n')
                return got;
            if (--got > 0)
            {
                Buffer.BlockCopy(buffer, offset + 1, buffer, offset, got);
                return got;
            }
        }
    }

    static IOException Disconnected() => new("网络断开");

    IOException Failed(Exception e) => e is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock }
        ? new IOException($"file server {m_server}:{m_port} did not answer within {SocketTimeout} ms", e)
        : new IOException("网络断开: " + e.Message, e);

    // A CR or LF inside a field would end its line early and let the text forge further header lines.
    static void CheckField(string? value, string name)
    {
        if (value != null && value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("a file-server field cannot hold a line break", name);
    }

    static long ParseLength(GameRespInfo resp)
    {
        if (!long.TryParse(resp.detail, NumberStyles.None, CultureInfo.InvariantCulture, out var length))
            throw new IOException(resp.msg);
        return length;
    }

    string Alive => m_keep_alive ? "alive:true\r\n" : "";

    string Account()
    {
        CheckField(m_account, nameof(m_account));
        CheckField(m_passwd, nameof(m_passwd));
        return GetAccountInfo();
    }

    GameRespInfo Command(string text)
    {
        Connect();
        SendText(text);
        return ReadResp();
    }

    /// <summary>Null when the server's copy has the given MD5; else a read stream of the file.</summary>
    public GameFileStream? Download(string path, string? md5, int ver)
    {
        CheckField(path, nameof(path));
        CheckField(md5, nameof(md5));
        var resp = Command(md5 == null
            ? "GET:" + path + "\r\nver:" + ver.ToString(CultureInfo.InvariantCulture) + "\r\n\r\n"
            : "GET:" + path + "\r\nver:" + ver.ToString(CultureInfo.InvariantCulture) + "\r\nmd5:" + md5 + "\r\n\r\n");
        if (resp.status == "OK" && resp.detail == "NOT_CHANGED")
            return null;
        if (resp.status == "DATA")
            return new GameFileStream(this, ParseLength(resp), true);
        throw new IOException(resp.msg);
    }

    public GameFileStream DownloadByMD5(string md5)
    {
        CheckField(md5, nameof(md5));
        var resp = Command("BYMD5:" + md5 + "\r\n\r\n");
        if (resp.status == "DATA")
            return new GameFileStream(this, ParseLength(resp), true);
        throw new IOException(resp.msg);
    }

    public GameRespInfo BeginUpload(string path, string md5, long length)
    {
        CheckField(path, nameof(path));
        CheckField(md5, nameof(md5));
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        return Command("PUT:" + path + "\r\nmd5:" + md5 + "\r\nlength:" + length.ToString(CultureInfo.InvariantCulture) + "\r\n"
            + Account() + Alive + "\r\n");
    }

    /// <summary>Null when the server has the file already; else a write stream for its bytes.</summary>
    public GameFileStream? Upload(string path, string md5, long length)
    {
        var resp = BeginUpload(path, md5, length);
        return resp.status switch
        {
            "OK" => null,
            "BUSY" => throw new IOException("BUSY"),
            "NEED_DATA" => new GameFileStream(this, length, false),
            _ => throw new IOException(resp.msg),
        };
    }

    public string? GetFileList(string path, int ver)
    {
        CheckField(path, nameof(path));
        return TextBlock(Command("LST:" + path + "\r\nver:" + ver.ToString(CultureInfo.InvariantCulture) + "\r\n" + Alive + "\r\n"));
    }

    public string DeleteFile(string path)
    {
        CheckField(path, nameof(path));
        var resp = Command("DEL:" + path + "\r\n" + Account() + "\r\n");
        return resp.status is "OK" or "FILE_NOT_FOUND" ? resp.msg : throw new IOException(resp.msg);
    }

    public string MoveFile(string path, string newPath) => Relocate("MOV:", path, newPath);

    public string CopyFile(string path, string newPath) => Relocate("CPY:", path, newPath);

    string Relocate(string command, string path, string newPath)
    {
        CheckField(path, nameof(path));
        CheckField(newPath, nameof(newPath));
        return Reply(Command(command + path + "\r\n" + Account() + "dst:" + newPath + "\r\n\r\n"));
    }

    public string? GetPathFileList(string path)
    {
        CheckField(path, nameof(path));
        return TextBlock(Command("DIR:" + path + "\r\n" + Alive + "\r\n"));
    }

    public string? GetHistory(string path)
    {
        CheckField(path, nameof(path));
        return TextBlock(Command("HISTORY:" + path + "\r\n" + Alive + "\r\n"));
    }

    public string RestoreFile(string path, string md5)
    {
        CheckField(path, nameof(path));
        CheckField(md5, nameof(md5));
        return Reply(Command("PUTMD5:" + path + "\r\nmd5:" + md5 + "\r\n" + Account() + Alive + "\r\n"));
    }

    static string Reply(GameRespInfo resp) => resp.status == "OK" ? resp.msg : throw new IOException(resp.msg);

    string? TextBlock(GameRespInfo resp) => resp.status == "OK" ? ReadTextToEnd() : throw new IOException(resp.msg);
}
