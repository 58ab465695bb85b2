using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Which way a slider or scroll bar grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>Helpers shared by the slider and the scroll bar: the axis and the pointer's place along it.</summary>
internal static class Track
{
    public static int Axis(SliderDirection d) => d is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    public static bool Reversed(SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Where a screen point lies along <paramref name="area"/>'s axis, 0..1 (unclamped).</summary>
    public static float Along(RectTransform area, Vector2 screen, SliderDirection d)
    {
        var local = area.InverseTransformPoint(new Vector3(screen.x, screen.y, 0f));
        var r = area.rect;
        var axis = Axis(d);
        var size = axis == 0 ? r.width : r.height;
        if (size <= 0f) return 0f;
        var t = ((axis == 0 ? local.x - r.xMin : local.y - r.yMin)) / size;
        return Reversed(d) ? 1f - t : t;
    }

    /// <summary>Spans a rectangle from <paramref name="from"/> to <paramref name="to"/> of its parent along the axis, and all of it across.</summary>
    public static void Place(RectTransform? rt, SliderDirection d, float from, float to)
    {
        if (rt is null) return;
        var axis = Axis(d);
        if (Reversed(d)) (from, to) = (1f - to, 1f - from);
        // Across the axis the rectangle spans its parent.
        var min = Vector2.zero;
        var max = Vector2.one;
        min[axis] = from;
        max[axis] = to;
        rt.anchorMin = min;
        rt.anchorMax = max;
    }
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by dragging along the
/// slider: the fill rectangle spans up to the value, the handle sits at it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public sealed class SliderEvent : UIEvent<float> { }

    [SerializeField("fillRect")] RectTransform? m_FillRect;
    [SerializeField("handleRect")] RectTransform? m_HandleRect;
    [SerializeField("direction")] SliderDirection m_Direction = SliderDirection.LeftToRight;
    [SerializeField("minValue")] float m_MinValue;
    [SerializeField("maxValue")] float m_MaxValue = 1f;
    [SerializeField("wholeNumbers")] bool m_WholeNumbers;
    [SerializeField("value")] float m_Value;

    public SliderEvent onValueChanged { get; set; } = new();

    public RectTransform? fillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public SliderDirection direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    public float minValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value, true); } }
    public float maxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value, true); } }
    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, true); } }

    public float value { get => Clamp(m_Value); set => Set(value, true); }

    public float normalizedValue
    {
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0f : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    float Clamp(float v)
    {
        var lo = MathF.Min(m_MinValue, m_MaxValue);
        var hi = MathF.Max(m_MinValue, m_MaxValue);
        v = Mathf.Clamp(v, lo, hi);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float input, bool notify)
    {
        var v = Clamp(input);
        var changed = m_Value != v;
        m_Value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Value = Clamp(m_Value);
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        var n = normalizedValue;
        Track.Place(m_FillRect, m_Direction, 0f, n);
        Track.Place(m_HandleRect, m_Direction, n, n);
    }

    /// <summary>The rectangle the pointer is measured against: the handle's area, else the fill's, else the slider.</summary>
    RectTransform DragArea => m_HandleRect?.parent as RectTransform ?? m_FillRect?.parent as RectTransform ?? rectTransform;

    void UpdateDrag(PointerEventData eventData) => normalizedValue = Mathf.Clamp01(Track.Along(DragArea, eventData.position, m_Direction));

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}

/// <summary>
/// A scroll bar: a handle covering <see cref="size"/> of the track at <see cref="value"/> (0..1),
/// moved by dragging it; <see cref="numberOfSteps"/> above 1 snaps the value to steps.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public sealed class ScrollEvent : UIEvent<float> { }

    [SerializeField("handleRect")] RectTransform? m_HandleRect;
    [SerializeField("direction")] SliderDirection m_Direction = SliderDirection.LeftToRight;
    [SerializeField("value")] float m_Value;
    [SerializeField("size")] float m_Size = 0.2f;
    [SerializeField("numberOfSteps")] int m_NumberOfSteps;

    float m_GrabOffset;

    public ScrollEvent onValueChanged { get; set; } = new();

    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public SliderDirection direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    public float size { get => m_Size; set { m_Size = Mathf.Clamp01(value); UpdateVisuals(); } }
    public int numberOfSteps { get => m_NumberOfSteps; set { m_NumberOfSteps = Math.Max(0, value); Set(m_Value, true); } }

    public float value
    {
        get
        {
            var v = Mathf.Clamp01(m_Value);
            if (m_NumberOfSteps > 1) v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    void Set(float input, bool notify)
    {
        var before = value;
        m_Value = Mathf.Clamp01(input);
        UpdateVisuals();
        if (notify && before != value) onValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        var start = value * (1f - m_Size);
        Track.Place(m_HandleRect, m_Direction, start, start + m_Size);
    }

    RectTransform Area => m_HandleRect?.parent as RectTransform ?? rectTransform;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // Grabbing the handle keeps the point grabbed under the pointer; grabbing the track centres it.
        var at = Track.Along(Area, eventData.pressPosition, m_Direction);
        var start = value * (1f - m_Size);
        m_GrabOffset = at >= start && at <= start + m_Size ? at - start : m_Size / 2f;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        var at = Track.Along(Area, eventData.position, m_Direction);
        var room = 1f - m_Size;
        value = room <= 0f ? 0f : Mathf.Clamp01((at - m_GrabOffset) / room);
    }
}
