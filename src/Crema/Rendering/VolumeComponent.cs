namespace Crema.Rendering;

/// <summary>One post-processing effect of a volume profile. Inactive components are not drawn.</summary>
public abstract class VolumeComponent
{
    /// <summary>Inactive components are not drawn.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Whether the component changes the picture with its current values.</summary>
    public virtual bool IsActive => Active;

    /// <summary>Draws the component from <paramref name="source"/> into <paramref name="destination"/>.</summary>
    protected internal abstract void Render(PostEffectContext context, RenderTexture source, RenderTexture destination);

    /// <summary>Drawing order among components (lower first): depth of field 0, bloom 1, colour
    /// adjustments 2, tonemapping 3; others after them.</summary>
    public virtual int Order => 100;
}
