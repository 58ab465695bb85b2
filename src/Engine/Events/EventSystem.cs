using System.Runtime.InteropServices;
using Engine.UI;

namespace Engine.EventSystems;

/// <summary>
/// Turns the pointer into UI events each frame. The pointer is raycast onto the graphics in drawing
/// order (the front-most hit wins, so a graphic on top blocks those below it); pressing sends
/// pointer-down to the first handler at or above the hit, releasing sends pointer-up and, when
/// released over the same object, a click. A press on a draggable object becomes a drag once the
/// pointer has moved <see cref="pixelDragThreshold"/> pixels: begin-drag, drag each moving frame,
/// end-drag and a drop on release. The mouse wheel scrolls. Keys go to the selected object.
/// </summary>
public sealed class EventSystem : Behaviour
{
    [SerializeField("pixelDragThreshold")] int m_DragThreshold = 10;
    [SerializeField("sendNavigationEvents")] bool m_SendNavigationEvents = true;

    GameObject? m_Selected;
    bool m_Selecting;
    PointerEventData? m_Pointer;
    BaseEventData? m_BaseData;
    readonly UiDrawList m_List = new(forRaycasts: true);
    readonly List<RaycastResult> m_Hits = new();
    bool m_PointerKnown;

    /// <summary>The first enabled event system, or null.</summary>
    public static EventSystem? current
    {
        get
        {
            var list = World.Behaviours;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is EventSystem e && e.isActiveAndEnabled) return e;
            return null;
        }
    }

    public int pixelDragThreshold { get => m_DragThreshold; set => m_DragThreshold = Math.Max(0, value); }
    public bool sendNavigationEvents { get => m_SendNavigationEvents; set => m_SendNavigationEvents = value; }
    public GameObject? currentSelectedGameObject => m_Selected != null ? m_Selected : null;
    public bool alreadySelecting => m_Selecting;

    /// <summary>The pointer's event data (kept between frames).</summary>
    public PointerEventData pointerEventData => m_Pointer ??= new PointerEventData(this) { pointerId = -1 };

    BaseEventData BaseData
    {
        get
        {
            var d = m_BaseData ??= new BaseEventData(this);
            d.Reset();
            return d;
        }
    }

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, BaseData);

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (m_Selecting)
        {
            Debug.LogError($"Attempting to select {selected?.name} while already selecting an object.");
            return;
        }
        if (selected == m_Selected) return;
        m_Selecting = true;
        try
        {
            pointer ??= BaseData;
            ExecuteEvents.Execute(m_Selected, pointer, ExecuteEvents.deselectHandler);
            m_Selected = selected;
            ExecuteEvents.Execute(m_Selected, pointer, ExecuteEvents.selectHandler);
        }
        finally
        {
            m_Selecting = false;
        }
    }

    /// <summary>True when the pointer is over a graphic that takes raycasts.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    public bool IsPointerOverGameObject(int pointerId)
    {
        var d = new PointerEventData(this) { position = Input.mousePosition };
        RaycastAll(d, m_Hits);
        return m_Hits.Count > 0;
    }

    /// <summary>Every graphic under <see cref="PointerEventData.position"/>, front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        m_List.Build();
        var items = CollectionsMarshal.AsSpan(m_List.RaycastItems);
        var p = eventData.position;
        var flipped = new Vector2(p.x, Screen.height - p.y);
        // The hit tests only read the scene, so each parent's share of them is worked out once.
        Transform.BeginReadPass(new Vector3(p.x, p.y, 0f));
        try
        {
            HitTest(items, p, flipped, raycastResults);
        }
        finally
        {
            Transform.EndReadPass();
        }
    }

    static void HitTest(ReadOnlySpan<UiRaycastItem> items, Vector2 p, Vector2 flipped, List<RaycastResult> raycastResults)
    {
        for (var i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            if (!item.Hittable || item.Graphic is not { } g) continue;
            if (item.HasClip && !item.Clip.Contains(flipped)) continue;
            if (item.Camera is { } cam && !cam.pixelRect.Contains(p)) continue;
            if (!g.Raycast(p, item.Camera)) continue;
            raycastResults.Add(new RaycastResult
            {
                gameObject = g.m_GameObject,
                depth = i,
                index = raycastResults.Count,
                screenPosition = p,
                worldPosition = new Vector3(p.x, p.y, 0f),
                sortingOrder = g.canvas?.sortingOrder ?? 0,
            });
        }
    }

    protected override void Update()
    {
        if (EventSystem.current != this) return;
        ProcessPointer();
        if (m_Selected != null) ExecuteEvents.Execute(m_Selected, BaseData, ExecuteEvents.updateSelectedHandler);
    }

    void ProcessPointer()
    {
        var data = pointerEventData;
        data.Reset();
        Vector2 pos = Input.mousePosition;
        data.delta = m_PointerKnown ? pos - data.position : Vector2.zero;
        data.position = pos;
        m_PointerKnown = true;
        data.scrollDelta = Input.mouseScrollDelta;
        data.button = PointerEventData.InputButton.Left;
        RaycastAll(data, m_Hits);
        var hit = m_Hits.Count > 0 ? m_Hits[0] : default;
        data.pointerCurrentRaycast = hit;
        var current = hit.gameObject;

        EnterExit(data, current);
        if (Input.GetMouseButtonDown(0)) Press(data, current, hit);
        if (Input.GetMouseButtonUp(0)) Release(data, current);
        else if (Input.GetMouseButton(0)) Drag(data);
        if (data.scrollDelta.sqrMagnitude > 0f)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.scrollHandler);
    }

    void Press(PointerEventData data, GameObject? current, RaycastResult hit)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = hit;

        // A press elsewhere takes the selection away.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (selectable != m_Selected) SetSelectedGameObject(null, data);

        var press = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        var now = Time.unscaledTime;
        if (press is not null && press == data.lastPress && now - data.clickTime < 0.3f) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.SetPress(press);
        data.rawPointerPress = current;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null) return;
        if (!data.dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging || !data.IsPointerMoving()) return;
        if (data.pointerPress != data.pointerDrag)
        {
            // Dragging something else than what was pressed cancels the press and its click.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.SetPress(null);
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    bool ShouldStartDrag(PointerEventData data) =>
        !data.useDragThreshold || (data.pressPosition - data.position).sqrMagnitude >= (float)m_DragThreshold * m_DragThreshold;

    void Release(PointerEventData data, GameObject? current)
    {
        // The last movement before the release still drags.
        Drag(data);
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.pointerPress is not null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        else if (data.dragging && data.pointerDrag is not null)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.dropHandler);
        if (data.dragging && data.pointerDrag is not null)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.eligibleForClick = false;
        data.SetPress(null);
        data.rawPointerPress = null;
        data.dragging = false;
        data.pointerDrag = null;
    }

    /// <summary>Pointer enter and exit: exits from the old object's branch, enters into the new one's.</summary>
    void EnterExit(PointerEventData data, GameObject? current)
    {
        var old = data.pointerEnter;
        if (old == current) return;
        // The common ancestor keeps the pointer: only the branches below it change.
        GameObject? common = null;
        if (old is not null && current is not null)
            for (var t = current.m_Transform; t is not null && common is null; t = t.m_Parent)
                if (old.m_Transform == t || old.m_Transform.IsChildOf(t)) common = t.m_GameObject;
        for (var t = old?.m_Transform; t is not null && t.m_GameObject != common; t = t.m_Parent)
            ExecuteEvents.Execute(t.m_GameObject, data, ExecuteEvents.pointerExitHandler);
        data.pointerEnter = current;
        for (var t = current?.m_Transform; t is not null && t.m_GameObject != common; t = t.m_Parent)
            ExecuteEvents.Execute(t.m_GameObject, data, ExecuteEvents.pointerEnterHandler);
    }
}
