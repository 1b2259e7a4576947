namespace Crema.EventSystems;

/// <summary>Receives every pointer move of a drag.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>Receives every pointer move of a drag.</summary>
    void OnDrag(PointerEventData eventData);
}
