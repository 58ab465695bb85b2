using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LocalServers;

/// <summary>One upload as the <see cref="HttpFileServer"/> received it.</summary>
public sealed record HttpUpload(string Path, string Method, byte[] Body, IReadOnlyDictionary<string, string> Headers);

/// <summary>
/// A file server over HTTP on the loopback interface (Kestrel): serves files by path (the
/// configuration text and file list raw-deflated, as the start-up downloads expect), records
/// uploads, and misbehaves per path on request.
/// </summary>
public sealed class HttpFileServer : IAsyncDisposable
{
    readonly WebApplication m_app;
    readonly ConcurrentQueue<HttpUpload> m_uploads = new();

    HttpFileServer(WebApplication app) => m_app = app;

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Bodies by path (without the leading "/").</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>Paths whose body is cut after this many bytes.</summary>
    public ConcurrentDictionary<string, int> CutAfter { get; } = new();

    /// <summary>Paths that send their headers and then nothing until the client gives up.</summary>
    public ConcurrentDictionary<string, bool> Stalled { get; } = new();

    /// <summary>How long an upload is held before its answer, so progress can be watched.</summary>
    public TimeSpan UploadDelay { get; set; }

    public HttpUpload[] Uploads => m_uploads.ToArray();

    public static async Task<HttpFileServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, 0);
            o.Limits.MaxRequestBodySize = null;
        });
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new HttpFileServer(app);
        server.Map();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/') + "/";
        return server;
    }

    /// <summary>Stores the bytes raw-deflated (no zlib or gzip wrapper) under the path.</summary>
    public void PutDeflated(string path, byte[] plain) => Files[path] = Deflate(plain);

    public void PutDeflated(string path, string text) => PutDeflated(path, Encoding.UTF8.GetBytes(text));

    public static byte[] Deflate(byte[] plain)
    {
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(plain);
        return packed.ToArray();
    }

    void Map()
    {
        m_app.MapGet("/{**path}", async (HttpContext c, string? path) =>
        {
            path ??= "";
            if (!Files.TryGetValue(path, out var body))
            {
                c.Response.StatusCode = 404;
                await c.Response.WriteAsync("not found: " + path);
                return;
            }
            if (Stalled.ContainsKey(path))
            {
                c.Response.ContentLength = body.Length;
                await c.Response.Body.FlushAsync();
                try
                {
                    await Task.Delay(Timeout.Infinite, c.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
                return;
            }
            if (CutAfter.TryGetValue(path, out var cut))
                body = body[..Math.Min(cut, body.Length)];
            c.Response.ContentType = "application/octet-stream";
            await c.Response.Body.WriteAsync(body);
        });
        m_app.MapMethods("/{**path}", ["POST", "PUT"], async (HttpContext c, string? path) =>
        {
            var body = new MemoryStream();
            await c.Request.Body.CopyToAsync(body);
            var headers = c.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            m_uploads.Enqueue(new HttpUpload(path ?? "", c.Request.Method, body.ToArray(), headers));
            if (UploadDelay > TimeSpan.Zero)
                await Task.Delay(UploadDelay, c.RequestAborted);
            if (path == "fail")
            {
                c.Response.StatusCode = 500;
                await c.Response.WriteAsync("upload refused");
                return;
            }
            await c.Response.WriteAsync("stored " + body.Length);
        });
    }

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync();
        await m_app.DisposeAsync();
    }
}
