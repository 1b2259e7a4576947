namespace Crema.EventSystems;

/// <summary>Receives wheel movement over this node.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    /// <summary>Receives wheel movement over this node.</summary>
    void OnScroll(PointerEventData eventData);
}
