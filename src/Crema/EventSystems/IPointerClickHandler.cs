namespace Crema.EventSystems;

/// <summary>Receives a click: a release over the same node that took the press.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Receives a click: a release over the same node that took the press.</summary>
    void OnPointerClick(PointerEventData eventData);
}
