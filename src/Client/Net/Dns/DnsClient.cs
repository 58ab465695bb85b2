using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace DNS;

/// <summary>
/// The shell's own DNS client: each query goes to the resolvers in order, first over UDP and then
/// over TCP, and the first acceptable answer is taken. Lookups block their calling thread.
/// </summary>
public sealed partial class DnsClient
{
    readonly List<IPAddress> _servers;
    readonly int _port;

    // Polls of 1 ms: per resolver over UDP, per resolver over TCP, then for any answer at all.
    // Per client, so a test can shorten its own waits without touching anyone else's.
    internal int UdpPolls { get; init; } = 1000;
    internal int TcpPolls { get; init; } = 1000;
    internal int FinalPolls { get; init; } = 4000;

    public DnsClient(List<IPAddress> servers, int port)
    {
        ArgumentNullException.ThrowIfNull(servers);
        _servers = servers;
        _port = port;
    }

    public DnsClient(IPAddress server, int port) : this([server], port)
    {
    }

    /// <summary>"ip[:port],..."; the last entry's port (53 when none) serves every server.</summary>
    public DnsClient(string text)
    {
        _servers = DnsSettings.Parse(text, out _port);
    }

    /// <summary>A new client over the configured default resolvers.</summary>
    public static DnsClient Default => new(DnsSettings.Resolvers);

    public static List<IPAddress> GetLocalConfiguredDnsServers() => DnsSettings.Parse(DnsSettings.Resolvers, out _);

    public List<IPAddress> ResolveIPV4(string name) => Addresses(name, RecordType.A);

    public List<IPAddress> ResolveIPV6(string name) => Addresses(name, RecordType.Aaaa);

    public List<string> ResolveText(string name)
    {
        var texts = new List<string>();
        foreach (var r in Lookup(name, RecordType.Text).AnswerRecords!)
        {
            if (r.TextData != null)
                texts.Add(r.TextData);
        }
        return texts.Count > 0 ? texts : throw new IOException("DNS Resolve no Result");
    }

    List<IPAddress> Addresses(string name, RecordType type)
    {
        var addresses = new List<IPAddress>();
        foreach (var r in Lookup(name, type).AnswerRecords!)
        {
            if (r.Address != null)
                addresses.Add(r.Address);
        }
        return addresses.Count > 0 ? addresses : throw new IOException("DNS Resolve no Result");
    }

    DnsMessage Lookup(string name, RecordType type)
    {
        var message = new DnsMessage { Questions = new DnsQuestion(name, type) };
        return SendMessage(message, out var error) ?? throw new IOException("DNS Resolve failed:" + error);
    }

    /// <summary>
    /// The file server's base URL for a boot host: the first TXT record of the host that is an
    /// absolute http or https URL; else plain HTTP to the host itself on port 8018, which is also
    /// the answer for an IP address (no lookup then).
    /// </summary>
    public static string ResolveServer(string host) => ResolveServer(host, null);

    /// <summary>The same through the given client (the default resolvers when null).</summary>
    internal static string ResolveServer(string host, DnsClient? client)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (IPAddress.TryParse(host, out var ip))
            return ip.AddressFamily == AddressFamily.InterNetworkV6 ? "http://[" + ip + "]:8018/" : "http://" + host + ":8018/";
        foreach (var text in (client ?? Default).ResolveText(host))
        {
            // Only a web address can be a download base; any other scheme is no base at all. The
            // base goes into every download URL and log line, so a text that could break a line
            // or hide characters in one is no base either.
            if (IsPlainText(text) && Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return text;
        }
        return "http://" + host + ":8018/";
    }

    static bool IsPlainText(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
                return false;
        }
        return true;
    }

    /// <summary>An A query at the given resolvers whose second answer carries a key and a time.</summary>
    public static RealIPInfo ResolveRealIP(string servers, string name)
    {
        var client = new DnsClient(servers);
        var message = new DnsMessage { Questions = new DnsQuestion(name, RecordType.A) };
        var result = client.SendMessage(message, out var error);
        if (result == null || result.AnswerRecords!.Count < 2)
            throw new IOException("Resolve RealIP failed:" + error);
        var second = result.AnswerRecords[1].Address;
        if (second == null || second.AddressFamily != AddressFamily.InterNetworkV6)
            throw new IOException("RealIP error");
        Span<byte> bytes = stackalloc byte[16];
        second.TryWriteBytes(bytes, out _);
        return new RealIPInfo
        {
            ipaddr = result.AnswerRecords[0].Address,
            addrkey = BinaryPrimitives.ReadUInt64LittleEndian(bytes),
            time = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]),
            notused = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]),
        };
    }

    /// <summary>
    /// Asks every resolver over UDP, then over TCP, and waits for the first acceptable answer.
    /// Contexts that were left waiting stay armed, so a late answer is still taken.
    /// </summary>
    public DnsMessage? SendMessage(DnsMessage message, out string? error)
    {
        error = null;
        var buffer = new byte[1024];
        var length = PrepareMessage(message, buffer, 2);
        BinaryPrimitives.WriteUInt16BigEndian(buffer, (ushort)length);
        var n = _servers.Count;
        var contexts = new DnsContext?[2 * n];
        try
        {
            for (var i = 0; i < n; i++)
            {
                contexts[i] = NewContext(_servers[i], message);
                contexts[i]!.SendUDPMessage(buffer, 2, length);
                if (WaitResult(contexts, UdpPolls, ref error) is { } result)
                    return result;
            }
            for (var j = 0; j < n; j++)
            {
                contexts[n + j] = NewContext(_servers[j], message);
                contexts[n + j]!.SendTCPMessage(buffer, 0, length + 2);
                if (WaitResult(contexts, TcpPolls, ref error) is { } result)
                    return result;
            }
            return WaitResult(contexts, FinalPolls, ref error);
        }
        finally
        {
            CloseContext(contexts);
        }
    }

    DnsContext NewContext(IPAddress server, DnsMessage message) =>
        new(server, _port, message.TransactionID) { Question = message.Questions };

    /// <summary>
    /// Polls the contexts every millisecond: the first result ends the wait; when none is pending
    /// any more the wait ends at once; after the last poll the error is "Timeout" unless one was seen.
    /// </summary>
    public DnsMessage? WaitResult(DnsContext?[] contexts, int polls, ref string? error)
    {
        for (var p = 0; p < polls; p++)
        {
            var pending = false;
            foreach (var ctx in contexts)
            {
                if (ctx == null)
                    continue;
                if (ctx.Result is { } result)
                    return result;
                if (ctx.Error is { } e)
                    error = e;
                if (!ctx.IsFailed)
                    pending = true;
            }
            if (!pending)
                return null;
            Thread.Sleep(1);
        }
        error ??= "Timeout";
        return null;
    }

    /// <summary>
    /// Encodes the message at the offset, first giving it a transaction id when it has none: a
    /// random high byte and the caller's <see cref="DnsMessage.Key"/> as the low byte. The length.
    /// </summary>
    public int PrepareMessage(DnsMessage message, byte[] buffer, int offset)
    {
        if (message.TransactionID == 0)
        {
            // Unpredictable, so an off-path sender cannot guess which answer we will take.
            message.TransactionID = (ushort)(RandomNumberGenerator.GetInt32(1, 256) << 8 | message.Key);
        }
        return message.Encode(buffer, offset);
    }

    public void CloseContext(DnsContext?[] contexts)
    {
        foreach (var ctx in contexts)
            ctx?.Close();
    }
}
