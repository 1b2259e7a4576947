/*
 * Forwards five drag and press events through PointerPassThrough.PassEvent, giving itself as the
 * sender and the event data as received. Each method must name the ExecuteEvents handler of its
 * own event, or the control underneath would get a different one. Clicks are not forwarded here;
 * HitPenetrate does that.
 */
using Crema;
using Crema.EventSystems;

namespace Vo;

/// <summary>Lets drags and presses through to what lies under this control, which handles them too.</summary>
public sealed class DragPenetrate : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public void OnBeginDrag(PointerEventData eventData) => PointerPassThrough.PassEvent(this, eventData, ExecuteEvents.BeginDragHandler);

    public void OnDrag(PointerEventData eventData) => PointerPassThrough.PassEvent(this, eventData, ExecuteEvents.DragHandler);

    public void OnEndDrag(PointerEventData eventData) => PointerPassThrough.PassEvent(this, eventData, ExecuteEvents.EndDragHandler);

    public void OnPointerDown(PointerEventData eventData) => PointerPassThrough.PassEvent(this, eventData, ExecuteEvents.PointerDownHandler);

    public void OnPointerUp(PointerEventData eventData) => PointerPassThrough.PassEvent(this, eventData, ExecuteEvents.PointerUpHandler);
}
