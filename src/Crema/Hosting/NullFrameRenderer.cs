using Crema.Rendering;

namespace Crema.Hosting;

/// <summary>The headless backend's renderer: draws nothing, counts the frames it was asked to draw.</summary>
public sealed class NullFrameRenderer : IFrameRenderer
{
    private readonly UnsupportedCalls unsupported;

    internal NullFrameRenderer(UnsupportedCalls unsupported) => this.unsupported = unsupported;

    /// <summary>Frames handed to <see cref="Draw"/>.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Quads in the last frame handed to <see cref="Draw"/>.</summary>
    public int LastQuadCount { get; private set; }

    /// <inheritdoc />
    public void Draw(DrawList list, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(list);
        FramesDrawn++;
        LastQuadCount = list.Count;
    }

    /// <inheritdoc />
    public bool Capture(string path, int width, int height)
    {
        unsupported.Report("Capture", "nothing is drawn without a window");
        return false;
    }
}
