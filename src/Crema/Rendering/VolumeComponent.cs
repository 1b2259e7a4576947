namespace Crema.Rendering;

/// <summary>One post-processing effect of a volume profile. Inactive components are not drawn.</summary>
public abstract class VolumeComponent
{
    /// <summary>Inactive components are not drawn.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Whether the component changes the picture with its current values.</summary>
    public virtual bool IsActive => Active;

    /// <summary>Draws the component from <paramref name="source"/> into <paramref name="destination"/>.</summary>
    internal abstract void Render(PostEffectContext context, PostProcessShaders shaders, RenderTexture source, RenderTexture destination);

    /// <summary>Drawing order among components: depth of field, bloom, colour adjustments, tonemapping.</summary>
    internal abstract int Order { get; }
}
