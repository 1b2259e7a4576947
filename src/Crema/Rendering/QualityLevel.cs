namespace Crema.Rendering;

/// <summary>One of the engine's quality levels: a name and the pipeline asset drawn with while it is current.</summary>
public sealed class QualityLevel
{
    /// <summary>A level named <paramref name="name"/>.</summary>
    public QualityLevel(string name, RenderPipelineAsset? renderPipeline = null)
    {
        Name = name;
        RenderPipeline = renderPipeline;
    }

    /// <summary>Shown in settings.</summary>
    public string Name { get; set; }

    /// <summary>The pipeline of this level; null draws with the default one.</summary>
    public RenderPipelineAsset? RenderPipeline { get; set; }
}
