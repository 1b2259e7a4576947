namespace Crema.Rendering;

/// <summary>
/// One pass of a shader: GLSL with both stages in one text (the vertex stage is compiled with
/// <c>CREMA_VERTEX</c> defined, the fragment stage with <c>CREMA_FRAGMENT</c>), and the fixed
/// state it draws with.
/// </summary>
public sealed record ShaderPass(string Name, string Source)
{
    /// <summary>How the colour combines with the target.</summary>
    public BlendMode Blend { get; init; } = BlendMode.Opaque;

    /// <summary>Writes depth (off for blended passes as a rule).</summary>
    public bool ZWrite { get; init; } = true;

    /// <summary>Tests against depth; off draws over everything.</summary>
    public bool ZTest { get; init; } = true;

    /// <summary>Faces left out.</summary>
    public CullMode Cull { get; init; } = CullMode.Back;
}
