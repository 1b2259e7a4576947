using Crema.Rendering;
using Crema.UI;

namespace Crema.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> on its node: while playing, the time moves on by the frame's
/// time (scaled by <see cref="PlaybackSpeed"/>) and the frame for it is shown on the node's raw
/// image, or else as the main texture of its mesh renderer's first material. At the end it loops
/// or stops on the last frame.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private VideoClip? clip;
    private int shownFrame = -1;

    /// <summary>The clip played; setting one starts it over from its first frame (paused).</summary>
    public VideoClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            Time = 0;
            IsPlaying = false;
            shownFrame = -1;
            Show();
        }
    }

    /// <summary>True to start over at the end.</summary>
    public bool IsLooping { get; set; } = true;

    /// <summary>Multiplier of the playing speed.</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>Starts playing when the node is enabled and a clip is set.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public double Time { get; set; }

    /// <summary>True while playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Index of the frame for <see cref="Time"/> (-1 without a clip or frames).</summary>
    public int Frame => clip is null || clip.Frames.Count == 0
        ? -1
        : (int)Math.Clamp(Math.Floor(Time * clip.FrameRate), 0, clip.Frames.Count - 1);

    /// <summary>The texture shown now, or null.</summary>
    public Texture2D? Texture => Frame is >= 0 and int f ? clip!.Frames[f] : null;

    /// <summary>Plays from the current time (from the start once it reached the end).</summary>
    public void Play()
    {
        if (clip is null)
        {
            return;
        }
        if (Time >= clip.Length)
        {
            Time = 0;
        }
        IsPlaying = true;
        Show();
    }

    /// <summary>Stops moving, keeping the time.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Stops and goes back to the first frame.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
        Show();
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (!IsPlaying || clip is null)
        {
            return;
        }
        Time += Node.World.Timing.DeltaTime * PlaybackSpeed;
        double length = clip.Length;
        if (Time >= length)
        {
            if (IsLooping && length > 0)
            {
                Time %= length;
            }
            else
            {
                Time = length;
                IsPlaying = false;
            }
        }
        Show();
    }

    private void Show()
    {
        int f = Frame;
        if (f == shownFrame || IsDestroyed)
        {
            return;
        }
        shownFrame = f;
        Texture2D? frame = Texture;
        if (Node.GetComponent<RawImage>() is { } image)
        {
            image.Texture = frame;
        }
        else if (Node.GetComponent<MeshRenderer>()?.Material is { } material)
        {
            material.MainTexture = frame;
        }
    }
}
