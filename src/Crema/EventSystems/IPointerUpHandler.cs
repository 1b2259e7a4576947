namespace Crema.EventSystems;

/// <summary>Receives the release of a press that went to this node, wherever the pointer is.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Receives the release of a press that went to this node, wherever the pointer is.</summary>
    void OnPointerUp(PointerEventData eventData);
}
