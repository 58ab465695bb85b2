/*
 * Calls HttpDownloader.RequestHTTP against a local file server that answers with an error status
 * or stops partway, and checks which exception comes out. Each test gets its own server, while the
 * time limit is a static that Dispose must put back.
 */
using System.Text;
using LocalServers;

namespace Client.Tests.Shell;

/// <summary>The synchronous request against a server that fails or stalls.</summary>
public sealed class RequestHttpTests : ShellTest, IAsyncLifetime
{
    FileServer m_server = null!;

    public async Task InitializeAsync() => m_server = await FileServer.StartAsync();

    public async Task DisposeAsync() => await m_server.DisposeAsync();

    public override void Dispose()
    {
        // The limit outlives the test object, so the 500 ms set below would otherwise apply to
        // later tests.
        HttpDownloader.RequestTimeout = TimeSpan.FromSeconds(10);
        base.Dispose();
    }

    [Theory]
    [InlineData("GET", "missing.txt", null)]
    [InlineData("POST", "fail", "a=1")]
    public void AnErrorStatusFailsWhateverItsBody(string method, string path, string? body)
    {
        // The upload path answers 500 with a body of its own.
        var e = Assert.Throws<HttpRequestException>(() => HttpDownloader.RequestHTTP(m_server.BaseUrl + path, method, null, body));
        // A failure without any response carries no status, so this shows the server's answer
        // caused it.
        Assert.NotNull(e.StatusCode);
        Assert.True((int)e.StatusCode! >= 400);
    }

    [Theory]
    [InlineData("headers")]
    [InlineData("half")]
    public void AServerThatStallsAfterItsHeadersFailsAfterTheTimeLimit(string stall)
    {
        HttpDownloader.RequestTimeout = TimeSpan.FromMilliseconds(500);
        m_server.Add("held.txt", Encoding.UTF8.GetBytes(new string('x', 1000)));
        // Two ways to stall: "headers" marks the file itself in StallPaths, "half" asks for it
        // through the stall/ route. Both addresses contain held.txt, which the message must name.
        if (stall == "headers")
            m_server.StallPaths["held.txt"] = true;
        var url = m_server.BaseUrl + (stall == "headers" ? "held.txt" : "stall/held.txt");
        var e = Assert.Throws<TimeoutException>(() => HttpDownloader.RequestHTTP(url, "GET", null, null));
        Assert.Contains("held.txt", e.Message);
    }
}
