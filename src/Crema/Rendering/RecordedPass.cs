namespace Crema.Rendering;

/// <summary>One pass as the null device saw it: name, target ("Screen" or the render
/// texture's name), viewport, what was cleared, and the draws in order.</summary>
public sealed class RecordedPass
{
    internal RecordedPass(in RenderPassInfo info)
    {
        Name = info.Name;
        Target = info.Target;
        TargetName = info.Target?.Name ?? "Screen";
        Viewport = info.Viewport;
    }

    /// <summary>The pass name ("Main Camera/Opaque", "Overlay canvases").</summary>
    public string Name { get; }

    /// <summary>The render texture drawn into, or null for the screen.</summary>
    public RenderTexture? Target { get; }

    /// <summary>"Screen" or the render texture's name.</summary>
    public string TargetName { get; }

    /// <summary>Viewport in target pixels from the bottom-left.</summary>
    public RectInt Viewport { get; }

    /// <summary>True when the pass cleared colour.</summary>
    public bool ClearedColor { get; internal set; }

    /// <summary>True when the pass cleared depth.</summary>
    public bool ClearedDepth { get; internal set; }

    /// <summary>The colour cleared to.</summary>
    public Color ClearColor { get; internal set; }

    /// <summary>The draws in order.</summary>
    public List<RecordedDraw> Draws { get; } = new();

    /// <inheritdoc />
    public override string ToString() => $"{Name} -> {TargetName} {Viewport} ({Draws.Count} draws)";
}
