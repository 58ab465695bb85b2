/*
 * Delivers UI events to components through one interface per kind of event. A caller names the
 * interface as T and passes the matching static function, which calls that interface's single
 * method with the event data. Execute serves one object; ExecuteHierarchy climbs the parents
 * through GetEventHandler, which asks CanHandleEvent at each level, and hands the object it finds
 * to Execute. Search and delivery both filter with IsLive, so they agree on what counts as a
 * handler. The scratch list is static and unlocked, so calls must come from one thread at a time,
 * though they may nest.
 */
namespace Engine.EventSystems;

/// <summary>Marks a component that receives events from the event system.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }

/// <summary>
/// Sends an event to the handlers on an object. Only enabled behaviours on active objects receive
/// events; an exception in a handler is logged and the other handlers still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// T is contravariant, so a function written for IEventSystemHandler can be passed where one
    /// for a derived interface is expected.
    /// </summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// The pointer functions downcast the data. Data of another type throws InvalidCastException
    /// inside Execute's try, so it is logged for each handler and Execute still returns true.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> dropHandler = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// From here on the handlers take the base data, so no cast is involved.
    /// </summary>
    public static readonly EventFunction<ISelectHandler> selectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISubmitHandler> submitHandler = static (h, d) => h.OnSubmit(d);

    /// <summary>
    /// Works as a stack: each Execute call appends its handlers at the end and removes only those,
    /// so a handler may call Execute again without disturbing the outer loop.
    /// </summary>
    static readonly List<Component> s_scratch = new();

    /// <summary>Runs <paramref name="functor"/> on each handler of the type on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.m_Destroyed) return false;
        // The handlers are copied first: a handler may add or remove components.
        var start = s_scratch.Count;
        var comps = target.m_Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && IsLive(comps[i])) s_scratch.Add(comps[i]);
        // Taken before the handlers run, so it stays true even when they all throw. With start 2
        // and three matches the count is 5: entries 2 to 4 run, then three are removed and 2
        // remain.
        var found = s_scratch.Count > start;
        for (var i = start; i < s_scratch.Count; i++)
        {
            // The try sits inside the loop so that one failure skips neither the later handlers
            // nor the clean-up after the loop.
            try
            {
                // The compiler allows no direct cast from Component to T, hence the step through
                // object. It succeeds because only components that passed "is T" were copied.
                functor((T)(object)s_scratch[i], eventData);
            }
            catch (Exception e)
            {
                Debug.LogException(e, s_scratch[i]);
            }
        }
        s_scratch.RemoveRange(start, s_scratch.Count - start);
        return found;
    }

    /// <summary>Sends the event to the first object at or above <paramref name="root"/> that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        // The result is ignored: the object counts as the handler even if its code throws.
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The first object at or above <paramref name="root"/> with a live handler of the type.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root is null) return null;
        // The walk starts at root's own transform, so root wins over its ancestors, and ends at
        // the transform without a parent.
        for (var t = root.m_Transform; t is not null; t = t.m_Parent)
            if (CanHandleEvent<T>(t.m_GameObject)) return t.m_GameObject;
        return null;
    }

    /// <summary>
    /// Uses the same test as Execute but stops at the first match and calls nothing. The object
    /// must not be null.
    /// </summary>
    public static bool CanHandleEvent<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var comps = go.m_Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && IsLive(comps[i])) return true;
        return false;
    }

    /// <summary>
    /// Components that are not Behaviours have no enabled state, so for them it is enough not to be
    /// destroyed.
    /// </summary>
    static bool IsLive(Component c) => !c.m_Destroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}
