namespace Crema.EventSystems;

/// <summary>Receives a drag released over this node.</summary>
public interface IDropHandler : IEventSystemHandler
{
    /// <summary>Receives a drag released over this node.</summary>
    void OnDrop(PointerEventData eventData);
}
