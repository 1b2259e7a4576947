namespace Crema.Animations;

/// <summary>Which part of a joint's pose a channel drives.</summary>
public enum JointChannelPath
{
    /// <summary>The offset from the parent.</summary>
    Translation,

    /// <summary>The rotation.</summary>
    Rotation,

    /// <summary>The scale.</summary>
    Scale,
}
