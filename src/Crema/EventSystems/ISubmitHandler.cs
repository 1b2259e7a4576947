namespace Crema.EventSystems;

/// <summary>Receives the Submit button while selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    /// <summary>Receives the Submit button while selected.</summary>
    void OnSubmit(BaseEventData eventData);
}
