namespace Crema.Rendering;

/// <summary>A volume component as one step of a camera's post-effect chain.</summary>
internal sealed class VolumePostEffect : PostEffect
{
    public VolumePostEffect() : base("Volume", null)
    {
    }

    public VolumeComponent? Component { get; set; }

    public override void Render(PostEffectContext context, RenderTexture source, RenderTexture destination)
    {
        Component!.Render(context, source, destination);
    }
}
