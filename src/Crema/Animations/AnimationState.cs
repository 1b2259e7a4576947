namespace Crema.Animations;

/// <summary>A clip inside an <see cref="Animation"/> under a name, with its own time, speed and
/// wrap mode. An enabled state plays.</summary>
public sealed class AnimationState
{
    internal Transform?[]? Targets;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    /// <summary>The state's name.</summary>
    public string Name { get; }

    /// <summary>The clip it plays.</summary>
    public AnimationClip Clip { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>Playback speed; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>True while the state plays.</summary>
    public bool Enabled { get; set; }

    /// <summary>Wrap mode; <see cref="WrapMode.Default"/> takes the clip's.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Seconds of the clip.</summary>
    public float Length => Clip.Length;

    /// <summary>Time as a fraction of the length.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    internal WrapMode EffectiveWrap => WrapMode != WrapMode.Default ? WrapMode : Clip.WrapMode == WrapMode.Default ? WrapMode.Once : Clip.WrapMode;
}
