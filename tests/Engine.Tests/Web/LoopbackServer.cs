using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

/// <summary>A Kestrel server on 127.0.0.1 with the routes the web request tests talk to.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    readonly WebApplication _app;

    /// <summary>Opened by the test to let a held transfer go on.</summary>
    public readonly TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Set once the server has read the first part of a held upload.</summary>
    public readonly TaskCompletionSource UploadStarted = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public const int DownloadSize = 300_000;

    LoopbackServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    public static async Task<LoopbackServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, 0);
            o.Limits.MaxRequestBodySize = null;
        });
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new LoopbackServer(app);
        server.Map();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/');
        return server;
    }

    void Map()
    {
        // Says what arrived: the method, some headers, and the body's length and text.
        _app.MapMethods("/echo", ["GET", "POST", "PUT"], async (HttpContext c) =>
        {
            var body = new MemoryStream();
            await c.Request.Body.CopyToAsync(body);
            var h = c.Request.Headers;
            c.Response.Headers["X-Reply"] = "yes";
            c.Response.ContentType = "text/plain; charset=utf-8";
            await c.Response.WriteAsync(
                $"{c.Request.Method}|{h["X-Token"]}|{h.ContentLength?.ToString() ?? "-"}|{h.Expect}|{h.TransferEncoding}|{h.ContentType}|{body.Length}|" +
                Encoding.UTF8.GetString(body.ToArray().AsSpan(0, (int)Math.Min(body.Length, 64))));
        });
        // Sends a third of the body, waits for the gate, then sends the rest.
        _app.MapGet("/held-download", async (HttpContext c) =>
        {
            c.Response.ContentLength = DownloadSize;
            var part = new byte[DownloadSize / 3];
            await c.Response.Body.WriteAsync(part);
            await c.Response.Body.FlushAsync();
            await Gate.Task.WaitAsync(c.RequestAborted);
            await c.Response.Body.WriteAsync(new byte[DownloadSize - part.Length]);
        });
        // Reads a little of the body, waits for the gate, then reads the rest.
        _app.MapPost("/held-upload", async (HttpContext c) =>
        {
            var buffer = new byte[64 * 1024];
            long total = await c.Request.Body.ReadAsync(buffer);
            UploadStarted.TrySetResult();
            await Gate.Task.WaitAsync(c.RequestAborted);
            int n;
            while ((n = await c.Request.Body.ReadAsync(buffer)) > 0) total += n;
            await c.Response.WriteAsync(total.ToString());
        });
        // Never answers; ends when the client goes away.
        _app.MapGet("/hang", async (HttpContext c) =>
        {
            try { await Task.Delay(Timeout.Infinite, c.RequestAborted); }
            catch (OperationCanceledException) { }
        });
        _app.MapGet("/missing", (HttpContext c) =>
        {
            c.Response.StatusCode = 404;
            return c.Response.WriteAsync("nothing here");
        });
    }

    public async ValueTask DisposeAsync()
    {
        Gate.TrySetResult();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
