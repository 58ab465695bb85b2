namespace Engine.EventSystems;

public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public EventSystem eventSystem { get; }

    public bool used { get; private set; }

    public GameObject? selectedObject
    {
        get => eventSystem.currentSelectedGameObject;
        set => eventSystem.SetSelectedGameObject(value, this);
    }

    /// <summary>Marks the event as handled.</summary>
    public void Use() => used = true;

    public void Reset() => used = false;
}

/// <summary>What a UI raycast hit: the graphic's object, its place in drawing order and the point.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public float distance;
    /// <summary>Place among the hits, front first.</summary>
    public float index;
    /// <summary>Place in drawing order (larger is drawn later, so in front).</summary>
    public int depth;
    public int sortingOrder;
    public Vector2 screenPosition;
    public Vector3 worldPosition;

    public readonly bool isValid => gameObject is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => gameObject is null ? "(none)" : $"{gameObject.name} depth {depth}";
}

/// <summary>
/// One pointer's state, handed to every pointer handler: positions in screen pixels (y up), the
/// movement since the last frame, where it was pressed, and the objects it pressed, drags and is over.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left, Right, Middle }

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int pointerId { get; set; } = -1;
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public InputButton button { get; set; }

    public GameObject? pointerEnter { get; set; }
    public GameObject? pointerPress { get; set; }
    public GameObject? rawPointerPress { get; set; }
    public GameObject? lastPress { get; private set; }
    public GameObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }

    public bool eligibleForClick { get; set; }
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public bool dragging { get; set; }

    public Vector3 worldPosition => pointerCurrentRaycast.worldPosition;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    internal void SetPress(GameObject? press)
    {
        if (pointerPress is not null && !ReferenceEquals(pointerPress, press)) lastPress = pointerPress;
        pointerPress = press;
    }

    public override string ToString() =>
        $"position {position} delta {delta} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"} dragging {dragging}";
}
