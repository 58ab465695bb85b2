using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Text;
using Engine.UI;

namespace Bench.Desktop;

/// <summary>
/// One frame through the desktop backend under a display (Xvfb): 300 sprites and 50 text labels on
/// an overlay canvas, each moving a little every frame, drawn by the scene renderer into the
/// window. The frame pace is off, so the figure is the cost of a frame. The peer is the same window
/// frame with nothing to draw, and the same frame with its labels drawn each as one laid-out picture
/// (<see cref="Labels"/> "LaidOut", the way before labels were drawn from their meshes). Run with
/// DISPLAY set (xvfb-run -a).
/// </summary>
[MemoryDiagnoser]
public class DesktopFrameBench
{
    DesktopWindow? _window;
    SceneRenderer? _renderer;
    FontChain? _fonts;
    readonly List<RectTransform> _moving = new();
    readonly List<Transform> _movingSprites = new();

    /// <summary>The 300 sprites as UI images on the canvas, or as sprite renderers seen by a camera.</summary>
    [Params("UiImages", "SpriteRenderers")]
    public string Sprites = "UiImages";

    /// <summary>Labels drawn from their meshes through the glyph atlas, or each as one laid-out picture.</summary>
    [Params("FromMeshes", "LaidOut")]
    public string Labels = "FromMeshes";
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        EngineLoop.ResetForTests();
        _window = DesktopWindow.Open("bench", 1136, 640, 100_000);
        Raylib_cs.Raylib.SetTargetFPS(0);
        var fontFolder = Path.Combine(FindRoot(), "src", "App", "Resources", "Fonts");
        _fonts = DesktopFonts.Load(fontFolder);
        _renderer = new SceneRenderer(_fonts) { DrawLabelsFromMeshes = Labels == "FromMeshes" };
        TextMetrics.Source = new DesktopGlyphSource(_fonts);
        Screen.SetSize(_window.Width, _window.Height);

        var tex = new Texture2D(32, 32);
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
                tex.SetPixel(x, y, new Color(x / 31f, y / 31f, 0.5f, 1f));
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.gameObject.AddComponent<CanvasScaler>();
        if (Sprites == "SpriteRenderers")
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.orthographicSize = 320;
            cam.transform.position = new Vector3(0, 0, -100);
            cam.clearFlags = CameraClearFlags.Depth;
            var worldSprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 0.8f);
            for (var i = 0; i < 300; i++)
            {
                var sr = new GameObject("s" + i).AddComponent<SpriteRenderer>();
                sr.sprite = worldSprite;
                sr.transform.position = new Vector3(-540 + i % 25 * 44, -300 + i / 25 * 48, 0);
                _movingSprites.Add(sr.transform);
            }
        }
        for (var i = 0; i < (Sprites == "UiImages" ? 300 : 0); i++)
        {
            var image = new GameObject("s" + i).AddComponent<Image>();
            image.sprite = sprite;
            var rt = image.rectTransform;
            rt.SetParent(canvas.transform, false);
            rt.sizeDelta = new Vector2(40, 40);
            rt.anchoredPosition = new Vector2(-540 + i % 25 * 44, -300 + i / 25 * 48);
            _moving.Add(rt);
        }
        for (var i = 0; i < 50; i++)
        {
            var label = new GameObject("t" + i).AddComponent<Text>();
            label.text = i % 3 == 0 ? "分数 " + i : i % 3 == 1 ? "คะแนน " + i : "Score " + i;
            label.fontSize = 20;
            label.color = Color.white;
            var rt = label.rectTransform;
            rt.SetParent(canvas.transform, false);
            rt.sizeDelta = new Vector2(160, 30);
            rt.anchoredPosition = new Vector2(-480 + i % 5 * 200, -280 + i / 5 * 60);
            _moving.Add(rt);
        }
        for (var i = 0; i < 10; i++) Frame();
    }

    static string FindRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Shell.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("Shell.slnx not found above " + AppContext.BaseDirectory);
    }

    [Benchmark]
    public void Frame()
    {
        // Whole-pixel steps: the labels' pictures stay cached, as they do when a UI slides.
        var dx = (_frame++ % 2 == 0) ? 1f : -1f;
        for (var i = 0; i < _moving.Count; i++)
        {
            var p = _moving[i].anchoredPosition;
            _moving[i].anchoredPosition = new Vector2(p.x + dx, p.y);
        }
        for (var i = 0; i < _movingSprites.Count; i++)
            _movingSprites[i].position += new Vector3(dx, 0, 0);
        _window!.BeginFrame(SkiaSharp.SKColors.Black);
        _renderer!.Draw();
        _window.EndFrame();
        _renderer.EndFrame();
    }

    [Benchmark(Baseline = true)]
    public void EmptyWindowFrame()
    {
        _window!.BeginFrame(SkiaSharp.SKColors.Black);
        _window.EndFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer?.Dispose();
        _fonts?.Dispose();
        _window?.Dispose();
        EngineLoop.ResetForTests();
    }
}
