namespace Crema.Rendering;

/// <summary>Bright parts of the picture bleed light into their surroundings: the parts above
/// <see cref="Threshold"/> are blurred at half size and added back.</summary>
public sealed class Bloom : VolumeComponent
{
    /// <summary>Brightness above which pixels glow.</summary>
    public float Threshold { get; set; } = 0.9f;

    /// <summary>Strength of the glow; 0 draws nothing.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>How far the glow spreads, in blur steps (1 to 4).</summary>
    public float Scatter { get; set; } = 1.5f;

    /// <summary>Colour of the glow.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <inheritdoc />
    public override bool IsActive => Active && Intensity > 0f;

    /// <inheritdoc />
    public override int Order => 1;

    /// <inheritdoc />
    protected internal override void Render(PostEffectContext context, RenderTexture source, RenderTexture destination)
    {
        PostProcessShaders shaders = context.Server.PostProcessing;
        int w = Math.Max(1, source.Width / 2);
        int h = Math.Max(1, source.Height / 2);
        RenderTexture bright = context.GetTemporary(w, h, 0, source.Format);
        RenderTexture blurred = context.GetTemporary(w, h, 0, source.Format);
        try
        {
            Material prefilter = shaders.Get("Bloom prefilter", PostProcessShaders.BloomPrefilter);
            prefilter.SetFloat("_Threshold", Threshold);
            context.Blit(source, bright, prefilter);
            Material blur = shaders.Get("Blur", PostProcessShaders.Blur);
            float spread = Math.Clamp(Scatter, 1f, 4f);
            blur.SetVector("_Direction", new System.Numerics.Vector4(1f, 0f, spread, 0f));
            context.Blit(bright, blurred, blur);
            blur.SetVector("_Direction", new System.Numerics.Vector4(0f, 1f, spread, 0f));
            context.Blit(blurred, bright, blur);
            Material combine = shaders.Get("Bloom combine", PostProcessShaders.BloomCombine);
            combine.SetTexture("_BloomTex", bright);
            combine.SetFloat("_Intensity", Intensity);
            combine.SetColor("_Tint", Tint);
            context.Blit(source, destination, combine);
        }
        finally
        {
            context.ReleaseTemporary(bright);
            context.ReleaseTemporary(blurred);
        }
    }
}
