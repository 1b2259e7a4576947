namespace Crema.EventSystems;

/// <summary>Receives becoming the selected node.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    /// <summary>Receives becoming the selected node.</summary>
    void OnSelect(BaseEventData eventData);
}
