namespace Crema.EventSystems;

/// <summary>The pointer button of an event.</summary>
public enum PointerButton
{
    /// <summary>The primary button (or a touch).</summary>
    Left = 0,
    /// <summary>The secondary button.</summary>
    Right = 1,
    /// <summary>The wheel button.</summary>
    Middle = 2,
}
