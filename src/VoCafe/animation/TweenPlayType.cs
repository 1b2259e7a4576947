namespace Vo;

/// <summary>How a tween component plays its duration.</summary>
public enum TweenPlayType
{
    /// <summary>Once through (and again for each repeat or loop).</summary>
    Normal = 0,
    /// <summary>There and back.</summary>
    PingPong = 1,
}
