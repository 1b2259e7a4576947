using System.Numerics;

namespace Crema.Rendering;

/// <summary>Blurs the picture away from a horizontal focus band (the camera's image carries no
/// depth to read, so focus follows the screen height, as a tilt-shift lens does).</summary>
public sealed class DepthOfField : VolumeComponent
{
    /// <summary>Height of the band's centre, 0 top to 1 bottom.</summary>
    public float FocusCenter { get; set; } = 0.5f;

    /// <summary>Distance from the centre (0 to 1 of half the screen) where blur starts.</summary>
    public float BlurStart { get; set; } = 0.3f;

    /// <summary>Distance from the centre where blur is full.</summary>
    public float BlurEnd { get; set; } = 0.9f;

    /// <summary>Size of the full blur in blur steps (1 to 4).</summary>
    public float MaxRadius { get; set; } = 2f;

    /// <inheritdoc />
    public override int Order => 0;

    /// <inheritdoc />
    protected internal override void Render(PostEffectContext context, RenderTexture source, RenderTexture destination)
    {
        PostProcessShaders shaders = context.Server.PostProcessing;
        int w = Math.Max(1, source.Width / 2);
        int h = Math.Max(1, source.Height / 2);
        RenderTexture a = context.GetTemporary(w, h, 0, source.Format);
        RenderTexture b = context.GetTemporary(w, h, 0, source.Format);
        try
        {
            Material blur = shaders.Get("Blur", PostProcessShaders.Blur);
            float radius = Math.Clamp(MaxRadius, 1f, 4f);
            context.Blit(source, a);
            blur.SetVector("_Direction", new Vector4(1f, 0f, radius, 0f));
            context.Blit(a, b, blur);
            blur.SetVector("_Direction", new Vector4(0f, 1f, radius, 0f));
            context.Blit(b, a, blur);
            Material band = shaders.Get("Focus band", PostProcessShaders.FocusBand);
            band.SetTexture("_BlurTex", a);
            band.SetVector("_Band", new Vector4(BlurStart, BlurEnd, FocusCenter, 0f));
            context.Blit(source, destination, band);
        }
        finally
        {
            context.ReleaseTemporary(a);
            context.ReleaseTemporary(b);
        }
    }
}
