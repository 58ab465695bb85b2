using Engine.Desktop.Input;
using Engine.Desktop.Text;
using Engine.UI;
using SkiaSharp;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine in the window: one engine frame per window frame with the real delta, the
/// scene drawn from the frame's draw step, the screen size kept current, pause and resume when
/// the window is minimised and restored, and the engine shut down when the window closes.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int LogicalWidth = 1136;
    public const int LogicalHeight = 640;

    private readonly DesktopWindow _window;
    private readonly SceneRenderer _renderer;
    private readonly DesktopInput _input = new();
    private int _fps;
    private bool _paused;
    private Audio.RaylibAudio? _audio;

    private DesktopHost(DesktopWindow window, SceneRenderer renderer)
    {
        _window = window;
        _renderer = renderer;
    }

    public SceneRenderer Renderer => _renderer;

    /// <summary>When set, every frame advances the engine by this many seconds instead of the real frame time.</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>The window's input as the engine reads it; a pointer script can stand in for the mouse.</summary>
    public DesktopInput Input => _input;

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> without a display.</summary>
    public static DesktopHost Open(string title, FontChain fonts)
    {
        var fps = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
        var window = DesktopWindow.Open(title, LogicalWidth, LogicalHeight, fps);
        var host = new DesktopHost(window, new SceneRenderer(fonts) { FontResolver = DesktopServices.ResolvePackFont }) { _fps = fps, _audio = DesktopServices.Install() };
        Screen.SetSize(window.Width, window.Height);
        Screen.ResolutionRequested += host.OnResolutionRequested;
        EngineLoop.DrawHook = host._renderer.Draw;
        EngineLoop.InputHook = host._input.Read;
        GUIUtility.Clipboard = new DesktopClipboard();
        TextMetrics.Source = new DesktopGlyphSource(fonts);
        return host;
    }

    /// <summary>
    /// Runs frames until the window is closed, the engine asks to quit, or <paramref name="frames"/>
    /// frames have run, then shuts the engine down. The last frame is saved to
    /// <paramref name="screenshot"/> when given; a failure to save it is thrown after the shutdown.
    /// </summary>
    public void Run(int? frames = null, string? screenshot = null)
    {
        Exception? saveError = null;
        var frame = 0;
        while (true)
        {
            frame++;
            // The frame after a close request is the last one, so that it can be saved.
            var last = frame == frames || _window.CloseRequested || Application.isQuitting;
            Step(last ? screenshot : null, ref saveError);
            if (last)
                break;
        }
        EngineLoop.Shutdown();
        if (saveError is not null)
            throw new IOException($"the screenshot could not be saved to {screenshot}: {saveError.Message}", saveError);
    }

    private void Step(string? saveTo, ref Exception? saveError)
    {
        Screen.SetSize(_window.Width, _window.Height);
        FollowTargetFrameRate();
        FollowMinimised();
        _window.BeginFrame(SKColors.Black);
        EngineLoop.Step(FixedFrameTime ?? _window.FrameTime);
        if (saveTo is not null)
        {
            try
            {
                _window.SaveScreenshot(saveTo);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                saveError = e;
            }
        }
        _window.EndFrame();
        _renderer.EndFrame();
    }

    private void FollowTargetFrameRate()
    {
        var wanted = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
        if (wanted == _fps)
            return;
        _fps = wanted;
        Raylib_cs.Raylib.SetTargetFPS(wanted);
    }

    private void FollowMinimised()
    {
        var minimised = Raylib_cs.Raylib.IsWindowMinimized();
        if (minimised == _paused)
            return;
        _paused = minimised;
        EngineLoop.SetPaused(minimised);
    }

    private void OnResolutionRequested(int width, int height, bool fullScreen)
    {
        if (fullScreen != Raylib_cs.Raylib.IsWindowFullscreen())
            Raylib_cs.Raylib.ToggleFullscreen();
        if (!fullScreen)
            Raylib_cs.Raylib.SetWindowSize(width, height);
    }

    public void Dispose()
    {
        Screen.ResolutionRequested -= OnResolutionRequested;
        if (EngineLoop.DrawHook == _renderer.Draw)
            EngineLoop.DrawHook = null;
        if (EngineLoop.InputHook == _input.Read)
            EngineLoop.InputHook = null;
        if (TextMetrics.Source is DesktopGlyphSource)
            TextMetrics.Source = TextMetrics.Fixed;
        _renderer.Dispose();
        _audio?.Dispose();
        _window.Dispose();
    }
}
