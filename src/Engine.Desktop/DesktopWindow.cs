using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;

namespace Engine.Desktop;

using Color = Raylib_cs.Color;

/// <summary>Thrown when there is no display to open the window on.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>The program's one window: a resizable GL window with a 60 fps frame pace.</summary>
public sealed class DesktopWindow : IDisposable
{
    private bool _open;

    private DesktopWindow() => _open = true;

    /// <summary>Opens the window, or throws <see cref="DisplayUnavailableException"/> with the reason.</summary>
    public static DesktopWindow Open(string title, int width, int height, int targetFps = 60)
    {
        // The native window library dies on a missing display instead of reporting it: ask first.
        // The probe's connection stays open until the window has its own: an X server with no
        // client left resets, and a connection made during the reset fails.
        if (!DisplayProbe.TryConnect(out var probe, out var reason))
            throw new DisplayUnavailableException(reason);
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            DisplayProbe.Disconnect(probe);
        }
        if (!Raylib.IsWindowReady())
            throw new DisplayUnavailableException("the window could not be opened (no usable OpenGL 3.3 context)");
        // Escape belongs to the game, which asks to quit through its own logic.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFps);
        return new DesktopWindow();
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>The framebuffer size in pixels.</summary>
    public int Width => Raylib.GetRenderWidth();

    public int Height => Raylib.GetRenderHeight();

    /// <summary>Seconds the last frame took.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    public void BeginFrame(SKColor clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(clear.Red, clear.Green, clear.Blue, clear.Alpha));
    }

    public void EndFrame() => Raylib.EndDrawing();

    /// <summary>
    /// Saves what has been drawn so far in this frame as a PNG of the framebuffer's size.
    /// Call it before <see cref="EndFrame"/>, while the frame is still in the back buffer.
    /// </summary>
    public unsafe void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new IOException("the framebuffer could not be read");
            var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var pixels = SKImage.FromPixels(info, (nint)image.Data, image.Width * 4)
                ?? throw new IOException("the framebuffer could not be read");
            using var png = pixels.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new IOException("the screenshot could not be encoded");
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using var file = File.Create(full);
            png.SaveTo(file);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        Raylib.CloseWindow();
    }
}

/// <summary>Tells whether a window can be opened here, without touching the window library.</summary>
internal static class DisplayProbe
{
    // The library stays loaded: the window library loads it too.
    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    /// <summary>Connects to the display; the connection is handed to <see cref="Disconnect"/>.</summary>
    public static bool TryConnect(out nint connection, out string reason)
    {
        connection = 0;
        reason = "";
        if (!OperatingSystem.IsLinux())
            return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display: DISPLAY is not set (run under a desktop session or xvfb-run -a)";
            return false;
        }
        try
        {
            connection = XOpenDisplay(0);
            if (connection != 0)
                return true;
            reason = $"no display: cannot connect to the X server at DISPLAY={display}";
            return false;
        }
        catch (DllNotFoundException)
        {
            reason = "no display: libX11.so.6 is not installed";
            return false;
        }
    }

    public static void Disconnect(nint connection)
    {
        if (connection != 0)
            XCloseDisplay(connection);
    }
}
