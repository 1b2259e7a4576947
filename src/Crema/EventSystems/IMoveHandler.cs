namespace Crema.EventSystems;

/// <summary>Receives arrow-key moves while selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    /// <summary>Receives arrow-key moves while selected.</summary>
    void OnMove(AxisEventData eventData);
}
