namespace Crema.Tweening;

/// <summary>The members the built-in tweens change; a new tween of a member of a target replaces
/// the one playing on it. Callers' own tweens may use numbers from <see cref="FirstFree"/> up.</summary>
public enum TweenMember
{
    /// <summary>Not tied to a member: never replaced.</summary>
    None = 0,
    /// <summary>World position.</summary>
    Position,
    /// <summary>World position, x only.</summary>
    PositionX,
    /// <summary>World position, y only.</summary>
    PositionY,
    /// <summary>World position, z only.</summary>
    PositionZ,
    /// <summary>Local position.</summary>
    LocalPosition,
    /// <summary>Local position, x only.</summary>
    LocalPositionX,
    /// <summary>Local position, y only.</summary>
    LocalPositionY,
    /// <summary>Local position, z only.</summary>
    LocalPositionZ,
    /// <summary>World rotation.</summary>
    Rotation,
    /// <summary>Local rotation.</summary>
    LocalRotation,
    /// <summary>Local scale.</summary>
    Scale,
    /// <summary>Anchored position of a UI rectangle.</summary>
    AnchorPosition,
    /// <summary>Anchored position, x only.</summary>
    AnchorPositionX,
    /// <summary>Anchored position, y only.</summary>
    AnchorPositionY,
    /// <summary>Size of a UI rectangle.</summary>
    Size,
    /// <summary>Colour of a graphic.</summary>
    Color,
    /// <summary>Alpha of a graphic or canvas group.</summary>
    Alpha,
    /// <summary>Text of a text graphic.</summary>
    Text,
    /// <summary>First number free for callers' own members.</summary>
    FirstFree = 1000,
}
