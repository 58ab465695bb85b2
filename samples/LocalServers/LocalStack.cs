using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using DNS;
using Microsoft.AspNetCore.Http;

namespace LocalServers;

/// <summary>
/// Every server a first run needs, on one loopback address: the file server on port 8018 (the
/// raw-deflated configuration "config/Android_"+root and file list "list/Android_"+root, the
/// files by MD5, the step reports), the table's game server, the DNS server of the real-IP lookup
/// and the report sink on 9696. Sizes and MD5s come from the files of the content folder as they
/// are when the list is asked for, so a changed file is served as a new version.
/// </summary>
public sealed class LocalStack : IAsyncDisposable
{
    public const int FilePort = 8018;
    public const string ModuleName = "ClientStateNew.il2vm";
    public const string RealIPName = "realip.local";

    /// <summary>A boot host whose TXT record names the file server: the way in when the file port is not 8018.</summary>
    public const string BootName = "boot.local";

    readonly object m_lock = new();
    readonly List<string> m_steps = new();
    int m_configFailures;
    bool m_wrongModuleOnce;
    bool m_noModuleRow;
    bool m_stallModule;

    LocalStack(IPAddress address, string content, FileServer files, TableServer table, DnsServer dns, ReportSink reports)
    {
        Address = address;
        ContentFolder = content;
        Files = files;
        Table = table;
        Dns = dns;
        Reports = reports;
    }

    public IPAddress Address { get; }

    /// <summary>The folder whose files are listed and served (the module and the packs).</summary>
    public string ContentFolder { get; }

    public FileServer Files { get; }

    public TableServer Table { get; }

    public DnsServer Dns { get; }

    public ReportSink Reports { get; }

    /// <summary>The host part of the servers' URLs.</summary>
    public string HostText => Address.ToString();

    /// <summary>The step reports received, in order.</summary>
    public string[] Steps { get { lock (m_lock) return m_steps.ToArray(); } }

    // ---- fault switches ----

    /// <summary>The next N configuration requests answer 503.</summary>
    public void FailConfig(int times) { lock (m_lock) m_configFailures = times; }

    /// <summary>The next module download brings other bytes than the list's MD5 says.</summary>
    public void WrongModuleOnce() { lock (m_lock) m_wrongModuleOnce = true; }

    /// <summary>The next module download sends half the file and then nothing until the client gives up.</summary>
    public void StallModuleOnce() { lock (m_lock) m_stallModule = true; }

    /// <summary>The file list leaves out the module's row while set.</summary>
    public bool NoModuleRow { get { lock (m_lock) return m_noModuleRow; } set { lock (m_lock) m_noModuleRow = value; } }

    /// <summary>The game server drops the session right after the next login.</summary>
    public void DropAfterLogin() => Table.DropAfterLogin = true;

