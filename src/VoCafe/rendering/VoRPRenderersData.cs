using Crema.Rendering;

namespace VoRendering;

/// <summary>The renderers the presets draw with. The main renderer carries the ambient-occlusion
/// feature the presets switch; it starts with one, switched off.</summary>
public sealed class VoRPRenderersData
{
    /// <summary>The renderer whose features the presets switch; every preset's pipeline asset draws with it.</summary>
    public RendererData? MainRendererData { get; set; } = new() { Name = "Main renderer", Features = { new ScreenSpaceAmbientOcclusion { IsActive = false } } };

    /// <summary>Further renderers, carried but not read.</summary>
    public List<RendererData> RendererDatas { get; set; } = new();
}
