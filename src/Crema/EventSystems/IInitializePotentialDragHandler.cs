namespace Crema.EventSystems;

/// <summary>Receives a press that may turn into a drag, before the drag threshold is passed.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>Receives a press that may turn into a drag, before the drag threshold is passed.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}
