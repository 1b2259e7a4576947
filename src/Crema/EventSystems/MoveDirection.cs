namespace Crema.EventSystems;

/// <summary>The direction of a navigation move.</summary>
public enum MoveDirection
{
    /// <summary>Towards the left of the screen.</summary>
    Left = 0,

    /// <summary>Towards the top of the screen.</summary>
    Up = 1,

    /// <summary>Towards the right of the screen.</summary>
    Right = 2,

    /// <summary>Towards the bottom of the screen.</summary>
    Down = 3,

    /// <summary>No move.</summary>
    None = 4,
}
