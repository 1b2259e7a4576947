namespace Crema.EventSystems;

/// <summary>A navigation move sent to the selected node.</summary>
public sealed class AxisEventData : BaseEventData
{
    /// <summary>Creates move data for <paramref name="eventSystem"/>.</summary>
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>The direction of the move.</summary>
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
