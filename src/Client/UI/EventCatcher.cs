/*
 * Turns the event system's handler calls into events that also pass this object's transform, so
 * one subscriber can serve several objects. AttachEvnet comes first; the caller then fetches the
 * component to subscribe.
 */
using Engine;
using Engine.EventSystems;

/// <summary>Relays the pointer presses, releases and drags on its object to subscribers.</summary>
public class EventCatcher : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public delegate void OnMouseEvent(Transform self, PointerEventData eventData);

    public event OnMouseEvent? OnCardBegingDrag;
    public event OnMouseEvent? OnCardMove;
    public event OnMouseEvent? OnCardDragEnd;
    public event OnMouseEvent? OnCardMouseUp;
    public event OnMouseEvent? OnCardMouseDown;

    public static void AttachEvnet(Transform host)
    {
        // An existing catcher is kept along with its subscribers; a second one would relay each
        // event twice.
        if (host.GetComponent<EventCatcher>() is null) host.gameObject.AddComponent<EventCatcher>();
    }

    /// <summary>
    /// Removes just this component, which ends the relaying; the object itself stays.
    /// </summary>
    public void EndUpDorg() => Destroy(this);

    public void OnBeginDrag(PointerEventData eventData) => OnCardBegingDrag?.Invoke(transform, eventData);

    public void OnDrag(PointerEventData eventData) => OnCardMove?.Invoke(transform, eventData);

    public void OnEndDrag(PointerEventData eventData) => OnCardDragEnd?.Invoke(transform, eventData);

    public void OnPointerDown(PointerEventData eventData) => OnCardMouseDown?.Invoke(transform, eventData);

    public void OnPointerUp(PointerEventData eventData) => OnCardMouseUp?.Invoke(transform, eventData);
}
