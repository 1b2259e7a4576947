namespace Crema.EventSystems;

/// <summary>Receives the Cancel button while selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    /// <summary>Receives the Cancel button while selected.</summary>
    void OnCancel(BaseEventData eventData);
}
