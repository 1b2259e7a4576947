namespace Crema.EventSystems;

/// <summary>Receives the end of a drag (the button was released).</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Receives the end of a drag (the button was released).</summary>
    void OnEndDrag(PointerEventData eventData);
}
