/*
 * Install registers an instance with the application; OpenURL then picks a program by operating
 * system, starts it and returns without waiting.
 */
using System.Diagnostics;

namespace Engine.Desktop.Platform;

/// <summary>Opens addresses with the desktop's opener ("xdg-open" on Linux), started directly, never through a shell.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public static void Install() => Application.UrlOpener = new DesktopUrlOpener();

    public void OpenURL(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var info = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // ArgumentList does the quoting, so an address containing spaces still arrives as one
            // argument.
            info.ArgumentList.Add(url);
            // Disposing releases the handle only; the opener keeps running.
            using var process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A missing opener lands here as Win32Exception; its exit code is never read.
            Debug.LogError($"OpenURL: '{url}' could not be opened: {e.Message}");
        }
    }
}
