using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LocalServers;

/// <summary>One upload as the <see cref="FileServer"/> received it.</summary>
public sealed record HttpUpload(string Path, string Method, byte[] Body, IReadOnlyDictionary<string, string> Headers);

/// <summary>
/// An HTTP (or HTTPS) file server on 127.0.0.1, the way the client's file server serves files:
/// bodies by path (the configuration text and file list raw-deflated, as the start-up downloads
/// expect), each file under its MD5 text, uploads recorded. Prefixes of the path make it
/// misbehave on request:
/// <list type="bullet">
/// <item>"/{name}": the file with its length;</item>
/// <item>"/nolength/{name}": the file in chunks, without a length;</item>
/// <item>"/cut/{name}": announces the whole length, sends half, then drops the connection;</item>
/// <item>"/stall/{name}": sends half, then waits until <see cref="ReleaseStalls"/> or the client leaves;</item>
/// <item>"/slow/{name}": sends pieces of <see cref="SlowPiece"/> bytes every <see cref="SlowDelay"/>;</item>
/// <item>anything unknown: 404.</item>
/// </list>
/// Per path, <see cref="CutAfter"/> cuts a body short and <see cref="StallPaths"/> sends headers only.
/// </summary>
public sealed class FileServer : IAsyncDisposable
{
    readonly WebApplication m_app;
    readonly ConcurrentDictionary<string, int> m_hits = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<HttpUpload> m_uploads = new();
    TaskCompletionSource m_release = NewGate();

    FileServer(WebApplication app, bool https)
    {
        m_app = app;
        Https = https;
    }

    public bool Https { get; }

    /// <summary>"http://127.0.0.1:PORT/" (or https): the base that file names and MD5 texts follow.</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    /// <summary>Bodies by path (without the leading "/").</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>Paths whose body is cut after this many bytes.</summary>
    public ConcurrentDictionary<string, int> CutAfter { get; } = new(StringComparer.Ordinal);

