namespace Engine;

/// <summary>The system clipboard and the desktop's way of opening addresses; the desktop backend installs one.</summary>
public interface IPlatformServices
{
    string GetClipboard();

    void SetClipboard(string text);

    /// <summary>Hands an absolute address to the system (browser or the app that serves its scheme).</summary>
    void OpenURL(string url);
}

/// <summary>The clipboard. Headless it is a text kept in memory.</summary>
public static class Clipboard
{
    static string s_headless = "";

    public static string text
    {
        get => Application.Platform?.GetClipboard() ?? s_headless;
        set
        {
            value ??= "";
            if (Application.Platform is { } p) p.SetClipboard(value);
            else s_headless = value;
        }
    }
}

public static partial class Application
{
    /// <summary>The platform services in use; null headless.</summary>
    public static IPlatformServices? Platform { get; set; }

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
        if (Platform is { } p) p.OpenURL(url);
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
