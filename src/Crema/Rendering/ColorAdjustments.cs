using System.Numerics;

namespace Crema.Rendering;

/// <summary>Exposure, contrast, a colour filter and saturation over the whole picture.</summary>
public sealed class ColorAdjustments : VolumeComponent
{
    /// <summary>Brightness change in stops (each stop doubles).</summary>
    public float PostExposure { get; set; }

    /// <summary>-100 (flat) to 100 (twice the contrast).</summary>
    public float Contrast { get; set; }

    /// <summary>Multiplies every pixel.</summary>
    public Color ColorFilter { get; set; } = Color.White;

    /// <summary>-100 (grey) to 100 (twice as colourful).</summary>
    public float Saturation { get; set; }

    /// <inheritdoc />
    public override int Order => 2;

    /// <inheritdoc />
    protected internal override void Render(PostEffectContext context, RenderTexture source, RenderTexture destination)
    {
        PostProcessShaders shaders = context.Server.PostProcessing;
        Material m = shaders.Get("Color adjustments", PostProcessShaders.ColorAdjust);
        m.SetVector("_Adjust", new Vector4(PostExposure, 1f + Math.Clamp(Contrast, -100f, 100f) / 100f,
            1f + Math.Clamp(Saturation, -100f, 100f) / 100f, 0f));
        m.SetColor("_ColorFilter", ColorFilter);
        context.Blit(source, destination, m);
    }
}
