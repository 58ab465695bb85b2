/*
 * Runs a peer for clients of an enciphered, line-based file protocol, with its files, listings and
 * faults set from outside through shared collections and a mode field. The constructor binds a
 * port and starts accepting at once; each accepted socket gets a thread and a Session of its own.
 * A Session takes one clear byte to key its ciphers, then loops: read lines up to a blank one,
 * record them, answer, until the client leaves or an answer returns false. Sessions share the file
 * set, so an upload, move or delete by one client shows to the others. Cipher state advances with
 * every byte, so traffic must pass through Fill and Send once and in wire order.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace LocalServers;

/// <summary>How a <see cref="GameFileServer"/> answers; every mode but Normal misbehaves on purpose.</summary>
public enum GameFileServerMode
{
    /// <summary>Reply line and file bytes in separate sends, lines ended by CR LF.</summary>
    Normal,
    /// <summary>Announces the whole file, sends half of it and closes.</summary>
    ShortBody,
    /// <summary>Reads the request and never answers.</summary>
    Stall,
    /// <summary>Answers every request with a line that has no colon.</summary>
    NoColon,
    /// <summary>Ends reply and listing lines with CR alone.</summary>
    CrOnly,
    /// <summary>Sends the CR of the reply line, pauses, then the LF and the rest.</summary>
    SplitCrLf,
    /// <summary>Sends the reply line and the file bytes in one segment.</summary>
    Coalesced,
    /// <summary>Answers a download with a negative length.</summary>
    NegativeLength,
}

/// <summary>
/// A file server on the loopback interface speaking the RC4 file protocol: the clear key-offset
/// byte, then RC4 both ways with the shared key table, CRLF requests and one-line replies. Serves
/// an in-memory set of files and misbehaves on request.
/// </summary>
public sealed class GameFileServer : IDisposable
{
    readonly TcpListener m_listener;
    readonly CancellationTokenSource m_stop = new();
    /// <summary>
    /// Holds each accepted socket until Dispose, also those whose session has ended; disposing a
    /// socket twice does no harm.
    /// </summary>
    readonly ConcurrentBag<Socket> m_sockets = new();
    readonly ConcurrentQueue<string> m_requests = new();

    public GameFileServer()
    {
        // Port 0 lets the system pick a free port, so the real number can be read only after
        // Start.
        m_listener = new TcpListener(IPAddress.Loopback, 0);
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    /// <summary>"127.0.0.1:port", the host text a request is made with.</summary>
    public string Host => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Volatile because callers set it while session threads read it. It is looked up again for
    /// each request, so a change also reaches connections that are already open.
    /// </summary>
    public volatile GameFileServerMode Mode;

    /// <summary>Files by path.</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>Listing text of LST, DIR and HISTORY requests by path (lines without their ends).</summary>
    public ConcurrentDictionary<string, string[]> Listings { get; } = new();

    /// <summary>The clear bytes received first on each connection, in order.</summary>
    public ConcurrentQueue<byte> OffsetBytes { get; } = new();

    /// <summary>
    /// Counts connections that delivered their first byte, including those then dropped for an
    /// offset out of range; a client that connects and sends nothing is not counted.
    /// </summary>
    public int Connections => OffsetBytes.Count;

    /// <summary>Every request received, deciphered, header lines joined with CR LF.</summary>
    public string[] Requests => m_requests.ToArray();

    /// <summary>
    /// Upper-case hex. The comparisons with client text are ordinal, so an MD5 sent in lower case
    /// does not match.
    /// </summary>
    public static string Md5Of(byte[] data) => Convert.ToHexString(MD5.HashData(data));

    async Task AcceptLoopAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            Socket sock;
            try
            {
                sock = await m_listener.AcceptSocketAsync(m_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            m_sockets.Add(sock);
            // Sessions block in Receive and Sleep, so each has its own thread instead of holding a
            // pool thread. Background threads do not keep the process alive.
            var thread = new Thread(() => Serve(sock)) { IsBackground = true, Name = "file server session" };
            thread.Start();
        }
    }

    void Serve(Socket sock)
    {
        try
        {
            using var session = new Session(this, sock);
            session.Run();
        }
        catch (Exception)
        {
            // The client went away or broke the protocol: the session ends.
        }
        finally
        {
            sock.Dispose();
        }
    }

    public void Dispose()
    {
        // Cancelling ends the accept loop; disposing the sockets makes a session blocked in
        // Receive throw, which Serve catches to end its thread.
        m_stop.Cancel();
        m_listener.Stop();
        foreach (var s in m_sockets)
            s.Dispose();
    }

    /// <summary>The server's two cipher states, keyed from the same window of the table.</summary>
    sealed class RC4Pair(byte[] table, int offset)
    {
        /// <summary>
        /// Each direction needs its own state: with one shared instance, received bytes would shift
        /// the key stream used for sending.
        /// </summary>
        public RC4 Send { get; } = new(table, offset, GameFileKeySettings.WindowSize);
        public RC4 Recv { get; } = new(table, offset, GameFileKeySettings.WindowSize);
    }

    sealed class Session : IDisposable
    {
        readonly GameFileServer m_server;
        readonly Socket m_sock;
        /// <summary>
        /// Deciphered input; the bytes from m_start up to m_end are not consumed yet. They may
        /// belong to the next request or to an upload body, so lines and bodies are both read from
        /// here.
        /// </summary>
        readonly byte[] m_in = new byte[65536];
        int m_start;
        int m_end;
        /// <summary>
        /// Null until Run has accepted the offset byte; Fill and Send rely on it being set.
        /// </summary>
        RC4Pair? m_rc4;

        public Session(GameFileServer server, Socket sock)
        {
            m_server = server;
            m_sock = sock;
        }

        public void Run()
        {
            var clear = new byte[1];
            // The one-byte buffer keeps enciphered bytes that arrive together with the clear one
            // in the socket, for Fill to decipher.
            if (m_sock.Receive(clear) != 1)
                return;
            m_server.OffsetBytes.Enqueue(clear[0]);
            // Valid offset bytes are 128 to 255, giving 0 to 127: 133 gives offset 5, while 100
            // gives -28 and ends the session without a reply.
            var k = clear[0] - 128;
            if (k is < 0 or > 127)
                return;
            m_rc4 = new RC4Pair(GameFileKeySettings.Table, k);

            while (ReadRequest() is { } lines)
            {
                m_server.m_requests.Enqueue(string.Join("\r\n", lines));
                if (!Answer(lines))
                    return;
            }
        }

        /// <summary>
        /// Collects lines up to the blank one that ends a request. If the connection ends earlier
        /// the result is null and the partial request is dropped unrecorded.
        /// </summary>
        List<string>? ReadRequest()
        {
            var lines = new List<string>();
            while (true)
            {
                var line = ReadLine();
                if (line == null)
                    return null;
                if (line.Length == 0)
                    return lines;
                lines.Add(line);
            }
        }

        string? ReadLine()
        {
            var bytes = new List<byte>();
            while (true)
            {
                if (m_start == m_end && !Fill())
                    return null;
                var b = m_in[m_start++];
                if (b == '\n')
                    break;
                // A line ends at LF alone and CR is dropped wherever it stands, so both CR LF and
                // bare LF endings are accepted.
                if (b != '\r')
                    bytes.Add(b);
            }
            return Encoding.UTF8.GetString(bytes.ToArray());
        }

        /// <summary>
        /// Call only when m_start equals m_end, because new data overwrites the buffer from index
        /// 0. Each received block is deciphered once, here, which keeps the key stream in step with
        /// the client.
        /// </summary>
        bool Fill()
        {
            var n = m_sock.Receive(m_in);
            if (n <= 0)
                return false;
            m_rc4!.Recv.Transform(m_in, 0, n);
            m_start = 0;
            m_end = n;
            return true;
        }

        /// <summary>
        /// Takes what is already buffered before receiving more: for 10 bytes with 4 buffered, it
        /// copies 4, refills, then copies up to 6. Bytes beyond the count stay buffered for the
        /// next request.
        /// </summary>
        byte[] ReadBytes(long count)
        {
            var data = new byte[count];
            var done = 0;
            while (done < count)
            {
                if (m_start == m_end && !Fill())
                    throw new IOException("upload cut short");
                var n = (int)Math.Min(count - done, m_end - m_start);
                Buffer.BlockCopy(m_in, m_start, data, done, n);
                m_start += n;
                done += n;
            }
            return data;
        }

        static (string Command, string Arg, Dictionary<string, string> Headers) Split(List<string> lines)
        {
            var headers = new Dictionary<string, string>();
            var first = lines[0];
            // Only the first colon separates, so "GET:a:b" gives command "GET" and argument "a:b".
            // Header values are not trimmed, and a repeated header keeps its last value.
            var colon = first.IndexOf(':');
            var command = colon < 0 ? first : first[..colon];
            var arg = colon < 0 ? "" : first[(colon + 1)..];
            foreach (var line in lines.Skip(1))
            {
                var c = line.IndexOf(':');
                if (c > 0)
                    headers[line[..c]] = line[(c + 1)..];
            }
            return (command, arg, headers);
        }

        string End => m_server.Mode == GameFileServerMode.CrOnly ? "\r" : "\r\n";

        /// <summary>
        /// Answers one request; false tells Run to end the session, true to read the next request.
        /// </summary>
        bool Answer(List<string> lines)
        {
            var mode = m_server.Mode;
            if (mode == GameFileServerMode.Stall)
            {
                // Silent until the client gives up or the server stops.
                try
                {
                    // Blocks until the client sends something more, closes, or Dispose closes the
                    // socket. The byte bypasses the cipher, which does not matter since the
                    // session ends here.
                    m_sock.Receive(new byte[1]);
                }
                catch (Exception)
                {
                }
                return false;
            }
            if (mode == GameFileServerMode.NoColon)
            {
                Send(Encoding.UTF8.GetBytes("GARBAGE" + End));
                return true;
            }
            var (command, arg, headers) = Split(lines);
            var files = m_server.Files;
            switch (command)
            {
                case "GET":
                    if (!files.TryGetValue(arg, out var file))
                        return Reply("ERR:FILE_NOT_FOUND");
                    // A client that names the MD5 of the copy it holds gets no body when the file
                    // is unchanged.
                    if (headers.TryGetValue("md5", out var md5) && md5 == Md5Of(file))
                        return Reply("OK:NOT_CHANGED");
                    return SendFile(file);
                case "BYMD5":
                    var byMd5 = files.Values.FirstOrDefault(f => Md5Of(f) == arg);
                    return byMd5 == null ? Reply("ERR:FILE_NOT_FOUND") : SendFile(byMd5);
                case "PUT":
                    var want = headers.GetValueOrDefault("md5", "");
                    // Content already held under this path is acknowledged without asking for the
                    // body.
                    if (files.TryGetValue(arg, out var held) && Md5Of(held) == want)
                        return Reply("OK:");
                    var length = long.Parse(headers.GetValueOrDefault("length", "0"), CultureInfo.InvariantCulture);
                    Reply("NEED_DATA:" + length.ToString(CultureInfo.InvariantCulture));
                    // The client sends the body after NEED_DATA, and no further reply follows it.
                    // If the upload breaks off, ReadBytes throws before the assignment, so the old
                    // entry stays. Without a length header the body is empty.
                    files[arg] = ReadBytes(length);
                    return true;
                case "LST":
                case "DIR":
                case "HISTORY":
                    var listing = m_server.Listings.GetValueOrDefault(arg, []);
                    // A blank line closes the listing: one entry "a" is sent as "OK:", "a" and an
                    // empty line. An unknown path gives an empty listing, not an error.
                    var block = new StringBuilder("OK:" + End);
                    foreach (var l in listing)
                        block.Append(l).Append(End);
                    block.Append(End);
                    Send(Encoding.UTF8.GetBytes(block.ToString()));
                    return true;
                case "DEL":
                    return Reply(files.TryRemove(arg, out _) ? "OK:DELETED" : "FILE_NOT_FOUND:" + arg);
                case "MOV":
                case "CPY":
                    if (!files.TryGetValue(arg, out var source) || !headers.TryGetValue("dst", out var dst))
                        return Reply("ERR:FILE_NOT_FOUND");
                    // Both names refer to the same array; the bytes are not copied.
                    files[dst] = source;
                    if (command == "MOV")
                        files.TryRemove(arg, out _);
                    return Reply("OK:" + dst);
                case "PUTMD5":
                    var restore = files.Values.FirstOrDefault(f => Md5Of(f) == headers.GetValueOrDefault("md5", ""));
                    if (restore == null)
                        return Reply("ERR:MD5_NOT_FOUND");
                    files[arg] = restore;
                    return Reply("OK:RESTORED");
                default:
                    return Reply("ERR:UNKNOWN_COMMAND");
            }
        }

        bool Reply(string line)
        {
            Send(Encoding.UTF8.GetBytes(line + End));
            return true;
        }

        bool SendFile(byte[] file)
        {
            var mode = m_server.Mode;
            // Only the announced length is false; the file bytes still follow through the default
            // branch.
            var lengthText = mode == GameFileServerMode.NegativeLength ? "-5" : file.Length.ToString(CultureInfo.InvariantCulture);
            var line = Encoding.UTF8.GetBytes("DATA:" + lengthText + End);
            switch (mode)
            {
                case GameFileServerMode.Coalesced:
                    Send([.. line, .. file]);
                    return true;
                case GameFileServerMode.SplitCrLf:
                    // The range leaves off the final LF, so for a 3-byte file "DATA:3" and CR go
                    // first, then after the pause LF and the 3 bytes.
                    Send(line[..^1]);
                    Thread.Sleep(50);
                    Send([.. line[^1..], .. file]);
                    return true;
                case GameFileServerMode.ShortBody:
                    Send(line);
                    Thread.Sleep(20);
                    // Half is rounded down: 5 bytes are announced and 2 sent.
                    Send(file[..(file.Length / 2)]);
                    Thread.Sleep(20);
                    m_sock.Shutdown(SocketShutdown.Both);
                    return false;
                default:
                    Send(line);
                    // The pause makes it likely that the client receives the reply line and the
                    // body in separate reads.
                    Thread.Sleep(20);
                    Send(file);
                    return true;
            }
        }

        void Send(byte[] plain)
        {
            // Transform works in place, and the array may be the one stored in Files, so a copy is
            // enciphered to keep the stored file plain.
            var bytes = (byte[])plain.Clone();
            m_rc4!.Send.Transform(bytes, 0, bytes.Length);
            var sent = 0;
            // Send may take only part of the data; the loop goes on with the bytes already
            // enciphered, so the key stream advances once per byte.
            while (sent < bytes.Length)
                sent += m_sock.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
        }

        public void Dispose() => m_sock.Dispose();
    }
}