    /// <summary>Starts the stack on the address; the content folder defaults to the one built beside this assembly.</summary>
    public static async Task<LocalStack> StartAsync(IPAddress? address = null, string? content = null, int filePort = FilePort, int reportPort = ReportSink.DefaultPort)
    {
        address ??= IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address)) throw new ArgumentException("the local servers serve the loopback interface only", nameof(address));
        // The configuration's server list has no form for an IPv6 address.
        if (address.AddressFamily != AddressFamily.InterNetwork) throw new ArgumentException("the local servers serve an IPv4 loopback address only, not " + address, nameof(address));
        content ??= FindContent();
        var files = await FileServer.StartAsync(null, filePort, address);
        TableServer? table = null;
        DnsServer? dns = null;
        try
        {
            table = new TableServer(address);
            dns = new DnsServer(address);
            var reports = new ReportSink(address, reportPort);
            var stack = new LocalStack(address, content, files, table, dns, reports);
            dns.Script = stack.AnswerDns;
            files.Intercept = stack.Serve;
            return stack;
        }
        catch
        {
            table?.Dispose();
            dns?.Dispose();
            await files.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// The App's way in, by name, since it loads this assembly only when it wants the servers:
    /// the stack on the loopback address, or null when something serves its file port already.
    /// </summary>
    public static IAsyncDisposable? StartInProcess(string host)
    {
        if (!IPAddress.TryParse(host, out var address) || !IPAddress.IsLoopback(address) || address.AddressFamily != AddressFamily.InterNetwork)
            throw new ArgumentException("the local servers serve an IPv4 loopback address only, not " + host, nameof(host));
        if (IsServed(address)) return null;
        return StartAsync(address).GetAwaiter().GetResult();
    }

    /// <summary>True when something already accepts connections on the file server's port of the address.</summary>
    public static bool IsServed(IPAddress address, int port = FilePort)
    {
        try
        {
            using var probe = new TcpClient(address.AddressFamily);
            var connect = probe.ConnectAsync(address, port);
            return connect.Wait(TimeSpan.FromSeconds(1)) && probe.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>"content" beside this assembly, else the client logic's build output in the source tree.</summary>
    public static string FindContent()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, ModuleName))) return beside;
        var own = Path.Combine(Path.GetDirectoryName(typeof(LocalStack).Assembly.Location) ?? "", "content");
        if (File.Exists(Path.Combine(own, ModuleName))) return own;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Shell.slnx"))) continue;
            foreach (var config in new[] { "Debug", "Release" })
            {
                var built = Path.Combine(dir.FullName, "samples", "ClientLogic", "bin", config, "net10.0", "content");
                if (File.Exists(Path.Combine(built, ModuleName))) return built;
            }
        }
        throw new DirectoryNotFoundException("no built client logic: build samples/ClientLogic first");
    }

    /// <summary>The configuration text the shell and the client logic read.</summary>
    public string ConfigText()
    {
        var sb = new StringBuilder();
        sb.Append("ServerList=").Append(HostText).Append(':').Append(Table.Port).Append('\n');
        sb.Append("FileServer=http://").Append(HostText).Append(':').Append(Files.Port).Append(SlowFiles ? "/slow/\n" : "/\n");
        sb.Append("RealIPDns=").Append(Dns.Endpoint).Append('\n');
        sb.Append("RealIPName=").Append(RealIPName).Append('\n');
        sb.Append("MainPacks=").Append(string.Join(",", Packs())).Append('\n');
        return sb.ToString();
    }

    IEnumerable<string> Packs() =>
        Directory.GetFiles(ContentFolder, "*.assetbundle").Select(Path.GetFileName).Order(StringComparer.Ordinal)!;

    /// <summary>The file list: per file its path, size and MD5, as tagged values; a row of its own 0 ends it.</summary>
    public byte[] FileList(out Dictionary<string, byte[]> byMd5)
    {
        byMd5 = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var rows = new List<(string, int, byte[])>();
        foreach (var path in Directory.GetFiles(ContentFolder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            if (name == ModuleName && NoModuleRow) continue;
            var body = File.ReadAllBytes(path);
            var md5 = MD5.HashData(body);
            byMd5[Convert.ToHexString(md5)] = body;
            rows.Add(("files/" + name, body.Length, md5));
        }
        return FileListWriter.Write(rows);
    }

    /// <summary>Files come in small pieces with pauses between them while set, so a download shows its progress.</summary>
    public bool SlowFiles { get; set; }

    async Task<bool> Serve(HttpContext c, string path)
    {
        // The configuration may send the downloads through the file server's slow mode, which
        // serves what is not answered here.
        if (path.StartsWith("slow/", StringComparison.Ordinal))
            path = path["slow/".Length..];
        if (path.StartsWith("step/", StringComparison.Ordinal))
        {
            lock (m_lock) m_steps.Add(path["step/".Length..]);
            await c.Response.WriteAsync("ok");
            return true;
        }
        if (!HttpMethods.IsGet(c.Request.Method)) return false;
        if (path.StartsWith("config/Android_", StringComparison.Ordinal))
        {
            bool fail;
            lock (m_lock)
            {
                fail = m_configFailures > 0;
                if (fail) m_configFailures--;
            }
            if (fail)
            {
                c.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return true;
            }
            await Send(c, FileServer.Deflate(Encoding.UTF8.GetBytes(ConfigText())));
            return true;
        }
        if (path.StartsWith("list/Android_", StringComparison.Ordinal))
        {
            var list = FileList(out var byMd5);
            // The files are served by the MD5s just listed.
            foreach (var (md5, body) in byMd5) Files.Files[md5] = body;
            await Send(c, FileServer.Deflate(list));
            return true;
        }
        if (Files.Files.TryGetValue(path, out var file) && IsModule(file))
        {
            bool wrong, stall;
            lock (m_lock)
            {
                wrong = m_wrongModuleOnce;
                m_wrongModuleOnce = false;
                stall = m_stallModule;
                m_stallModule = false;
            }
            if (wrong)
            {
                var other = (byte[])file.Clone();
                other[^1] ^= 0x5A;
                await Send(c, other);
                return true;
            }
            if (stall)
            {
                c.Response.ContentLength = file.Length;
                await c.Response.Body.WriteAsync(file.AsMemory(0, file.Length / 2));
                await c.Response.Body.FlushAsync();
                try
                {
                    await Task.Delay(Timeout.Infinite, c.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
                return true;
            }
        }
        return false;
    }

    bool IsModule(byte[] body)
    {
        var path = Path.Combine(ContentFolder, ModuleName);
        return File.Exists(path) && new FileInfo(path).Length == body.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(body);
    }

    static async Task Send(HttpContext c, byte[] body)
    {
        c.Response.ContentType = "application/octet-stream";
        c.Response.ContentLength = body.Length;
        await c.Response.Body.WriteAsync(body);
    }

    /// <summary>The real-IP answer: the caller's address, then an IPv6 record carrying the address key and the server time.</summary>
    DnsServerReply? AnswerDns(DnsServerQuery query)
    {
        var name = query.Name.TrimEnd('.');
        if (string.Equals(name, BootName, StringComparison.OrdinalIgnoreCase) && query.Type == RecordType.Text)
            return new DnsServerReply().AddText(query.Name, "http://" + HostText + ":" + Files.Port + "/");
        if (!string.Equals(name, RealIPName, StringComparison.OrdinalIgnoreCase) || query.Type != RecordType.A)
            return new DnsServerReply { Code = ReturnCode.NxDomain };
        var bytes = new byte[16];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, 0x5EED_0000_0000_0001UL);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        return new DnsServerReply()
            .Add(RecordType.A, query.Name, IPAddress.Loopback)
            .Add(RecordType.Aaaa, query.Name, new IPAddress(bytes));
    }

    public async ValueTask DisposeAsync()
    {
        Reports.Dispose();
        Dns.Dispose();
        Table.Dispose();
        await Files.DisposeAsync();
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "files http://{0}:{1}/, game {0}:{2}, DNS {3}, reports {0}:{4}",
            HostText, Files.Port, Table.Port, Dns.Endpoint, Reports.Port);
}
