namespace Engine;

/// <summary>The desktop's way of opening an address (browser, or the app that serves its scheme).</summary>
public interface IUrlOpener
{
    /// <summary>Hands an absolute address to the system.</summary>
    void OpenURL(string url);
}

public static partial class Application
{
    /// <summary>Where <see cref="OpenURL"/> sends addresses; null headless.</summary>
    public static IUrlOpener? UrlOpener { get; set; }

    /// <summary>The addresses handed to <see cref="OpenURL"/> while headless, newest last.</summary>
    internal static readonly List<string> OpenedUrls = new();

    /// <summary>
    /// Opens the address in the desktop's browser (or the app of its scheme). Only absolute
    /// addresses are handed on, never local files: anything else is logged and dropped.
    /// </summary>
    public static void OpenURL(string url)
    {
        if (!IsOpenable(url, out var reason))
        {
            Debug.LogError($"OpenURL: '{url}' is not opened: {reason}");
            return;
        }
        if (UrlOpener is { } opener) opener.OpenURL(url);
        else lock (OpenedUrls) OpenedUrls.Add(url);
    }

    internal static bool IsOpenable(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "it is not an absolute address";
            return false;
        }
        if (uri.IsFile || uri.IsUnc)
        {
            reason = "local files are not opened";
            return false;
        }
        if (url.Any(char.IsControl))
        {
            reason = "it holds control characters";
            return false;
        }
        return true;
    }
}
