/*
 * Tests HTTPUploader and VexaWebRequestUtils against a local FileServer while driving the engine's
 * frames by hand. A test starts a request, steps frames until a reply or a change of state
 * appears, then compares what the callbacks, the log and the server recorded. The engine loop, the
 * log event, the upload time-out and InitGame.mInstance are static, so InitializeAsync and
 * DisposeAsync set them up and put them back around every test.
 */
using System.Text;
using Engine;
using Engine.Web;
using LocalServers;

namespace Client.Tests.Net;

// Drives the engine's frame loop, so nothing else runs beside it.
[CollectionDefinition("NetEngine", DisableParallelization = true)]
public sealed class NetEngineCollection;

[Collection("NetEngine")]
public sealed class HttpHelperTests : IAsyncLifetime
{
    FileServer m_server = null!;
    readonly List<string> m_errors = new();
    readonly List<string> m_exceptions = new();

    public async Task InitializeAsync()
    {
        EngineLoop.ResetForTests();
        Debug.WriteToConsole = false;
        Application.logMessageReceived += OnLog;
        m_server = await FileServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The event is static: a handler left on it would keep this instance alive and collect the
        // log lines of later tests.
        Application.logMessageReceived -= OnLog;
        Debug.WriteToConsole = true;
        // Undoes what single tests change: UploadTimesOut lowers the time-out to 1, and the GET
        // test installs a routine host.
        HTTPUploader.TimeoutSeconds = 10;
        InitGame.mInstance = null;
        EngineLoop.ResetForTests();
        await m_server.DisposeAsync();
    }

    void OnLog(string text, string stack, LogType type)
    {
        if (type == LogType.Error)
            m_errors.Add(text);
        if (type == LogType.Exception)
            m_exceptions.Add(text);
    }

    /// <summary>
    /// The condition is checked before the first frame, so one that already holds runs no frame.
    /// eachFrame runs after the step and before the next check. The short sleep gives the network
    /// real time to work, as simulated frames would otherwise rush past it; after 15 seconds the
    /// wait fails with the given description.
    /// </summary>
    static void StepUntil(Func<bool> condition, string what, Action? eachFrame = null)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("waited in vain for: " + what);
            EngineLoop.Step(1f / 60);
            eachFrame?.Invoke();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void UploadSendsBodyAndHeadersReportsProgressAndDestroysItsObject()
    {
        // Holds the reply back long enough for many frames to pass, so that there are several
        // progress reports to check.
        m_server.UploadDelay = TimeSpan.FromMilliseconds(300);
        var body = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
        string? reply = null;
        var progress = new List<float>();
        var uploader = HTTPUploader.Upload(m_server.BaseUrl + "report/crash", body,
            new Dictionary<string, string> { ["X-Machine"] = "abc", ["X-Sign"] = "123" }, r => reply = r, progress.Add);
        Assert.NotNull(GameObject.Find("HTTPUploader"));
        var countAtDone = -1;
        StepUntil(() => reply != null, "reply", () =>
        {
            // Remembers the number of reports in the first frame that sees the request done. An
            // equal count at the end shows that none followed.
            if (uploader.request!.isDone && countAtDone < 0)
                countAtDone = progress.Count;
        });
        // Extra frames give a late progress report the chance to appear and the object's
        // destruction time to take effect.
        for (var i = 0; i < 3; i++)
            EngineLoop.Step(1f / 60);

        Assert.Equal("stored 200000", reply);
        var upload = Assert.Single(m_server.Uploads);
        Assert.Equal(("report/crash", "POST"), (upload.Path, upload.Method));
        Assert.Equal(body, upload.Body);
        Assert.Equal("abc", upload.Headers["X-Machine"]);
        Assert.Equal("123", upload.Headers["X-Sign"]);
        // The body goes out with its length known in advance: no chunked transfer and no "Expect"
        // handshake before it.
        Assert.False(upload.Headers.ContainsKey("Expect"));
        Assert.False(upload.Headers.ContainsKey("Transfer-Encoding"));
        Assert.Equal("200000", upload.Headers["Content-Length"]);
        // One report per frame while sending, none once done.
        Assert.True(progress.Count >= 2, $"{progress.Count} reports");
        Assert.Equal(countAtDone, progress.Count);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Null(GameObject.Find("HTTPUploader"));
    }

    [Fact]
    public void NullHeaderMapSendsNoExtraHeadersAndNullCallbacksAreFine()
    {
        HTTPUploader.Upload(m_server.BaseUrl + "plain", [1, 2, 3], null, null, null);
        // With no callback to wait for, the end is seen from outside: the server has the upload
        // and the uploader's object is gone.
        StepUntil(() => m_server.Uploads.Length == 1 && GameObject.Find("HTTPUploader") == null, "upload ended");
        var headers = m_server.Uploads[0].Headers.Keys.Order().ToArray();
        Assert.DoesNotContain(headers, h => h.StartsWith("X-", StringComparison.Ordinal));
    }

