/*
 * Tests the engine's web request against a real HTTP server on the loopback address: headers and
 * body framing, progress, timeout, abort, error results and waiting in a coroutine. A test sends a
 * request and then runs frames through RunUntilDone until it reports being done. WaitFor instead
 * polls without running frames, to look at a transfer that the server holds half way. The held
 * routes go on once the test opens the server's Gate, so progress must be checked before that.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : EngineTest, IAsyncLifetime
{
    LoopbackServer _server = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits this first, so a test has
    /// its own server, port and unopened Gate.
    /// </summary>
    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    /// <summary>
    /// Disposing the server opens the Gate first, so a handler still held there can end even if the
    /// test failed before opening it.
    /// </summary>
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Runs frames until the request is done (bounded), as the main thread does.</summary>
    void RunUntilDone(WebRequest request, Action? eachFrame = null)
    {
        // At 5 ms or more a turn, 3000 turns give a request at least 15 seconds before the test
        // fails instead of hanging. The callback runs after the frame, so it also sees the state
        // of the frame that finished the request.
        for (var i = 0; i < 3000 && !request.isDone; i++)
        {
            Thread.Sleep(5);
            Frame();
            eachFrame?.Invoke();
        }
        Assert.True(request.isDone, "the request did not finish");
    }

    /// <summary>
    /// Polls for at least 15 seconds without running a frame, so the condition has to become true
    /// through work done outside the frame loop.
    /// </summary>
    void WaitFor(Func<bool> condition)
    {
        for (var i = 0; i < 3000 && !condition(); i++) Thread.Sleep(5);
        Assert.True(condition());
    }

    [Fact]
    public void APostCarriesItsHeadersAndBodyWithALengthAndWithoutTheContinueHandshake()
    {
        var request = WebRequest.Post(_server.BaseUrl + "/echo", Encoding.UTF8.GetBytes("body 欢迎"), "application/x-test");
        request.SetRequestHeader("X-Token", "abc 123");
        request.useHttpContinue = false;
        request.chunkedTransfer = false;
        request.timeout = 10;
        var op = request.SendWebRequest();

        // No frame has run since the send, and the request must not report being done yet.
        Assert.False(request.isDone);
        RunUntilDone(request);

        Assert.True(op.isDone);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Null(request.error);
        // The fields are method, X-Token, Content-Length, Expect, Transfer-Encoding, Content-Type,
        // body length and body text. The body is 11 bytes: 5 for "body " and 3 for each of the two
        // Chinese characters. The empty fourth and fifth fields show that neither the handshake
        // nor chunking was used.
        Assert.Equal("POST|abc 123|11|||application/x-test|11|body 欢迎", request.text);
        Assert.Equal(request.text, Encoding.UTF8.GetString(request.data));
        // The server sends X-Reply, so the lookup must ignore case.
        Assert.Equal("yes", request.GetResponseHeader("x-reply"));
        Assert.Equal(1f, request.uploadProgress);
        Assert.Equal(11ul, request.uploadedBytes);
    }

    /// <summary>
    /// In the chunked row the echo gives "-" for the length, because no Content-Length was sent,
    /// yet the server still counts 11 body bytes.
    /// </summary>
    [Theory]
    [InlineData(true, false, "100-continue", "", "11")]
    [InlineData(false, true, "", "chunked", "-")]
    public void TheContinueHandshakeAndChunkedBodiesAreThereWhenAsked(bool useContinue, bool chunked, string expect, string encoding, string length)
    {
        var request = WebRequest.Post(_server.BaseUrl + "/echo", Encoding.UTF8.GetBytes("body 欢迎"));
        request.useHttpContinue = useContinue;
        request.chunkedTransfer = chunked;
        request.SendWebRequest();
        RunUntilDone(request);
        var parts = request.text.Split('|');
        Assert.Equal(length, parts[2]);
        Assert.Equal(expect, parts[3]);
        Assert.Equal(encoding, parts[4]);
        Assert.Equal("11", parts[6]);
    }

    [Fact]
    public void DownloadProgressRisesWhileTheBodyArrives()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/held-download");
        request.SendWebRequest();

        // A third has arrived; the server holds the rest.
        WaitFor(() => request.downloadedBytes >= LoopbackServer.DownloadSize / 3);
        // 100,000 of 300,000 bytes is about 0.333. The upper bound shows that progress is measured
        // against the announced length, not against what has arrived.
        Assert.InRange(request.downloadProgress, 0.3f, 0.34f);
        Frame();
        Assert.False(request.isDone);

        _server.Gate.SetResult();
        RunUntilDone(request);
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal(LoopbackServer.DownloadSize, request.data.Length);
        Assert.Equal((ulong)LoopbackServer.DownloadSize, request.downloadedBytes);
    }

    [Fact]
    public void UploadProgressStaysBelowOneWhileTheServerHoldsTheBody()
    {
        // The server reads at most 64 KiB before it waits, so a 32 MiB body leaves the upload
        // unfinished while it is held.
        var body = new byte[32 * 1024 * 1024];
        var request = WebRequest.Post(_server.BaseUrl + "/held-upload", body);
        request.useHttpContinue = false;
        request.SendWebRequest();

        WaitFor(() => _server.UploadStarted.Task.IsCompleted);
        WaitFor(() => request.uploadProgress > 0f);
        Frame();
        // The lower bound excludes zero and the upper one excludes a finished upload, so the body
        // must be counted as it goes out and not all at once.
        Assert.InRange(request.uploadProgress, 0.000001f, 0.99f);

        _server.Gate.SetResult();
        var seen = new List<float>();
        RunUntilDone(request, () => seen.Add(request.uploadProgress));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(body.Length.ToString(), request.text);
        Assert.Equal(1f, request.uploadProgress);
        // Progress may stand still between frames but must not fall, up to and including the last
        // frame.
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
    }

    [Fact]
    public void ARequestThatGetsNoAnswerInTimeEndsWithATimeout()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/hang");
        // The route does not answer, so only the request's own limit can end it. The text is then
        // empty, not null.
        request.timeout = 1;
        request.SendWebRequest();
        RunUntilDone(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
        Assert.Equal("", request.text);
    }

    [Fact]
    public void AnAbortedRequestEndsAtOnceWithTheAbortError()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/hang");
        request.SendWebRequest();
        // A frame runs first, so the abort meets a request already under way.
        Frame();
        request.Abort();
        RunUntilDone(request);
        Assert.Equal("Request aborted", request.error);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
    }

    [Fact]
    public void AnErrorStatusIsAProtocolErrorThatKeepsTheBody()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/missing");
        request.SendWebRequest();
        RunUntilDone(request);
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        // The error is built like a status line, while the body stays readable through text.
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal("nothing here", request.text);
    }

    [Fact]
    public void ARefusedConnectionAndABadAddressAreConnectionErrors()
    {
        // Port 0 lets the system pick a free port. It is read while the listener is open, and
        // stopping the listener leaves nothing there to accept the connection.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var refused = WebRequest.Get($"http://127.0.0.1:{port}/");
        refused.SendWebRequest();
        RunUntilDone(refused);
        Assert.Equal("Cannot connect to destination host", refused.error);

        // An unsupported scheme does not throw from the send; it is reported through error like
        // other failures.
        var bad = WebRequest.Get("ftp://127.0.0.1/file");
        bad.SendWebRequest();
        RunUntilDone(bad);
        Assert.StartsWith("Malformed URL", bad.error);
    }

    [Fact]
    public void ARoutineCanWaitForTheRequest()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/echo");
        var host = new GameObject("host").AddComponent<Waiter>();
        // Run uses Request in its first step, so it must be set before the coroutine starts.
        host.Request = request;
        host.StartCoroutine(host.Run());
        RunUntilDone(request);
        // One more frame lets the coroutine resume after the request is done and store the text.
        Frame();
        Assert.Equal("GET||-||||0|", host.Seen);
    }

    public sealed class Waiter : Behaviour
    {
        public WebRequest? Request;
        public string? Seen;

        public System.Collections.IEnumerator Run()
        {
            yield return Request!.SendWebRequest();
            Seen = Request.text;
        }
    }
}
