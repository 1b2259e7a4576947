using System.Numerics;

namespace Crema.Rendering;

/// <summary>Darkens creases and corners: the camera's depth is drawn into a float image and each
/// pixel is darkened by how many nearby pixels stand in front of it.</summary>
public sealed class ScreenSpaceAmbientOcclusion : RendererFeature
{
    private readonly AmbientOcclusionEffect effect;

    /// <summary>A feature with the usual strength and radius.</summary>
    public ScreenSpaceAmbientOcclusion()
    {
        Name = "SSAO";
        effect = new AmbientOcclusionEffect(this);
    }

    /// <summary>How dark fully occluded pixels get, 0 to 1.</summary>
    public float Intensity { get; set; } = 0.8f;

    /// <summary>Reach of the occlusion in world units.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override PostEffect? Effect(RenderServer server) => Intensity > 0f ? effect : null;

    private sealed class AmbientOcclusionEffect(ScreenSpaceAmbientOcclusion feature) : PostEffect("SSAO", null)
    {
        public override void Render(PostEffectContext context, RenderTexture source, RenderTexture destination)
        {
            RenderServer server = context.Server;
            RenderTexture depth = server.RenderDepth(context.Camera, source.Width, source.Height);
            try
            {
                Material m = server.PostProcessing.Get("Ambient occlusion", PostProcessShaders.AmbientOcclusion);
                m.SetTexture("_CameraDepthTexture", depth);
                m.SetVector("_ZParams", new Vector4(context.Camera.NearClipPlane, context.Camera.FarClipPlane, 0f, 0f));
                m.SetVector("_AoParams", new Vector4(Math.Clamp(feature.Intensity, 0f, 1f), Math.Max(0.01f, feature.Radius), 0f, 0f));
                context.Blit(source, destination, m);
            }
            finally
            {
                server.ReleaseTemporary(depth);
            }
        }
    }
}
