using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DNS;

namespace LocalServers;

/// <summary>One query as the <see cref="DnsServer"/> received it.</summary>
public sealed record DnsServerQuery(ushort Id, string Name, RecordType Type, bool Tcp, byte[] Bytes)
{
    /// <summary>When it arrived (stopwatch ticks), to order the queries of several servers.</summary>
    public long At { get; init; } = System.Diagnostics.Stopwatch.GetTimestamp();
}

/// <summary>What the <see cref="DnsServer"/> does with one query.</summary>
public sealed class DnsServerReply
{
    public List<DnsRecord> Answers { get; } = new();
    public ReturnCode Code { get; set; }
    public bool Truncated { get; set; }
    /// <summary>Answer with this id instead of the query's.</summary>
    public ushort? Id { get; set; }
    /// <summary>Answer for this question instead of the query's.</summary>
    public DnsQuestion? Question { get; set; }
    /// <summary>Send these bytes (made from the query's id) instead of an encoded answer.</summary>
    public Func<ushort, byte[]>? Raw { get; set; }
    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay { get; set; }
    /// <summary>Send nothing at all.</summary>
    public bool Silent { get; set; }
    /// <summary>Over TCP: close the connection without answering.</summary>
    public bool Close { get; set; }
    /// <summary>Send an answer with another id first, then the right one.</summary>
    public bool WrongIdFirst { get; set; }

    public DnsServerReply Add(RecordType type, string name, IPAddress address)
    {
        Answers.Add(new DnsRecord { Name = name, RecordType = type, TimeToLive = 60, Address = address });
        return this;
    }

    public DnsServerReply AddText(string name, string text)
    {
        Answers.Add(new DnsRecord { Name = name, RecordType = RecordType.Text, TimeToLive = 60, TextData = text });
        return this;
    }
}

/// <summary>
/// A DNS server on the loopback interface, UDP and TCP on one port, answering as a script says:
/// records, failure codes, the truncation bit, wrong ids, late answers, silence, raw bytes.
/// </summary>
public sealed class DnsServer : IDisposable
{
    readonly UdpClient m_udp;
    readonly TcpListener m_tcp;
    readonly CancellationTokenSource m_stop = new();
    readonly ConcurrentQueue<DnsServerQuery> m_queries = new();

    /// <summary>A server on the address (loopback by default) and port (any free one when 0).</summary>
    public DnsServer(IPAddress? address = null, int port = 0)
    {
        address ??= IPAddress.Loopback;
        var wanted = port;
        // Both transports on the same port: a client speaks to one port for both.
        for (var attempt = 0; ; attempt++)
        {
            var tcp = new TcpListener(address, wanted);
            tcp.Start();
            var bound = ((IPEndPoint)tcp.LocalEndpoint).Port;
            try
            {
                m_udp = new UdpClient(new IPEndPoint(address, bound));
                m_tcp = tcp;
                Port = bound;
                break;
            }
            catch (SocketException) when (attempt < 20 && wanted == 0)
            {
                tcp.Stop();
            }
        }
        Address = address;
        _ = UdpLoopAsync();
        _ = TcpLoopAsync();
    }

    public IPAddress Address { get; }

    public int Port { get; }

    /// <summary>"address:port", a resolver list naming this server.</summary>
    public string Endpoint => (Address.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + Address + "]" : Address.ToString()) + ":" + Port;

    /// <summary>Answers every query; null is silence. Runs on the server's threads.</summary>
    public Func<DnsServerQuery, DnsServerReply?> Script { get; set; } = _ => new DnsServerReply { Code = ReturnCode.NxDomain };

    public DnsServerQuery[] Queries => m_queries.ToArray();

    /// <summary>Stops serving UDP: queries to the port are then refused by the system at once.</summary>
    public void DisableUdp() => m_udp.Dispose();

    async Task UdpLoopAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            UdpReceiveResult packet;
            try
            {
                packet = await m_udp.ReceiveAsync(m_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            var from = packet.RemoteEndPoint;
            var at = System.Diagnostics.Stopwatch.GetTimestamp();
            _ = Task.Run(() => Answer(packet.Buffer, false, at, bytes => m_udp.Send(bytes, bytes.Length, from), () => { }));
        }
    }

    async Task TcpLoopAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            Socket sock;
            try
            {
                sock = await m_tcp.AcceptSocketAsync(m_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Stamped here, not once a pool thread gets to it, so the order of queries to several
            // servers holds on a busy machine.
            var at = System.Diagnostics.Stopwatch.GetTimestamp();
            _ = Task.Run(async () =>
            {
                using (sock)
                {
                    var prefix = new byte[2];
                    if (!await ReadExactlyAsync(sock, prefix))
                        return;
                    var query = new byte[BinaryPrimitives.ReadUInt16BigEndian(prefix)];
                    if (!await ReadExactlyAsync(sock, query))
                        return;
                    Answer(query, true, at, bytes =>
                    {
                        var framed = new byte[bytes.Length + 2];
                        BinaryPrimitives.WriteUInt16BigEndian(framed, (ushort)bytes.Length);
                        bytes.CopyTo(framed, 2);
                        sock.Send(framed);
                    }, () =>
                    {
                        sock.Shutdown(SocketShutdown.Both);
                        sock.Close();
                    });
                    // Keep the connection until the client has read the answer and closes.
                    var rest = new byte[1];
                    try
                    {
                        await sock.ReceiveAsync(rest, SocketFlags.None, m_stop.Token);
                    }
                    catch (ObjectDisposedException)
                    {
                    }
                    catch (Exception)
                    {
                    }
                }
            });
        }
    }

    static async Task<bool> ReadExactlyAsync(Socket sock, byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = await sock.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None);
            if (n <= 0)
                return false;
            got += n;
        }
        return true;
    }

    void Answer(byte[] queryBytes, bool tcp, long at, Action<byte[]> send, Action close)
    {
        DnsMessage query;
        try
        {
            query = DnsMessage.Parse(queryBytes, 0);
        }
        catch (FormatException)
        {
            return;
        }
        var q = query.Questions;
        var info = new DnsServerQuery(query.TransactionID, q?.Name ?? "", q?.RecordType ?? RecordType.Invalid, tcp, queryBytes) { At = at };
        m_queries.Enqueue(info);
        var reply = Script(info);
        if (reply == null || reply.Silent)
            return;
        if (reply.Delay > TimeSpan.Zero)
            Thread.Sleep(reply.Delay);
        try
        {
            if (tcp && reply.Close)
            {
                close();
                throw new OperationCanceledException();
            }
            if (reply.WrongIdFirst)
                send(Encode(query, reply, (ushort)(query.TransactionID ^ 0x5A5A)));
            send(reply.Raw != null ? reply.Raw(query.TransactionID) : Encode(query, reply, reply.Id ?? query.TransactionID));
        }
        catch (Exception)
        {
            // The client is gone, or the script asked for the connection to end.
        }
    }

    static byte[] Encode(DnsMessage query, DnsServerReply reply, ushort id)
    {
        var answer = new DnsMessage
        {
            TransactionID = id,
            Flags = (ushort)(0x8180 | (reply.Truncated ? 0x0200 : 0)),
            Questions = reply.Question ?? query.Questions,
            AnswerRecords = reply.Answers,
        };
        answer.ReturnCode = reply.Code;
        // Room for the largest answer TCP can carry.
        var buffer = new byte[65535];
        var n = answer.Encode(buffer, 0);
        return buffer[..n];
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_udp.Dispose();
        m_tcp.Stop();
    }
}
