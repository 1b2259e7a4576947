namespace Crema.Animations;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>A number compared with Greater/Less.</summary>
    Float,

    /// <summary>A switch tested with If/IfNot.</summary>
    Bool,

    /// <summary>A switch that turns itself off when a transition it allows fires.</summary>
    Trigger,
}
