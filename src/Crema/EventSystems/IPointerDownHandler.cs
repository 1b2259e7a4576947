namespace Crema.EventSystems;

/// <summary>Receives a pointer button pressed over this node.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Receives a pointer button pressed over this node.</summary>
    void OnPointerDown(PointerEventData eventData);
}