    [Fact]
    public void FailedUploadGivesTheErrorTextAndLogsIt()
    {
        string? reply = null;
        HTTPUploader.Upload(m_server.BaseUrl + "fail", [1], null, r => reply = r, null);
        StepUntil(() => reply != null, "error reply");
        // The same callback receives the response body on success and the error text on failure;
        // there is no separate error callback.
        Assert.Contains("500", reply);
        Assert.Contains(reply, m_errors);
    }

    /// <summary>
    /// Cleaning up must not depend on the callback returning normally, or a throwing one would
    /// leave its object in the scene.
    /// </summary>
    [Fact]
    public void CallbackThatThrowsStillDestroysTheObject()
    {
        HTTPUploader.Upload(m_server.BaseUrl + "x", [1], null, _ => throw new InvalidOperationException("client logic failed"), null);
        StepUntil(() => GameObject.Find("HTTPUploader") == null, "object destroyed");
    }

    [Fact]
    public void UploadTimesOut()
    {
        // Set before the upload starts. The 15 seconds of StepUntil lie between this 1 second and
        // the server's delay of 20, so a reply within the wait can't be the server's normal
        // answer.
        HTTPUploader.TimeoutSeconds = 1;
        m_server.UploadDelay = TimeSpan.FromSeconds(20);
        string? reply = null;
        HTTPUploader.Upload(m_server.BaseUrl + "slow", [1], null, r => reply = r, null);
        StepUntil(() => reply != null, "time-out");
        Assert.NotEqual("stored 1", reply);
        Assert.Single(m_errors);
    }

    [Fact]
    public void StopDuringAnUploadEndsItWithoutCallback()
    {
        m_server.UploadDelay = TimeSpan.FromSeconds(20);
        var called = false;
        var uploader = HTTPUploader.Upload(m_server.BaseUrl + "held", new byte[10], null, _ => called = true, null);
        // Waits until sending has begun, so Stop meets a request in progress; the next test covers
        // a Stop before any frame has run.
        StepUntil(() => uploader.isUploading, "sending");
        uploader.Stop();
        for (var i = 0; i < 10; i++)
        {
            EngineLoop.Step(1f / 60);
            Thread.Sleep(5);
        }
        Assert.False(called);
        Assert.Null(GameObject.Find("HTTPUploader"));
    }

    [Fact]
    public void StopInTheFrameOfTheUploadSendsNothing()
    {
        var called = false;
        var uploader = HTTPUploader.Upload(m_server.BaseUrl + "never", [1, 2, 3], null, _ => called = true, null);
        // No frame has been stepped since Upload, so the request must be given up before it
        // reaches the server, and without an exception in the log.
        uploader.Stop();
        for (var i = 0; i < 10; i++)
        {
            EngineLoop.Step(1f / 60);
            Thread.Sleep(5);
        }
        Assert.False(called);
        Assert.Equal(0, m_server.Hits("never"));
        Assert.Empty(m_exceptions);
        Assert.Null(GameObject.Find("HTTPUploader"));
    }

    [Fact]
    public void RequstSendsTheCallersRequestAsItIs()
    {
        // Method, body and header are chosen here, and the server must see the same PUT and X-Own;
        // "stored 2" is the length of "hi".
        var request = new WebRequest(m_server.BaseUrl + "custom", "PUT") { uploadData = Encoding.UTF8.GetBytes("hi") };
        request.SetRequestHeader("X-Own", "1");
        string? reply = null;
        HTTPUploader.Requst(request, r => reply = r, null);
        StepUntil(() => reply != null, "reply");
        Assert.Equal("stored 2", reply);
        Assert.Equal(("PUT", "1"), (m_server.Uploads[0].Method, m_server.Uploads[0].Headers["X-Own"]));
    }

    [Fact]
    public void GetRoutineHandsTheFinishedRequestToTheCallback()
    {
        InitGame.mInstance = RoutineHost.Create();
        m_server.Files["hello.txt"] = Encoding.UTF8.GetBytes("hello");
        WebRequest? ok = null;
        WebRequest? missing = null;
        VexaWebRequestUtils.CreateRequest(m_server.BaseUrl + "hello.txt", r => ok = r);
        VexaWebRequestUtils.CreateRequest(m_server.BaseUrl + "none", r => missing = r);
        StepUntil(() => ok != null && missing != null, "both requests");
        Assert.Equal("hello", ok!.text);
        // A 404 arrives through the same callback as a finished request, so the receiver has to
        // check responseCode.
        Assert.Equal(404, missing!.responseCode);
        // Unlike HTTPUploader, this helper refuses a null callback, and does so in the call
        // itself.
        Assert.Throws<ArgumentNullException>(() => VexaWebRequestUtils.CreateRequest("http://127.0.0.1/", null!));
        // The callback's receiver owns the finished request and disposes it.
        ok.Dispose();
        missing.Dispose();
    }
}
