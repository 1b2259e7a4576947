namespace Crema.Animations;

/// <summary>
/// A way from one state (or from any state) to another: it fires when all its conditions hold and,
/// with an exit time, once the source state's normalised time passes it; the cross-fade then takes
/// <see cref="Duration"/> of the target state's length.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    /// <summary>The source state; null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    /// <summary>The target state.</summary>
    public AnimatorState To { get; }

    /// <summary>The cross-fade as a fraction of the target state's length.</summary>
    public float Duration { get; set; } = 0.25f;

    /// <summary>Whether the transition waits for <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>The source's normalised time to leave at (for a looping state, in every loop).</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>The normalised time the target starts at.</summary>
    public float Offset { get; set; }

    /// <summary>What must hold; all of them.</summary>
    public List<AnimatorCondition> Conditions { get; } = [];

    /// <summary>Adds a condition and returns this transition.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
}
