namespace Crema.EventSystems;

/// <summary>Receives the pointer entering this node's graphic or a child's.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    /// <summary>Receives the pointer entering this node's graphic or a child's.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
