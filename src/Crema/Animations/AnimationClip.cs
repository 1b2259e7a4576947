namespace Crema.Animations;

/// <summary>
/// Curves of node properties over time, with named events: the asset a legacy
/// <see cref="Animation"/> plays. Authored as <c>NAME.anim.json</c> (see <see cref="AnimationClipReader"/>).
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> curves = new();
    private readonly List<ClipEvent> events = new();
    private float? length;

    /// <summary>An empty clip named <paramref name="name"/>.</summary>
    public AnimationClip(string name = "")
    {
        Name = name ?? string.Empty;
    }

    /// <summary>The clip's name (an animation's state takes it by default).</summary>
    public string Name { get; set; }

    /// <summary>Seconds of the clip: as authored, else the last key of any curve.</summary>
    public float Length
    {
        get
        {
            if (length is { } l)
            {
                return l;
            }
            float end = 0f;
            foreach (ClipCurve c in curves)
            {
                end = Math.Max(end, c.Curve.EndTime);
            }
            return end;
        }
        set => length = Math.Max(0f, value);
    }

    /// <summary>Frames per second; playback runs faster or slower as this departs from <see cref="AuthoredFrameRate"/>.</summary>
    public float FrameRate { get; set; } = 30f;

    /// <summary>The frame rate the clip was authored at.</summary>
    public float AuthoredFrameRate { get; set; } = 30f;

    /// <summary>The clip's own wrap mode.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    /// <summary>The curves, in authoring order.</summary>
    public IReadOnlyList<ClipCurve> Curves => curves;

    /// <summary>The events, in time order.</summary>
    public IReadOnlyList<ClipEvent> Events => events;

    /// <summary>Adds a curve.</summary>
    public void SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        curves.RemoveAll(c => c.Path == (path ?? string.Empty) && c.Property == property);
        curves.Add(new ClipCurve(path ?? string.Empty, property, curve));
    }

    /// <summary>Adds an event.</summary>
    public void AddEvent(float time, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        events.Add(new ClipEvent(time, name));
        events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }
}
