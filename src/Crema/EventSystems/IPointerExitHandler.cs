namespace Crema.EventSystems;

/// <summary>Receives the pointer leaving this node's graphic or a child's.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    /// <summary>Receives the pointer leaving this node's graphic or a child's.</summary>
    void OnPointerExit(PointerEventData eventData);
}
