using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A scene with an event system and an overlay canvas under the 1136 x 640 scaler, and pointer helpers.</summary>
public abstract class UiTest : EngineTest
{
    protected readonly Canvas Canvas;
    protected readonly EventSystem Events;

    protected UiTest()
    {
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("Canvas");
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
    }

    /// <summary>A child with a component, centred anchors, at an anchored position and size (canvas units).</summary>
    protected static T Add<T>(Component parent, string name, float x = 0, float y = 0, float w = 100, float h = 100) where T : Component
    {
        var go = new GameObject(name);
        var c = go.AddComponent<T>();
        go.AddComponent<RectTransform>();
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent.transform, false);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return c;
    }

    /// <summary>One frame with the pointer at (x, y) screen pixels, y up, and the button held or not.</summary>
    protected void Pointer(float x, float y, bool down)
    {
        Input.BeginFrame();
        Input.FeedPointer(new Vector2(x, y));
        Input.FeedButton(0, down);
        Frame();
    }

    /// <summary>Press at a point, move through the others, release at the last; one frame each.</summary>
    protected void Gesture(params (float X, float Y)[] points)
    {
        Pointer(points[0].X, points[0].Y, false);
        for (var i = 0; i < points.Length; i++) Pointer(points[i].X, points[i].Y, true);
        Pointer(points[^1].X, points[^1].Y, false);
    }

    protected void Keys(string typed = "", params KeyCode[] held)
    {
        Input.BeginFrame();
        foreach (var k in held) Input.FeedKey(k, true);
        foreach (var c in typed) Input.FeedText(c);
        Frame();
        Input.BeginFrame();
        foreach (var k in held) Input.FeedKey(k, false);
        Frame();
    }

    protected static UiDrawItem[] DrawItems()
    {
        var list = new UiDrawList();
        list.Build();
        return list.Items.ToArray();
    }
}

/// <summary>Writes each pointer event it gets into a journal, with the event's positions.</summary>
public sealed class PointerJournal : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> Events = new();
    public readonly List<PointerEventData> Data = new();

    void Note(string what, PointerEventData d)
    {
        Events.Add($"{name}.{what}");
        Data.Add(new PointerEventData(d.eventSystem) { position = d.position, delta = d.delta, pressPosition = d.pressPosition, dragging = d.dragging });
    }

    public void OnPointerDown(PointerEventData d) => Note("Down", d);
    public void OnPointerUp(PointerEventData d) => Note("Up", d);
    public void OnPointerClick(PointerEventData d) => Note("Click", d);
    public void OnBeginDrag(PointerEventData d) => Note("BeginDrag", d);
    public void OnDrag(PointerEventData d) => Note("Drag", d);
    public void OnEndDrag(PointerEventData d) => Note("EndDrag", d);
    public void OnDrop(PointerEventData d) => Note("Drop", d);
    public void OnPointerEnter(PointerEventData d) => Note("Enter", d);
    public void OnPointerExit(PointerEventData d) => Note("Exit", d);
}
