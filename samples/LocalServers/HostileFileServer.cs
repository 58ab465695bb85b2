using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace LocalServers;

/// <summary>
/// A file server that lies, to try what a client makes of it: scripted answers in front of a
/// <see cref="FileServer"/> (a plain one, or a local stack's), by path. With a stack it also plays
/// whole faults of a start-up by name (<see cref="Faults"/>): the configuration, the file list
/// and the files it serves then lie in one way each. Every body it makes up carries
/// <see cref="Marker"/>, so a test can tell whether one reached a file. It counts the requests it
/// sees, answered or passed on.
/// </summary>
public sealed class HostileFileServer
{
    public const string Marker = "HOSTILE-BODY";

    /// <summary>How long an endless body goes on at most, so a client that never gives up does not keep the server busy.</summary>
    public static TimeSpan EndlessLimit { get; set; } = TimeSpan.FromMinutes(2);

    readonly FileServer m_files;
    readonly LocalStack? m_stack;
    readonly ConcurrentDictionary<string, Func<HttpContext, Task>> m_answers = new(StringComparer.Ordinal);
    int m_requests;

    public HostileFileServer(FileServer files)
    {
        m_files = files;
        var inner = files.Intercept;
        files.Intercept = async (c, path) =>
        {
            Interlocked.Increment(ref m_requests);
            if (m_answers.TryGetValue(path, out var answer))
            {
                await answer(c);
                return true;
            }
            return inner is not null && await inner(c, path);
        };
    }

    public HostileFileServer(LocalStack stack) : this(stack.Files) => m_stack = stack;

    /// <summary>Requests seen since the start (or <see cref="ResetCount"/>).</summary>
    public int Requests => Volatile.Read(ref m_requests);

    public void ResetCount() => Volatile.Write(ref m_requests, 0);

    /// <summary>Serves the stack's own answers again.</summary>
    public void Clear() => m_answers.Clear();

    // ---- answers for one path (without the leading "/") ----

    /// <summary>The bytes as the body, with their length unless <paramref name="chunked"/>, declared in the content encoding given.</summary>
    public void Body(string path, byte[] body, bool chunked = false, string? encoding = null) => m_answers[path] = async c =>
    {
        c.Response.ContentType = "application/octet-stream";
        if (encoding is not null) c.Response.Headers.ContentEncoding = encoding;
        if (!chunked) c.Response.ContentLength = body.Length;
        await Write(c, body);
    };

    /// <summary>The bytes gzip-compressed, declared as "Content-Encoding: gzip", although the client asked for no encoding.</summary>
    public void Gzipped(string path, byte[] body)
    {
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(body);
        Body(path, packed.ToArray(), encoding: "gzip");
    }