    /// <summary>Paths that send their headers and then nothing until the client gives up.</summary>
    public ConcurrentDictionary<string, bool> StallPaths { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Asked first for every request with its path; when it returns true it has answered and the
    /// files are not consulted. The local stack answers its fault switches and step reports here.
    /// </summary>
    public Func<HttpContext, string, Task<bool>>? Intercept { get; set; }

    public int SlowPiece { get; set; } = 4096;

    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>How long an upload is held before its answer, so progress can be watched.</summary>
    public TimeSpan UploadDelay { get; set; }

    public HttpUpload[] Uploads => m_uploads.ToArray();

    /// <summary>Set when a stalled transfer has sent its first half.</summary>
    public event Action<string>? Stalled;

    /// <summary>Starts a plain HTTP server, or HTTPS with <paramref name="certificate"/>, on the port (any free one when 0) of a loopback address.</summary>
    public static async Task<FileServer> StartAsync(X509Certificate2? certificate = null, int port = 0, IPAddress? address = null)
    {
        address ??= IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address)) throw new ArgumentException("the file server serves the loopback interface only", nameof(address));
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(address, port, listen =>
            {
                listen.Protocols = HttpProtocols.Http1;
                if (certificate is not null) listen.UseHttps(certificate);
            });
            o.Limits.MaxRequestBodySize = null;
        });
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new FileServer(app, certificate is not null);
        app.Run(server.Serve);
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(bound).Port;
        var host = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString();
        server.BaseUrl = $"{(server.Https ? "https" : "http")}://{host}:{server.Port}/";
        return server;
    }

    /// <summary>Serves <paramref name="content"/> under its MD5 text (upper case), which it returns.</summary>
    public string AddByMd5(byte[] content)
    {
        var md5 = Convert.ToHexString(MD5.HashData(content));
        Files[md5] = content;
        return md5;
    }

    /// <summary>Serves <paramref name="content"/> under <paramref name="path"/> (no leading "/").</summary>
    public void Add(string path, byte[] content) => Files[path.TrimStart('/')] = content;

    public void Remove(string path) => Files.TryRemove(path.TrimStart('/'), out _);

    /// <summary>Stores the bytes raw-deflated (no zlib or gzip wrapper) under the path.</summary>
    public void PutDeflated(string path, byte[] plain) => Add(path, Deflate(plain));

    public void PutDeflated(string path, string text) => PutDeflated(path, Encoding.UTF8.GetBytes(text));

    public static byte[] Deflate(byte[] plain)
    {
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(plain);
        return packed.ToArray();
    }

    /// <summary>How many requests have asked for this path (as requested, without the leading "/").</summary>
    public int Hits(string path) => m_hits.TryGetValue(path.TrimStart('/'), out var n) ? n : 0;

    /// <summary>Lets every stalled transfer go on with its second half.</summary>
    public void ReleaseStalls() => Interlocked.Exchange(ref m_release, NewGate()).TrySetResult();

    static TaskCompletionSource NewGate() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    async Task Serve(HttpContext c)
    {
        var path = Uri.UnescapeDataString(c.Request.Path.Value ?? "/").TrimStart('/');
        m_hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (Intercept is { } intercept && await intercept(c, path)) return;
        if (HttpMethods.IsPost(c.Request.Method) || HttpMethods.IsPut(c.Request.Method))
        {
            await Upload(c, path);
            return;
        }
        var (mode, name) = Split(path);
        if (!HttpMethods.IsGet(c.Request.Method) || !Files.TryGetValue(name, out var body))
        {
            c.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var aborted = c.RequestAborted;
        try
        {
            if (StallPaths.ContainsKey(name))
            {
                c.Response.ContentLength = body.Length;
                await c.Response.Body.FlushAsync(aborted);
                await Task.Delay(Timeout.Infinite, aborted);
                return;
            }
            if (CutAfter.TryGetValue(name, out var cut))
                body = body[..Math.Min(cut, body.Length)];
            c.Response.ContentType = "application/octet-stream";
            switch (mode)
            {
                case "nolength":
                    // Two writes with a flush between them make Kestrel send chunks.
                    await c.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), aborted);
                    await c.Response.Body.FlushAsync(aborted);
                    await c.Response.Body.WriteAsync(body.AsMemory(body.Length / 2), aborted);
                    break;
                case "cut":
                    c.Response.ContentLength = body.Length;
                    await c.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), aborted);
                    await c.Response.Body.FlushAsync(aborted);
                    c.Abort();
                    break;
                case "stall":
                    c.Response.ContentLength = body.Length;
                    await c.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), aborted);
                    await c.Response.Body.FlushAsync(aborted);
                    var gate = Volatile.Read(ref m_release).Task;
                    Stalled?.Invoke(path);
                    await gate.WaitAsync(aborted);
                    await c.Response.Body.WriteAsync(body.AsMemory(body.Length / 2), aborted);
                    break;
                case "slow":
                    c.Response.ContentLength = body.Length;
                    for (var at = 0; at < body.Length; at += SlowPiece)
                    {
                        await c.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(SlowPiece, body.Length - at)), aborted);
                        await c.Response.Body.FlushAsync(aborted);
                        await Task.Delay(SlowDelay, aborted);
                    }
                    break;
                default:
                    c.Response.ContentLength = body.Length;
                    await c.Response.Body.WriteAsync(body, aborted);
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away; nothing to answer.
        }
    }

    async Task Upload(HttpContext c, string path)
    {
        var body = new MemoryStream();
        await c.Request.Body.CopyToAsync(body);
        var headers = c.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        m_uploads.Enqueue(new HttpUpload(path, c.Request.Method, body.ToArray(), headers));
        try
        {
            if (UploadDelay > TimeSpan.Zero)
                await Task.Delay(UploadDelay, c.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (path == "fail")
        {
            c.Response.StatusCode = 500;
            await c.Response.WriteAsync("upload refused");
            return;
        }
        await c.Response.WriteAsync("stored " + body.Length);
    }

    static (string Mode, string Name) Split(string path)
    {
        var slash = path.IndexOf('/');
        if (slash > 0)
        {
            var mode = path[..slash];
            if (mode is "nolength" or "cut" or "stall" or "slow") return (mode, path[(slash + 1)..]);
        }
        return ("", path);
    }

    public async ValueTask DisposeAsync()
    {
        ReleaseStalls();
        await m_app.StopAsync();
        await m_app.DisposeAsync();
    }
}
