/*
 * Runs one HTTP exchange per request object without blocking the main thread. SendWebRequest
 * builds the message on the caller's thread, then Transfer sends it and reads the response on the
 * thread pool. Both a failed build and a finished transfer go through Finish, which posts the
 * results to the main thread and completes the operation there. Meanwhile the two threads share
 * only the byte counters, the abort flag and the cancellation source. Set address, headers and
 * body before sending; an object can be sent once.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Engine.Web;

/// <summary>
/// InProgress is the zero value, so a new request reports it without being set.
/// </summary>
public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// An HTTP request driven from the main thread: set it up, <see cref="SendWebRequest"/>, then poll
/// it (or yield its operation in a routine). The transfer runs on the framework's HTTP client with
/// the standard certificate-chain and host-name checks; progress counters change as bytes move,
/// and the outcome (<see cref="isDone"/>, status, body, error) appears at the start of a frame.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>
    /// One client serves all requests, so they share its connection pool. Decompression is off, so
    /// the bytes counted while reading are in the same measure as the Content-Length they are
    /// compared with. Pooled connections are retired after five minutes, which lets later requests
    /// pick up a changed DNS entry.
    /// </summary>
    static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // The client's own limit is switched off because each request carries its own through
        // m_Cancel; otherwise the default of 100 seconds would cut in even with a timeout of 0.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    readonly List<(string Name, string Value)> m_Headers = new();
    CancellationTokenSource? m_Cancel;
    /// <summary>
    /// Non-null once the request is sent: this is what blocks a second send and later header
    /// changes.
    /// </summary>
    WebRequestAsyncOperation? m_Operation;
    /// <summary>
    /// The counters are written by the transfer and polled from the main thread, hence the
    /// Interlocked access throughout.
    /// </summary>
    long m_Uploaded;
    long m_Downloaded;
    /// <summary>
    /// -1 until a response names its length; downloadProgress treats anything not above zero as
    /// unknown.
    /// </summary>
    long m_DownloadTotal = -1;
    /// <summary>
    /// Set to 1 by Abort. A timeout and an abort cancel the same token, and this flag is what tells
    /// them apart afterwards.
    /// </summary>
    int m_AbortRequested;
    byte[] m_Body = [];
    Dictionary<string, string>? m_ResponseHeaders;
    bool m_Disposed;

    public WebRequest(string url, string method = "GET")
    {
        // Only null is refused here. A malformed address shows up after sending, as a
        // ConnectionError result and not as an exception.
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method ?? "GET";
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "POST") { uploadData = body, contentType = contentType };

    public static WebRequest Put(string url, byte[] body) => new(url, "PUT") { uploadData = body };

    public string url { get; set; }

    public string method { get; set; }

    /// <summary>Bytes sent as the body; null sends none.</summary>
    public byte[]? uploadData { get; set; }

    /// <summary>The body's content type, when there is a body.</summary>
    public string contentType { get; set; } = "application/octet-stream";

    /// <summary>Seconds before the request gives up; 0 waits as long as it takes.</summary>
    public int timeout { get; set; }

    /// <summary>Send "Expect: 100-continue" before the body.</summary>
    public bool useHttpContinue { get; set; } = true;

    /// <summary>Send the body in chunks instead of with a length.</summary>
    public bool chunkedTransfer { get; set; }

    public bool isDone { get; private set; }

    public WebRequestResult result { get; private set; }

    /// <summary>The HTTP status, 0 until a response arrives.</summary>
    public long responseCode { get; private set; }

    /// <summary>Why the request failed; null while running and on success.</summary>
    public string? error { get; private set; }

    /// <summary>The response body.</summary>
    public byte[] data => m_Body;

    /// <summary>The response body as UTF-8 text (charset given by the response when it names one).</summary>
    public string text { get; private set; } = "";

    public ulong uploadedBytes => (ulong)Interlocked.Read(ref m_Uploaded);

    public ulong downloadedBytes => (ulong)Interlocked.Read(ref m_Downloaded);

    /// <summary>0 to 1 while the body goes out; 1 once sent (and for a request without body once it is done).</summary>
    public float uploadProgress
    {
        get
        {
            var size = uploadData?.Length ?? 0;
            if (size == 0) return isDone ? 1f : 0f;
            // For a body of 40960 bytes the counter moves 16384, 32768, 40960, so this gives 0.4,
            // 0.8 and 1.
            return Math.Min(1f, (float)Interlocked.Read(ref m_Uploaded) / size);
        }
    }

    /// <summary>0 to 1 while the response arrives; 0 when its length is unknown until it is done.</summary>
    public float downloadProgress
    {
        get
        {
            // Also 1 after a failure: it says that the request has ended, not that the body
            // arrived.
            if (isDone) return 1f;
            var total = Interlocked.Read(ref m_DownloadTotal);
            return total > 0 ? Math.Min(1f, (float)Interlocked.Read(ref m_Downloaded) / total) : 0f;
        }
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (m_Operation is not null) throw new InvalidOperationException("Headers cannot change once the request is sent");
        // Names are compared without case, so setting "accept" after "Accept" replaces the first
        // value instead of sending both.
        m_Headers.RemoveAll(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase));
        m_Headers.Add((name, value ?? ""));
    }

    /// <summary>
    /// When nothing matches, Find returns the default tuple, whose Value is null.
    /// </summary>
    public string? GetRequestHeader(string name) =>
        m_Headers.Find(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Value;

    public string? GetResponseHeader(string name) =>
        m_ResponseHeaders is not null && m_ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// Hands out a copy, so a caller's edits don't reach the stored headers. Null until the request
    /// is done, and afterwards too if no response arrived.
    /// </summary>
    public Dictionary<string, string>? GetResponseHeaders() => m_ResponseHeaders is null ? null : new(m_ResponseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the transfer; the operation completes on the main thread.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_Operation is not null) throw new InvalidOperationException("The request has been sent already");
        // Created before anything can fail, because Finish completes this operation even when the
        // message can't be built.
        m_Operation = new WebRequestAsyncOperation(this);
        m_Cancel = new CancellationTokenSource();
        // The clock starts here and covers the whole exchange, connecting and reading the body
        // included.
        if (timeout > 0) m_Cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or FormatException or InvalidOperationException)
        {
            // Finish only posts the outcome, so the caller gets the operation back first and sees
            // the failure through it, as with a network error.
            Finish(WebRequestResult.ConnectionError, 0, $"Malformed URL or header: {e.Message}", [], null);
            return m_Operation;
        }
        // Taken before the task starts, since Finish later disposes the source and clears the
        // field.
        var token = m_Cancel.Token;
        _ = Task.Run(() => Transfer(message, token));
        return m_Operation;
    }

    /// <summary>Stops a running request; it ends with the error "Request aborted".</summary>
    public void Abort()
    {
        if (m_Operation is null || isDone) return;
        // The flag must be set before cancelling, or the transfer could wake up, find it still 0
        // and report a timeout.
        Interlocked.Exchange(ref m_AbortRequested, 1);
        try { m_Cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        // A running request is cancelled but still delivers its outcome through Finish; results
        // already stored stay readable.
        Abort();
    }

    HttpRequestMessage BuildMessage()
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"'{uri.Scheme}' is not an HTTP address");
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        message.Headers.ExpectContinue = uploadData is { Length: > 0 } && useHttpContinue;
        if (uploadData is not null)
        {
            // The array is passed on without copying, so it must not be changed until the request
            // is done.
            var content = new ProgressContent(uploadData, this);
            if (!chunkedTransfer) content.Headers.ContentLength = uploadData.Length;
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            message.Content = content;
        }
        message.Headers.TransferEncodingChunked = uploadData is not null && chunkedTransfer;
        foreach (var (name, value) in m_Headers)
        {
            // Request headers refuse content headers such as Content-Type. Those go to the body's
            // headers instead, where the earlier value is removed first, so a Content-Type set by
            // the caller replaces the contentType property.
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content is null) throw new ArgumentException($"the header '{name}' needs a body");
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    async Task Transfer(HttpRequestMessage message, CancellationToken token)
    {
        // Declared outside the try so that a failure midway keeps what was learned: a connection
        // lost during the body still reports, say, status 200 and its headers, with an empty body.
        long status = 0;
        Dictionary<string, string>? headers = null;
        try
        {
            // Returning as soon as the headers are in leaves the body to the loop below, which can
            // then count it; by default the client would buffer it all first.
            using (message)
            using (var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                status = (long)response.StatusCode;
                headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                // A header sent several times becomes one entry, its values joined by ", ".
                foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
                foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
                if (response.Content.Headers.ContentLength is { } length) Interlocked.Exchange(ref m_DownloadTotal, length);
                var body = new MemoryStream();
                await using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
                {
                    var buffer = new byte[64 * 1024];
                    int n;
                    while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                    {
                        body.Write(buffer, 0, n);
                        Interlocked.Add(ref m_Downloaded, n);
                    }
                }
                var bytes = body.ToArray();
                var charset = response.Content.Headers.ContentType?.CharSet;
                // An error status keeps its body and headers, so the server's explanation of a 404
                // can still be read.
                if (response.IsSuccessStatusCode) Finish(WebRequestResult.Success, status, null, bytes, headers, charset);
                else Finish(WebRequestResult.ProtocolError, status, $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}", bytes, headers, charset);
            }
        }
        catch (OperationCanceledException)
        {
            var aborted = Volatile.Read(ref m_AbortRequested) != 0;
            Finish(WebRequestResult.ConnectionError, status, aborted ? "Request aborted" : "Request timeout", [], headers);
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, status, Describe(e), [], headers);
        }
        catch (IOException e)
        {
            Finish(WebRequestResult.ConnectionError, status, "Connection lost: " + e.Message, [], headers);
        }
    }

    static string Describe(HttpRequestException e)
    {
        // The client wraps the real cause, so the chain is searched from the outside in and the
        // first TLS or socket error decides the text. HostNotFound, for example, gives "Cannot
        // resolve destination host".
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is AuthenticationException) return "Unable to complete SSL connection: " + inner.Message;
            if (inner is SocketException s)
                return s.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain
                    ? "Cannot resolve destination host"
                    : "Cannot connect to destination host";
        }
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            _ => e.Message,
        };
    }

    void Finish(WebRequestResult outcome, long status, string? failure, byte[] body, Dictionary<string, string>? headers, string? charset = null)
    {
        string decoded;
        try
        {
            // The charset may arrive in quotes, as in "utf-8", which GetEncoding would not accept.
            // An unknown name throws ArgumentException and falls back to UTF-8.
            var encoding = charset is { Length: > 0 } ? Encoding.GetEncoding(charset.Trim('"')) : Encoding.UTF8;
            decoded = encoding.GetString(body);
        }
        catch (ArgumentException)
        {
            decoded = Encoding.UTF8.GetString(body);
        }
        // Decoding is done before this point; the posted action only assigns. Results are stored
        // before isDone, and Done comes last, so a routine resumed by it finds everything in
        // place.
        MainThread.Post(() =>
        {
            result = outcome;
            responseCode = status;
            error = failure;
            m_Body = body;
            text = decoded;
            m_ResponseHeaders = headers;
            isDone = true;
            m_Cancel?.Dispose();
            m_Cancel = null;
            m_Operation!.Done();
        });
    }

    /// <summary>The body, written in pieces so the upload counter follows what the connection takes.</summary>
    sealed class ProgressContent(byte[] body, WebRequest owner) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            // The body can be written again, for example when a redirect repeats the request, so
            // the count restarts.
            Interlocked.Exchange(ref owner.m_Uploaded, 0);
            const int piece = 16 * 1024;
            for (var offset = 0; offset < body.Length; offset += piece)
            {
                var n = Math.Min(piece, body.Length - offset);
                await stream.WriteAsync(body.AsMemory(offset, n), cancellationToken).ConfigureAwait(false);
                // Flushing each piece before counting it keeps the counter from running ahead on
                // bytes that are still buffered.
                await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
                Interlocked.Add(ref owner.m_Uploaded, n);
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = body.Length;
            return true;
        }
    }
}

/// <summary>The sending of a web request; a routine that yields it resumes once the request is done.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    /// <summary>
    /// Each direction counts for half: a body fully sent and a response half read give 0.25 + 0.5 =
    /// 0.75. Without a body the upload half stays 0 until the request is done.
    /// </summary>
    public override float progress => webRequest.isDone ? 1f : webRequest.downloadProgress * 0.5f + webRequest.uploadProgress * 0.5f;

    internal void Done() => Complete();
}
