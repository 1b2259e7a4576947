namespace Crema.Animations;

/// <summary>A named state of an <see cref="Animator"/>: a clip played at a speed, looping or holding its end.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, SkeletonClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    /// <summary>The state's name.</summary>
    public string Name { get; }

    /// <summary>The clip it plays; null holds the rest pose.</summary>
    public SkeletonClip? Clip { get; set; }

    /// <summary>Playback speed; the state's length is the clip's divided by it.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether the clip repeats; otherwise its last pose holds.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds one pass of the state takes (0 for no clip or no speed).</summary>
    public float Length => Clip is null || Speed == 0 ? 0f : Clip.Length / MathF.Abs(Speed);

    /// <summary>Transitions that leave this state, tried in order.</summary>
    public List<AnimatorTransition> Transitions { get; } = [];

    /// <summary>Adds a transition to <paramref name="to"/>.</summary>
    public AnimatorTransition AddTransition(AnimatorState to, float duration = 0.25f)
    {
        var t = new AnimatorTransition(this, to) { Duration = duration };
        Transitions.Add(t);
        return t;
    }

    /// <summary>Clip time in seconds at <paramref name="normalizedTime"/>.</summary>
    internal float ClipTime(float normalizedTime)
    {
        if (Clip is null)
        {
            return 0f;
        }
        float n = Loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);
        return n * Clip.Length;
    }
}
