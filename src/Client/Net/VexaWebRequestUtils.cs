using System.Collections;
using Engine.Web;

/// <summary>One HTTP GET run as a per-frame routine of the entry component.</summary>
public static class VexaWebRequestUtils
{
    /// <summary>
    /// Sends a GET for the URL and, once it is done (successful or not), hands the request to the
    /// callback, which owns it from then on.
    /// </summary>
    public static void CreateRequest(string url, Action<WebRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(callback);
        var host = InitGame.mInstance ?? throw new InvalidOperationException("the entry component is not running");
        host.StartCoroutine(Get(url, callback));
    }

    static IEnumerator Get(string url, Action<WebRequest> callback)
    {
        var request = WebRequest.Get(url);
        request.SendWebRequest();
        while (!request.isDone)
            yield return null;
        callback(request);
    }
}
