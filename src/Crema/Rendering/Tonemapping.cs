/*
 * Draws one volume component's tonemapping step as a blit through a shared material, sending the
 * chosen curve as a number; mode None makes the component report itself inactive.
 */
namespace Crema.Rendering;

/// <summary>Maps bright (HDR) colours into the displayable range.</summary>
public sealed class Tonemapping : VolumeComponent
{
    /// <summary>The curve used.</summary>
    public TonemappingMode Mode { get; set; } = TonemappingMode.Neutral;

    /// <inheritdoc />
    public override bool IsActive => Active && Mode != TonemappingMode.None;

    /// <inheritdoc />
    public override int Order => 3;

    /// <inheritdoc />
    protected internal override void Render(PostEffectContext context, RenderTexture source, RenderTexture destination)
    {
        PostProcessShaders shaders = context.Server.PostProcessing;
        Material m = shaders.Get("Tonemapping", PostProcessShaders.Tonemap);
        // The enum is sent as its ordinal, so Neutral arrives as 1 and Aces as 2; reordering
        // TonemappingMode would change what the shader receives.
        m.SetFloat("_Mode", (float)Mode);
        context.Blit(source, destination, m);
    }
}
