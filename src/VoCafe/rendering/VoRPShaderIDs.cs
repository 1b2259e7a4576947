using Crema.Rendering;

namespace VoRendering;

/// <summary>The global keyword and shader properties the rendering set-up writes.</summary>
public static class VoRPShaderIDs
{
    /// <summary>The global keyword that selects low-quality shader variants.</summary>
    public static readonly string KwQualityLow = LitShader.QualityLowKeyword;

    /// <summary>Global colour of shadows.</summary>
    public static readonly string ShadowColor = "_gShadowColor";

    /// <summary>Global float: the shadow filter's radius in shadow-map texels.</summary>
    public static readonly string ShadowBlurRadius = "_gShadowBlurRadius";

    /// <summary>Float on the sky-box material: its turn about the vertical axis in degrees.</summary>
    public static readonly string SkyboxRotation = "_Rotation";
}