    /// <summary>A body without a length that goes on until the client leaves (or <see cref="EndlessLimit"/>).</summary>
    public void Endless(string path) => m_answers[path] = async c =>
    {
        c.Response.ContentType = "application/octet-stream";
        var piece = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(Marker + " ", 64 * 1024 / (Marker.Length + 1))));
        var end = DateTime.UtcNow + EndlessLimit;
        try
        {
            while (DateTime.UtcNow < end)
            {
                await c.Response.Body.WriteAsync(piece, c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client gave up.
        }
    };

    static async Task Write(HttpContext c, byte[] body)
    {
        try
        {
            await c.Response.Body.WriteAsync(body, c.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
    }

    /// <summary>Bytes that begin with <see cref="Marker"/>.</summary>
    public static byte[] Made(int length)
    {
        var body = new byte[length];
        Encoding.ASCII.GetBytes(Marker).CopyTo(body, 0);
        for (var i = Marker.Length; i < length; i++) body[i] = (byte)('a' + i % 26);
        return body;
    }

    /// <summary>
    /// A raw-deflated file list of tiny rows (an empty path, size 0 and an empty MD5, five bytes a
    /// row) that inflates to about <paramref name="inflated"/> bytes from a body of less than a 600th of that.
    /// </summary>
    public static byte[] RowBomb(int inflated = 62_000_000)
    {
        byte[] row = [1, 3, 0, 1, 0];
        var plain = new byte[inflated / row.Length * row.Length + 1];
        for (var i = 0; i + row.Length <= plain.Length; i += row.Length) row.CopyTo(plain, i);
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(plain);
        return packed.ToArray();
    }

    /// <summary>A deflate block header whose code lengths send the inflater's tables out of range.</summary>
    public static readonly byte[] CorruptDeflate = Convert.FromHexString("5D7D64A131727CF61D");

    // ---- whole start-up faults (a stack's) ----

    public const string WrongModule = "the module never matches its MD5";
    public const string LongModule = "the module is longer than listed";
    public const string ModuleNamedLikeAShellFile = "the module is named like a shell file";
    public const string PacksNamedLikeShellFiles = "packs are named like the shell's files";
    public const string WrongPack = "the pack never matches its MD5";
    public const string LongChunkedPack = "the pack runs past its listed size, without a length";
    public const string EndlessPack = "the pack has no listed size and never ends";
    public const string PackPathTooLong = "a pack's name is too long for a path";
    public const string TraversalPack = "a pack's name climbs out of the folder";
    public const string RowBombList = "the file list is a row bomb";
    public const string EmptyMd5 = "the module's row has an empty MD5";
    public const string MalformedMd5 = "the module's row has a malformed MD5";
    public const string CorruptList = "the file list has a corrupt deflate header";
    public const string GzippedModule = "the module comes gzip-encoded unasked";
    public const string LooseServerList = "the server list has blanks around its port and more after it";

    public static readonly string[] Faults =
    [
        WrongModule, LongModule, ModuleNamedLikeAShellFile, PacksNamedLikeShellFiles, WrongPack, LongChunkedPack,
        EndlessPack, PackPathTooLong, TraversalPack, RowBombList, EmptyMd5, MalformedMd5, CorruptList, GzippedModule,
        LooseServerList,
    ];

    /// <summary>The shell's own file names that <see cref="PacksNamedLikeShellFiles"/> lists as packs.</summary>
    public static readonly string[] ShellFileNames =
        ["prefs.json", "QvFiles.lst", "ClientCrashLog.Log", "IAPPending.json", "device.id", "table.assetbundle.0123456789ab.part"];

    public const string TraversalName = "..\\..\\escaped.assetbundle";

    /// <summary>Plays the fault from now on (replacing any other); the stack's own answers serve the rest.</summary>
    public void Play(string fault)
    {
        var stack = m_stack ?? throw new InvalidOperationException("whole faults need a local stack");
        Clear();
        var module = File.ReadAllBytes(Path.Combine(stack.ContentFolder, LocalStack.ModuleName));
        var moduleMd5 = Md5(module);
        var packName = Directory.GetFiles(stack.ContentFolder, "*.assetbundle").Select(Path.GetFileName).Order(StringComparer.Ordinal).First()!;
        var pack = File.ReadAllBytes(Path.Combine(stack.ContentFolder, packName));
        var packMd5 = Md5(pack);
        var rows = Directory.GetFiles(stack.ContentFolder).Order(StringComparer.Ordinal)
            .Select(f => new Row("files/" + Path.GetFileName(f), (int)new FileInfo(f).Length, Md5(File.ReadAllBytes(f)))).ToList();
        var moduleRow = rows.FindIndex(r => r.Md5 == moduleMd5);
        switch (fault)
        {
            case WrongModule:
                Body(moduleMd5, Flipped(module));
                break;
            case LongModule:
                Body(moduleMd5, [.. module, .. Made(4096)]);
                break;
            case ModuleNamedLikeAShellFile:
                rows.Add(new Row("files/prefs.json", module.Length, moduleMd5));
                Config(stack, "ClientDll=prefs.json");
                break;
            case PacksNamedLikeShellFiles:
                foreach (var name in ShellFileNames) rows.Add(Listed("files/" + name, Made(200 + name.Length)));
                Config(stack, "MainPacks=" + packName + "," + string.Join(",", ShellFileNames));
                break;
            case WrongPack:
                Body(packMd5, Flipped(pack));
                break;
            case LongChunkedPack:
                Body(packMd5, [.. pack, .. Made(4096)], chunked: true);
                break;
            case EndlessPack:
                rows[rows.FindIndex(r => r.Md5 == packMd5)] = new Row("files/" + packName, 0, packMd5);
                Endless(packMd5);
                break;
            case PackPathTooLong:
            {
                var name = new string('p', 300) + ".assetbundle";
                rows.Add(Listed("files/" + name, Made(300)));
                Config(stack, "MainPacks=" + packName + "," + name);
                break;
            }
            case TraversalPack:
                rows.Add(Listed("files/" + TraversalName, Made(300)));
                Config(stack, "MainPacks=" + packName + "," + TraversalName);
                break;
            case RowBombList:
                Body("list/Android_fish", RowBomb());
                return;
            case CorruptList:
                Body("list/Android_fish", CorruptDeflate);
                return;
            case EmptyMd5:
                // Tag 1: an empty text.
                rows[moduleRow] = rows[moduleRow] with { Md5Value = [1] };
                break;
            case MalformedMd5:
                // 32 characters, not all hexadecimal digits, and a way out of the file server's folder.
                rows[moduleRow] = rows[moduleRow] with { Md5Value = [2, .. Encoding.ASCII.GetBytes("../" + new string('Z', 29)), 0] };
                break;
            case GzippedModule:
                Gzipped(moduleMd5, module);
                break;
            case LooseServerList:
                Config(stack, "ServerList=" + stack.HostText + ": " + stack.Table.Port + " :x");
                break;
            default:
                throw new ArgumentException("no such fault: " + fault, nameof(fault));
        }
        var files = stack.Files;
        m_answers["list/Android_fish"] = async c =>
        {
            // The stack serves its files by the MD5s listed.
            foreach (var row in rows)
            {
                var path = Path.Combine(stack.ContentFolder, Path.GetFileName(row.Path));
                if (File.Exists(path)) files.Files[row.Md5] = File.ReadAllBytes(path);
            }
            await Write(c, FileServer.Deflate(WriteList(rows)));
        };
    }

    /// <summary>A row of the file list; <see cref="Md5Value"/> is its MD5 as a tagged value.</summary>
    record struct Row(string Path, int Size, string Md5)
    {
        public byte[] Md5Value { get; init; } = [6, .. Convert.FromHexString(Md5)];
    }

    /// <summary>A made-up file, listed and served under its MD5.</summary>
    Row Listed(string path, byte[] body)
    {
        var md5 = Md5(body);
        Body(md5, body);
        return new Row(path, body.Length, md5);
    }

    static byte[] WriteList(IEnumerable<Row> rows)
    {
        var list = new MemoryStream();
        foreach (var row in rows)
        {
            list.Write([2, .. Encoding.UTF8.GetBytes(row.Path), 0, 4, .. BitConverter.GetBytes(row.Size), .. row.Md5Value, 0]);
        }
        list.WriteByte(0);
        return list.ToArray();
    }

    /// <summary>The stack's configuration with the lines added after it (a later line wins).</summary>
    void Config(LocalStack stack, string lines) => m_answers["config/Android_fish"] = async c =>
        await Write(c, FileServer.Deflate(Encoding.UTF8.GetBytes(stack.ConfigText() + lines + "\n")));

    static byte[] Flipped(byte[] body)
    {
        var other = (byte[])body.Clone();
        other[^1] ^= 0x5A;
        return other;
    }

    static string Md5(byte[] body) => Convert.ToHexString(MD5.HashData(body));
}
