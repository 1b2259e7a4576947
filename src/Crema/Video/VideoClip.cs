namespace Crema.Video;

/// <summary>
/// A video as a run of frame images shown at <see cref="FrameRate"/> frames per second. Authored
/// as <c>NAME.video.json</c>: <c>{ "frameRate": 12, "frames": ["Video/steam/0", …] }</c>, each
/// frame a texture path of the same store.
/// </summary>
public sealed class VideoClip
{
    /// <summary>A clip of <paramref name="frames"/> at <paramref name="frameRate"/> frames per second.</summary>
    public VideoClip(string name, float frameRate, IReadOnlyList<Texture2D> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (!(frameRate > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(frameRate), "a video needs a positive frame rate");
        }
        Name = name ?? string.Empty;
        FrameRate = frameRate;
        Frames = frames;
    }

    /// <summary>The clip's name (the file name without its suffix).</summary>
    public string Name { get; }

    /// <summary>Frames per second.</summary>
    public float FrameRate { get; }

    /// <summary>The frames in order.</summary>
    public IReadOnlyList<Texture2D> Frames { get; }

    /// <summary>Seconds the clip lasts.</summary>
    public double Length => Frames.Count / (double)FrameRate;
}
