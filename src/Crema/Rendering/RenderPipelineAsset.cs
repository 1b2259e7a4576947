namespace Crema.Rendering;

/// <summary>
/// The settings of one way of drawing the frame: the cameras' image size relative to the screen,
/// how far shadows reach and how fine their map is, and the renderer whose features (ambient
/// occlusion) run after the scene. The server draws with the current quality level's asset, else
/// with <see cref="RenderServer.DefaultRenderPipeline"/>.
/// </summary>
public sealed class RenderPipelineAsset : CremaObject
{
    private float renderScale = 1f;
    private float shadowDistance = 50f;
    private int shadowResolution = 1024;

    /// <summary>An asset with the usual values and an empty renderer.</summary>
    public RenderPipelineAsset()
    {
        Name = "Render pipeline";
    }

    /// <summary>Size of screen cameras' images relative to their viewport, clamped to [0.1, 2].</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.1f, 2f);
    }

    /// <summary>World distance from the camera within which shadows are drawn; 0 turns them off.</summary>
    public float ShadowDistance
    {
        get => shadowDistance;
        set => shadowDistance = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Width and height of the shadow map in pixels, clamped to [64, 4096].</summary>
    public int ShadowResolution
    {
        get => shadowResolution;
        set => shadowResolution = Math.Clamp(value, 64, 4096);
    }

    /// <summary>Whether cameras asking for bright colours get a half-float image.</summary>
    public bool SupportsHdr { get; set; } = true;

    /// <summary>The renderer drawn with; its active features run after the scene.</summary>
    public RendererData Renderer { get; set; } = new();
}
