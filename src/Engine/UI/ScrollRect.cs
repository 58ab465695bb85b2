/*
 * Moves a content rectangle within a view in answer to pointer drags, wheel input, scrollbars and
 * leftover speed. The event handlers and the normalized-position setters change the content's
 * anchoredPosition directly, while LateUpdate does what takes time: springing back, coasting,
 * measuring drag speed and reporting movement. The calculations rest on two cached rectangles in
 * the view's local space, which UpdateBounds refreshes and which go stale once the content moves,
 * so UpdateBounds must run before CalculateOffset. Scrollbars and onValueChanged are driven by
 * comparing the position with that of the previous LateUpdate, so several moves within a frame
 * give one notification.
 */
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A scroll view: dragging moves <see cref="content"/> inside <see cref="viewport"/> along the
/// enabled axes. Released, the content keeps moving with its <see cref="velocity"/>, slowed by
/// <see cref="decelerationRate"/> (the share of speed left after one second) while
/// <see cref="inertia"/> is on. Pulled past its edge it stretches (elastic: less the further it goes)
/// and springs back over about <see cref="elasticity"/> seconds, or stops at the edge (clamped).
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero, so no edge holds the content. Elastic lets
    /// it pass an edge and leaves LateUpdate to spring it back, while Clamped applies the full
    /// correction in the same step as the move.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    [SerializeField("content")] RectTransform? m_Content;
    [SerializeField("horizontal")] bool m_Horizontal = true;
    [SerializeField("vertical")] bool m_Vertical = true;
    [SerializeField("movementType")] MovementType m_MovementType = MovementType.Elastic;
    [SerializeField("elasticity")] float m_Elasticity = 0.1f;
    [SerializeField("inertia")] bool m_Inertia = true;
    [SerializeField("decelerationRate")] float m_DecelerationRate = 0.135f;
    [SerializeField("scrollSensitivity")] float m_ScrollSensitivity = 1f;
    [SerializeField("viewport")] RectTransform? m_Viewport;
    [SerializeField("horizontalScrollbar")] Scrollbar? m_HorizontalScrollbar;
    [SerializeField("verticalScrollbar")] Scrollbar? m_VerticalScrollbar;

    Vector2 m_Velocity;
    bool m_Dragging;
    /// <summary>
    /// Cursor and content position as they were when the drag began. OnDrag works from this pair
    /// rather than from the previous event.
    /// </summary>
    Vector2 m_PointerStartLocalCursor;
    Vector2 m_ContentStartPosition;
    /// <summary>
    /// Position at the end of the last LateUpdate, and written only there. Both the drag speed and
    /// the change notification are differences from it, so updating it elsewhere would hide
    /// movement from them.
    /// </summary>
    Vector2 m_PrevPosition;
    Rect m_ViewBounds;
    /// <summary>
    /// Not always the true rectangle: MeasureBounds widens it to the view's size when the content
    /// is smaller, so its size is never below the view's on either axis while content is set.
    /// </summary>
    Rect m_ContentBounds;
    /// <summary>
    /// Scratch space for MeasureBounds, kept so that measuring several times a frame allocates
    /// nothing.
    /// </summary>
    readonly Vector3[] m_Corners = new Vector3[4];

    /// <summary>
    /// viewRect and rectTransform cast transform to RectTransform, and that cast throws on any
    /// other kind of transform.
    /// </summary>
    internal override bool NeedsRectTransform => true;

    public ScrollRectEvent onValueChanged { get; set; } = new();

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public RectTransform? viewport { get => m_Viewport; set => m_Viewport = value; }

    /// <summary>
    /// The listener moves together with the reference. If it stayed on the old bar, that bar would
    /// go on scrolling this content.
    /// </summary>
    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            m_HorizontalScrollbar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            m_HorizontalScrollbar = value;
            value?.onValueChanged.AddListener(SetHorizontalNormalizedPosition);
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            m_VerticalScrollbar = value;
            value?.onValueChanged.AddListener(SetVerticalNormalizedPosition);
        }
    }

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    public RectTransform viewRect => m_Viewport ?? (RectTransform)transform;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>
    /// On each axis 0 lines up the minimum edges (left or bottom) and 1 the maximum edges (right or
    /// top). A vertical list therefore shows its top at 1.
    /// </summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    void SetHorizontalNormalizedPosition(float v) => SetNormalizedPosition(v, 0);
    void SetVerticalNormalizedPosition(float v) => SetNormalizedPosition(v, 1);

    public void StopMovement() => m_Velocity = Vector2.zero;

    protected override void OnEnable()
    {
        m_HorizontalScrollbar?.onValueChanged.AddListener(SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.onValueChanged.AddListener(SetVerticalNormalizedPosition);
    }

    protected override void OnDisable()
    {
        m_HorizontalScrollbar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        // Ends a drag in progress, so after re-enabling OnDrag ignores events until a new
        // OnBeginDrag has recorded fresh start points.
        m_Dragging = false;
        m_Velocity = Vector2.zero;
    }

    /// <summary>The bounds of the view and of the content, both in the view's local units.</summary>
    void UpdateBounds()
    {
        // Eight walks up through the same parents' rectangles.
        Transform.BeginReadPass();
        // The read pass must be closed even when measuring throws, hence the finally.
        try
        {
            MeasureBounds();
        }
        finally
        {
            Transform.EndReadPass();
        }
    }

    /// <summary>
    /// Takes the content's four corners into the view's space and keeps their extremes, so scaled
    /// or rotated content is measured by its enclosing upright box.
    /// </summary>
    void MeasureBounds()
    {
        var view = viewRect;
        m_ViewBounds = view.rect;
        if (m_Content is null) { m_ContentBounds = default; return; }
        m_Content.GetWorldCorners(m_Corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(m_Corners[i]);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        var b = Rect.MinMaxRect(x0, y0, x1, y1);
        // Content smaller than the view is held against the pivot's side of the view.
        var pivot = m_Content.pivot;
        // With a view of 0..100 and content 60 wide at pivot 0.5, resting at 20..80, extra is 40
        // and the box becomes 0..100, which needs no correction. Moved to 30..90 it becomes
        // 10..110, and CalculateOffset pulls it back by 10.
        if (b.width < m_ViewBounds.width)
        {
            var extra = m_ViewBounds.width - b.width;
            b = new Rect(b.x - extra * pivot.x, b.y, m_ViewBounds.width, b.height);
        }
        if (b.height < m_ViewBounds.height)
        {
            var extra = m_ViewBounds.height - b.height;
            b = new Rect(b.x, b.y - extra * pivot.y, b.width, m_ViewBounds.height);
        }
        m_ContentBounds = b;
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to fill the view again.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (m_MovementType == MovementType.Unrestricted) return offset;
        // Working on copies keeps the cached bounds at the content's real position; delta is only
        // a trial move.
        var min = m_ContentBounds.min;
        var max = m_ContentBounds.max;
        if (m_Horizontal)
        {
            min.x += delta.x; max.x += delta.x;
            // With a view of 0..100 and content of 0..300, a delta of 20 puts the left edge at 20
            // and gives an offset of -20. Both tests can't hold at once, because the measured
            // content is at least as wide as the view.
            if (min.x > m_ViewBounds.xMin) offset.x = m_ViewBounds.xMin - min.x;
            else if (max.x < m_ViewBounds.xMax) offset.x = m_ViewBounds.xMax - max.x;
        }
        if (m_Vertical)
        {
            min.y += delta.y; max.y += delta.y;
            if (max.y < m_ViewBounds.yMax) offset.y = m_ViewBounds.yMax - max.y;
            else if (min.y > m_ViewBounds.yMin) offset.y = m_ViewBounds.yMin - min.y;
        }
        return offset;
    }

    /// <summary>
    /// Turns a raw overshoot into the smaller one shown, keeping its sign. In a view of 100, an
    /// overshoot of 100 gives (1 - 1/1.55) * 100, about 35.5, and however far the pull goes the
    /// result stays below the view size. An empty view returns 0 and avoids the division.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Uses the screen point directly as a world point at z 0. The result is false when the
    /// transform yields NaN, which OnDrag must not let into the content's position.
    /// </summary>
    bool LocalCursor(Vector2 screen, out Vector2 local)
    {
        var p = viewRect.InverseTransformPoint(new Vector3(screen.x, screen.y, 0f));
        local = new Vector2(p.x, p.y);
        return !float.IsNaN(p.x) && !float.IsNaN(p.y);
    }

    /// <summary>
    /// Stops coasting content before any drag starts. Elastic spring-back still runs, since
    /// m_Dragging is not set yet.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) m_Velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || m_Content is null) return;
        UpdateBounds();
        LocalCursor(eventData.position, out m_PointerStartLocalCursor);
        m_ContentStartPosition = m_Content.anchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || m_Content is null) return;
        if (!LocalCursor(eventData.position, out var cursor)) return;
        UpdateBounds();
        // Measured from the start of the drag, so rubber-band damping does not build up from event
        // to event and pulling back retraces the same path.
        var position = m_ContentStartPosition + (cursor - m_PointerStartLocalCursor);
        // The bounds describe where the content is now, so the trial move is the difference from
        // its current position, not from the drag's start.
        var offset = CalculateOffset(position - m_Content.anchoredPosition);
        position += offset;
        // The position now sits on the edge. Subtracting the damped offset puts part of the
        // overshoot back: an offset of -100 in a view of 100 leaves the content about 35.5 past
        // the edge.
        if (m_MovementType == MovementType.Elastic)
        {
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, m_ViewBounds.width);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, m_ViewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) m_Dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || m_Content is null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // Wheel up moves the content down, as on a page.
        delta.y *= -1f;
        // With a single axis enabled, the stronger of the two wheel directions drives it, so a
        // sideways wheel can scroll a vertical list.
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0f;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0f;
        }
        var position = m_Content.anchoredPosition + delta * m_ScrollSensitivity;
        // Only Clamped is corrected here. Elastic content may be wheeled past its edge, and
        // LateUpdate then brings it back.
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Keeps the old coordinate on a disabled axis, and measures again after a real move so that
    /// the cached bounds match the new position.
    /// </summary>
    void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content is null) return;
        var old = m_Content.anchoredPosition;
        if (!m_Horizontal) position.x = old.x;
        if (!m_Vertical) position.y = old.y;
        if (position == old) return;
        m_Content.anchoredPosition = position;
        UpdateBounds();
    }

    protected override void LateUpdate()
    {
        if (m_Content is null) return;
        UpdateBounds();
        // Unscaled time keeps scrolling independent of the game's time scale.
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (!m_Dragging && (offset != Vector2.zero || m_Velocity != Vector2.zero) && dt > 0f)
        {
            var position = m_Content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                // The spring is chosen per axis and does not depend on inertia, so one axis can
                // spring back while the other coasts.
                if (m_MovementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    var speed = m_Velocity[axis];
                    var target = position[axis] + offset[axis];
                    position[axis] = SmoothDamp(position[axis], target, ref speed, m_Elasticity, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    var v = m_Velocity;
                    v[axis] = speed;
                    m_Velocity = v;
                }
                else if (m_Inertia)
                {
                    var v = m_Velocity;
                    // Raising the rate to the power dt makes the speed left depend on elapsed
                    // time, not on frame count. At 0.135, a speed of 1000 falls to about 367 after
                    // half a second and to 135 after a full one. Speeds under 1 are cut to 0, as
                    // decay alone would only approach it.
                    v[axis] *= MathF.Pow(m_DecelerationRate, dt);
                    if (MathF.Abs(v[axis]) < 1f) v[axis] = 0f;
                    m_Velocity = v;
                    position[axis] += m_Velocity[axis] * dt;
                }
                else
                {
                    var v = m_Velocity;
                    v[axis] = 0f;
                    m_Velocity = v;
                }
            }
            if (m_MovementType == MovementType.Clamped)
            {
                // The coasting step may have crossed an edge, so the new position is checked again
                // before it is applied.
                offset = CalculateOffset(position - m_Content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        // Tracks speed during the drag so that the content can coast on release. Blending evens
        // out jerky input: with dt 0.02 the weight is 0.2, so a measured 500 lifts a speed of 0 to
        // 100.
        if (m_Dragging && m_Inertia && dt > 0f)
        {
            var now = m_Content.anchoredPosition;
            var newVelocity = (now - m_PrevPosition) / dt;
            m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, dt * 10f);
        }
        var current = m_Content.anchoredPosition;
        if (current != m_PrevPosition)
        {
            UpdateScrollbars();
            onValueChanged.Invoke(normalizedPosition);
        }
        // Stores the value read before the listeners ran, so a move made by a listener is noticed
        // in the next LateUpdate.
        m_PrevPosition = current;
    }

    void UpdateScrollbars()
    {
        if (m_HorizontalScrollbar is not null)
        {
            // The handle shows the visible share: a view of 100 over content of 400 gives 0.25.
            // The value is then set without notifying, because a notification would come back
            // through SetNormalizedPosition, which can zero the velocity.
            m_HorizontalScrollbar.size = m_ContentBounds.width > 0f ? Mathf.Clamp01(m_ViewBounds.width / m_ContentBounds.width) : 1f;
            m_HorizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar is not null)
        {
            m_VerticalScrollbar.size = m_ContentBounds.height > 0f ? Mathf.Clamp01(m_ViewBounds.height / m_ContentBounds.height) : 1f;
            m_VerticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = m_ContentBounds.size[axis];
        var viewSize = m_ViewBounds.size[axis];
        // Nothing is hidden, so there is no range to divide by; the answer is just one end or the
        // other.
        if (contentSize <= viewSize)
            return m_ViewBounds.min[axis] > m_ContentBounds.min[axis] ? 1f : 0f;
        // With a view of 0..100 and content of -50..250, 50 of the 200 hidden units lie before the
        // view, giving 0.25.
        return (m_ViewBounds.min[axis] - m_ContentBounds.min[axis]) / (contentSize - viewSize);
    }

    /// <summary>
    /// The inverse of GetNormalizedPosition: 0.25 with 200 units hidden puts the content's minimum
    /// edge 50 before the view's. The value is not limited to 0..1, and the axis moves even when
    /// scrolling along it is disabled. LateUpdate later sees the move and raises onValueChanged.
    /// </summary>
    void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content is null) return;
        UpdateBounds();
        var hidden = m_ContentBounds.size[axis] - m_ViewBounds.size[axis];
        var contentMin = m_ViewBounds.min[axis] - value * hidden;
        var delta = contentMin - m_ContentBounds.min[axis];
        var pos = m_Content.anchoredPosition;
        if (MathF.Abs(delta) < 0.01f) return;
        pos[axis] += delta;
        m_Content.anchoredPosition = pos;
        // Otherwise inertia would carry the content away from the position just set. Only this
        // axis stops.
        m_Velocity[axis] = 0f;
        UpdateBounds();
    }

    /// <summary>A critically damped spring towards <paramref name="target"/>, reaching it in about <paramref name="smoothTime"/>.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps omega finite when elasticity is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // A cheap approximation of e^-x. With smoothTime 0.1 and dt 0.02, x is 0.4 and exp about
        // 0.67; content at rest 20 from its target then moves to about 18.8 from it.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0f == output > target)
        {
            // Since output now equals target, the speed becomes 0. The division needs a non-zero
            // dt, which LateUpdate checks before calling.
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
