namespace Crema.Animations;

/// <summary>How a channel's value moves between two keys.</summary>
public enum ChannelInterpolation
{
    /// <summary>Straight lines between keys (rotations along the shortest arc).</summary>
    Linear,

    /// <summary>Each key's value holds until the next key.</summary>
    Step,
}
