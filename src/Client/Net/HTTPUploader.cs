using System.Collections;
using Engine;
using Engine.Web;

/// <summary>
/// Posts a byte body with caller-given headers on a scene object of its own, reports the upload
/// progress every frame, hands the response text (or the error text) to a callback, and destroys
/// its object at the end. Main thread only.
/// </summary>
public class HTTPUploader : Behaviour
{
    public const string ObjectName = "HTTPUploader";

    /// <summary>Seconds an upload may take before it fails.</summary>
    public static int TimeoutSeconds = 10;

    public string? url;
    public byte[]? data;
    public Dictionary<string, string>? para;
    public Action<string>? callback;
    public Action<float>? progress;
    public bool isUploading;
    public WebRequest? request;

    bool m_owned;
    bool m_stopped;

    /// <summary>A POST of the body to the URL with one request header per map entry, sent from the next frame.</summary>
    public static HTTPUploader Upload(string url, byte[] data, Dictionary<string, string>? para, Action<string>? callback, Action<float>? progress)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(data);
        var request = new WebRequest(url, "POST")
        {
            uploadData = data,
            useHttpContinue = false,
            chunkedTransfer = false,
            timeout = TimeoutSeconds,
        };
        if (para != null)
        {
            foreach (var (key, value) in para)
                request.SetRequestHeader(key, value);
        }
        var uploader = Make(request, callback, progress);
        uploader.url = url;
        uploader.data = data;
        uploader.para = para;
        uploader.m_owned = true;
        return uploader;
    }

    /// <summary>The same around a request the caller built; it is sent as it was given.</summary>
    public static HTTPUploader Requst(WebRequest request, Action<string>? callback, Action<float>? progress)
    {
        ArgumentNullException.ThrowIfNull(request);
        var uploader = Make(request, callback, progress);
        uploader.url = request.url;
        return uploader;
    }

    static HTTPUploader Make(WebRequest request, Action<string>? callback, Action<float>? progress)
    {
        var uploader = new GameObject(ObjectName).AddComponent<HTTPUploader>();
        uploader.request = request;
        uploader.callback = callback;
        uploader.progress = progress;
        return uploader;
    }

    protected override void Start()
    {
        // Stopped in the frame it was made: its request is disposed and nothing goes out.
        if (m_stopped)
            return;
        StartCoroutine(Run());
    }

    IEnumerator Run()
    {
        var req = request!;
        isUploading = true;
        req.SendWebRequest();
        while (!req.isDone)
            yield return null;
        isUploading = false;
        if (m_stopped)
            yield break;
        try
        {
            if (string.IsNullOrEmpty(req.error))
            {
                callback?.Invoke(req.text);
            }
            else
            {
                Debug.LogError(req.error);
                callback?.Invoke(req.error);
            }
        }
        finally
        {
            // The object goes whatever the callback did.
            if (m_owned)
                req.Dispose();
            Destroy(gameObject);
        }
    }

    protected override void Update()
    {
        if (isUploading && request is { isDone: false } req)
            progress?.Invoke(req.uploadProgress);
    }

    /// <summary>Ends the upload without any callback and destroys the object.</summary>
    public void Stop()
    {
        m_stopped = true;
        isUploading = false;
        var req = request;
        if (req != null)
        {
            try
            {
                if (!req.isDone)
                    req.Abort();
                req.Dispose();
            }
            catch (Exception)
            {
            }
        }
        Destroy(gameObject);
    }
}
