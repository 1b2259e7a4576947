namespace Crema.EventSystems;

/// <summary>Receives the start of a drag (the pointer moved past the drag threshold while pressed).</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>Receives the start of a drag (the pointer moved past the drag threshold while pressed).</summary>
    void OnBeginDrag(PointerEventData eventData);
}
