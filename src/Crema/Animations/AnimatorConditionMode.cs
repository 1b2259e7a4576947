namespace Crema.Animations;

/// <summary>How a condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger is on.</summary>
    If,

    /// <summary>A bool or trigger is off.</summary>
    IfNot,

    /// <summary>A float is above the threshold.</summary>
    Greater,

    /// <summary>A float is below the threshold.</summary>
    Less,
}
