using Core;
using Crema.Animations;

namespace Vo;

// Legacy animation by state name. A missing state logs an error and changes nothing.
public static partial class ObjectExtends
{
    /// <summary>Plays the state <paramref name="name"/> at <paramref name="speed"/>; an animation
    /// already playing starts again from the beginning.</summary>
    public static void PlayAnimation(Animation? animation, string name, float speed)
    {
        if (State(animation, name, "PlayAnimation") is not { } state)
        {
            return;
        }
        state.Speed = speed;
        if (animation!.IsPlaying)
        {
            animation.Rewind();
            animation.Play(name);
        }
        else
        {
            animation.Play(name);
        }
    }

    /// <summary>Plays the state backwards from its end.</summary>
    public static void RewindAnimation(Animation? animation, string name)
    {
        if (State(animation, name, "RewindAnimation") is not { } state)
        {
            return;
        }
        bool wasPlaying = animation!.IsPlaying;
        state.Speed = -1f;
        animation.Play(name);
        if (!wasPlaying)
        {
            state.Time = state.Length;
            state.Speed = -1f;
            animation.Sample();
            animation.Play(name);
        }
    }

    /// <summary>Shows the first frame of the state (the first state when <paramref name="name"/> is
    /// empty) and leaves it there, not playing.</summary>
    public static void ResetAnimation(Animation? animation, string? name)
    {
        if (animation is null || animation.IsDestroyed)
        {
            return;
        }
        AnimationState? state;
        if (string.IsNullOrEmpty(name))
        {
            state = animation.States.Count > 0 ? animation.States[0] : null;
        }
        else
        {
            state = State(animation, name, "ResetAnimation");
        }
        if (state is null)
        {
            return;
        }
        animation.Play(state.Name);
        state.Time = 0f;
        animation.Sample();
        state.Enabled = false;
    }

    /// <summary>Seconds of the state's clip; 0 (and an error line) when missing.</summary>
    public static float GetAnimationLength(Animation? animation, string name) =>
        State(animation, name, "GetAnimationLength")?.Length ?? 0f;

    /// <summary>Sets the state's speed.</summary>
    public static void SetAnimationSpeed(Animation? animation, string name, float speed)
    {
        if (State(animation, name, "SetAnimationSpeed") is { } state)
        {
            state.Speed = speed;
        }
    }

    /// <summary>Multiplies the frame rate of the clip of state <paramref name="name"/> by <paramref name="speed"/>.</summary>
    public static void SetAnimationClipSpeed(Animation? animation, string name, float speed)
    {
        if (State(animation, name, "SetAnimationClipSpeed") is { } state)
        {
            state.Clip.FrameRate *= speed;
        }
    }

    /// <summary>Seconds of the animator's clip <paramref name="name"/> (the model's clips, then those its
    /// states play); otherwise of the current, then the next state when it has that name; otherwise 0 and an error line.</summary>
    public static float GetAnimatorLength(Animator? animator, string name)
    {
        if (animator is not null && !animator.IsDestroyed)
        {
            SkeletonClip? clip = animator.Model?.FindClip(name)
                ?? animator.States.Values.Select(s => s.Clip).FirstOrDefault(c => c is not null && c.Name == name);
            if (clip is not null)
            {
                return clip.Length;
            }
            foreach (AnimatorState? state in (ReadOnlySpan<AnimatorState?>)[animator.CurrentState, animator.NextState])
            {
                if (state is not null && state.Name == name)
                {
                    return animator.GetStateLength(name);
                }
            }
        }
        Log.Error("GetAnimatorLength : 未找到相应动作 : " + name);
        return 0f;
    }

    private static AnimationState? State(Animation? animation, string? name, string operation)
    {
        if (animation is null || animation.IsDestroyed)
        {
            Log.Error(operation + " : 未找到相应动作 : " + name);
            return null;
        }
        AnimationState? state = animation.GetState(name ?? string.Empty);
        if (state is null)
        {
            Log.Error(operation + " : 未找到相应动作 : " + name);
        }
        return state;
    }
}
