namespace Crema.Rendering;

/// <summary>How a pass's colour combines with what the target already holds.</summary>
public enum BlendMode
{
    /// <summary>Replaces the target colour.</summary>
    Opaque,

    /// <summary>Straight alpha: source × alpha + target × (1 − alpha).</summary>
    Alpha,

    /// <summary>Premultiplied alpha: source + target × (1 − alpha).</summary>
    Premultiplied,

    /// <summary>Adds the source colour (glows).</summary>
    Additive,

    /// <summary>Multiplies the target by the source colour (shade, tint).</summary>
    Multiply,
}
