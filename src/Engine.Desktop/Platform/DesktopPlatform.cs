using System.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop.Platform;

/// <summary>
/// The clipboard through the window (Raylib), and addresses opened with the desktop's opener
/// ("xdg-open" on Linux) started directly, never through a shell.
/// </summary>
public sealed class DesktopPlatform : IPlatformServices
{
    public static void Install() => Application.Platform = new DesktopPlatform();

    public string GetClipboard()
    {
        if (!Raylib.IsWindowReady()) return "";
        return Raylib.GetClipboardText_() ?? "";
    }

    public void SetClipboard(string text)
    {
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text ?? "");
    }

    public void OpenURL(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var info = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(url);
            using var process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogError($"OpenURL: '{url}' could not be opened: {e.Message}");
        }
    }
}
