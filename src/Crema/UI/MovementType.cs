namespace Crema.UI;

/// <summary>What a scroll rect does when its content is moved past the viewport's edges.</summary>
public enum MovementType
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted = 0,

    /// <summary>The content can be pulled past the edges and springs back when let go.</summary>
    Elastic = 1,

    /// <summary>The content stops at the edges.</summary>
    Clamped = 2,
}
