namespace Crema.EventSystems;

/// <summary>Receives no longer being the selected node.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    /// <summary>Receives no longer being the selected node.</summary>
    void OnDeselect(BaseEventData eventData);
}
