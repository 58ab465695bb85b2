using BenchmarkDotNet.Attributes;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Bench.Engine;

/// <summary>
/// A headless UI frame with the pointer dragging across a screen of 40 panels, each with a button,
/// a label, a filled bar and a toggle (200 graphics), over a scroll view of 40 rows: the event
/// system's raycast and events, the scroll view's layout, labels sized to their text, the draw list. The goal is 0 bytes per
/// steady frame. The peer is the draw list alone, the floor of any frame that draws.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    readonly UiDrawList _list = new();
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        EngineLoop.ResetForTests();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        for (var i = 0; i < 40; i++)
        {
            var panel = Add<Image>(canvas, "panel" + i, -500 + i % 8 * 120, -250 + i / 8 * 110, 110, 100);
            Add<Image>(panel, "button", 0, 30, 90, 30).gameObject.AddComponent<Button>().onClick.AddListener(() => { });
            var label = Add<Text>(panel, "label", 0, 0, 100, 20);
            label.text = "Label " + i;
            label.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            var bar = Add<Image>(panel, "bar", 0, -20, 90, 10);
            bar.type = ImageType.Filled;
            bar.fillMethod = Image.FillMethod.Horizontal;
            bar.fillAmount = 0.5f;
            Add<Image>(panel, "toggle", 30, -40, 20, 20).gameObject.AddComponent<Toggle>();
        }
        var view = Add<Image>(canvas, "view", 450, 0, 200, 500);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = Add<Image>(view, "content", 0, 0, 200, 40 * 60);
        content.rectTransform.anchorMin = content.rectTransform.anchorMax = new Vector2(0.5f, 1);
        content.rectTransform.pivot = new Vector2(0.5f, 1);
        content.rectTransform.anchoredPosition = Vector2.zero;
        scroll.content = content.rectTransform;
        for (var i = 0; i < 40; i++) Add<Image>(content, "row" + i, 0, 1170 - i * 60, 180, 50);
        for (var i = 0; i < 5; i++) Frame();
    }

    static T Add<T>(Component parent, string name, float x, float y, float w, float h) where T : Component
    {
        var go = new GameObject(name);
        var c = go.AddComponent<T>();
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent.transform, false);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return c;
    }

    /// <summary>The pointer sweeps down the scroll view with the button held, 120 frames a sweep, then lets go.</summary>
    [Benchmark]
    public void Frame()
    {
        var phase = _frame++ % 120;
        Input.BeginFrame();
        Input.FeedPointer(new Vector2(1018, 560 - phase * 4));
        Input.FeedButton(0, phase < 110);
        EngineLoop.Step(1f / 60f);
        _list.Build();
    }

    [Benchmark(Baseline = true)]
    public int DrawListOnly()
    {
        _list.Build();
        return _list.Items.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();
}
