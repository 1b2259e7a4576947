namespace Crema.EventSystems;

/// <summary>The pointer button of an event.</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
