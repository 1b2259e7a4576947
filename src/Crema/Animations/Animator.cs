using Crema.Diagnostics;
using Crema.Rendering;

namespace Crema.Animations;

/// <summary>
/// Plays a <see cref="SkinnedModel"/> through named states: parameters (float, bool, trigger) drive
/// transitions, and a transition or <see cref="CrossFade"/> blends from the current state into the next
/// over a fraction of the next state's length. Each frame the pose is skinned on the CPU into the
/// mesh of the <see cref="MeshRenderer"/> on the same node (one is added if missing).
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (AnimatorParameterType Type, float Value)> parameters = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> anyState = [];
    private SkinnedModel? model;
    private Mesh? mesh;
    private JointPose[] pose = [];
    private JointPose[] scratch = [];
    private float fadeElapsed;
    private float fadeSeconds;

    /// <summary>The model played. Setting it adds a looping state per clip (keeping states of the same
    /// name), enters the first one if no state is current, and gives the renderer a mesh of its own.</summary>
    public SkinnedModel? Model
    {
        get => model;
        set
        {
            model = value;
            mesh = null;
            if (value is null)
            {
                return;
            }
            pose = value.Skeleton.RestPose();
            scratch = value.Skeleton.RestPose();
            foreach (SkeletonClip clip in value.Clips)
            {
                if (!states.TryGetValue(clip.Name, out AnimatorState? state))
                {
                    AddState(clip.Name, clip);
                }
                else
                {
                    state.Clip ??= clip;
                }
            }
            if (CurrentState is null && value.Clips.Count > 0)
            {
                Play(value.Clips[0].Name);
            }
            mesh = value.CreateMesh(value.BindMesh.Name);
            MeshRenderer renderer = Node.GetComponent<MeshRenderer>() ?? Node.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            Evaluate();
        }
    }

    /// <summary>The state playing (the one faded from during a cross-fade).</summary>
    public AnimatorState? CurrentState { get; private set; }

    /// <summary>The state being faded into, or null.</summary>
    public AnimatorState? NextState { get; private set; }

    /// <summary>Normalised time of the current state: 1 is one pass.</summary>
    public float NormalizedTime { get; private set; }

    /// <summary>Normalised time of the next state.</summary>
    public float NextNormalizedTime { get; private set; }

    /// <summary>The weight of the next state, 0 to 1, during a cross-fade; 0 otherwise.</summary>
    public float TransitionWeight => NextState is null || fadeSeconds <= 0 ? 0f : Math.Clamp(fadeElapsed / fadeSeconds, 0f, 1f);

    /// <summary>Whether a cross-fade is under way.</summary>
    public bool IsInTransition => NextState is not null;

    /// <summary>Playback speed of the whole animator.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The current local pose of every joint.</summary>
    public IReadOnlyList<JointPose> Pose => pose;

    /// <summary>The states by name.</summary>
    public IReadOnlyDictionary<string, AnimatorState> States => states;

    /// <summary>Adds (or returns) the state <paramref name="name"/> playing <paramref name="clip"/>.</summary>
    public AnimatorState AddState(string name, SkeletonClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!states.TryGetValue(name, out AnimatorState? state))
        {
            state = new AnimatorState(name, clip);
            states.Add(name, state);
        }
        return state;
    }

    /// <summary>Adds a transition that may fire from whichever state is current (never into itself).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float duration = 0.25f)
    {
        var t = new AnimatorTransition(null, to) { Duration = duration };
        anyState.Add(t);
        return t;
    }

    /// <summary>Declares a parameter with its starting value.</summary>
    public void AddParameter(string name, AnimatorParameterType type, float value = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parameters[name] = (type, value);
    }

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    /// <summary>Turns a trigger on until a transition uses it.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);

    /// <summary>Turns a trigger off.</summary>
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>A float parameter's value (0 when undeclared).</summary>
    public float GetFloat(string name) => parameters.TryGetValue(name, out var p) ? p.Value : 0f;

    /// <summary>A bool or trigger parameter's value (false when undeclared).</summary>
    public bool GetBool(string name) => parameters.TryGetValue(name, out var p) && p.Value != 0f;

    /// <summary>Seconds one pass of <paramref name="stateName"/> takes, or 0 when there is no such state.</summary>
    public float GetStateLength(string stateName) => states.TryGetValue(stateName, out AnimatorState? s) ? s.Length : 0f;

    /// <summary>Whether a state named <paramref name="stateName"/> exists.</summary>
    public bool HasState(string stateName) => states.ContainsKey(stateName);

    /// <summary>Jumps to <paramref name="stateName"/> at <paramref name="normalizedTime"/>, ending any cross-fade.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (Find(stateName) is not { } state)
        {
            return;
        }
        CurrentState = state;
        NormalizedTime = normalizedTime;
        NextState = null;
        fadeElapsed = fadeSeconds = 0;
    }

    /// <summary>Blends into <paramref name="stateName"/> over <paramref name="normalizedTransitionDuration"/> of its
    /// length, starting it at <paramref name="normalizedTimeOffset"/>. Fading into the state already playing does nothing.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, float normalizedTimeOffset = 0f)
    {
        if (Find(stateName) is not { } state)
        {
            return;
        }
        StartFade(state, normalizedTransitionDuration, normalizedTimeOffset);
    }

    /// <summary>Advances by <paramref name="seconds"/>: state times, transitions and fades, then the pose and the mesh.</summary>
    public void Step(float seconds)
    {
        if (CurrentState is null)
        {
            return;
        }
        float dt = seconds * Speed;
        float before = NormalizedTime;
        NormalizedTime += Advance(CurrentState, dt);
        if (NextState is not null)
        {
            NextNormalizedTime += Advance(NextState, dt);
            fadeElapsed += dt;
            if (fadeElapsed >= fadeSeconds)
            {
                CurrentState = NextState;
                NormalizedTime = NextNormalizedTime;
                NextState = null;
                fadeElapsed = fadeSeconds = 0;
            }
        }
        else if (FindTransition(before) is { } fire)
        {
            StartFade(fire.To, fire.Duration, fire.Offset);
        }
        Evaluate();
    }

    /// <inheritdoc/>
    protected internal override void Update() => Step(Time.DeltaTime);

    private static float Advance(AnimatorState state, float dt) => state.Length <= 0 ? 0f : dt / state.Length;

    private AnimatorState? Find(string stateName)
    {
        if (stateName is not null && states.TryGetValue(stateName, out AnimatorState? state))
        {
            return state;
        }
        EngineLog.Warning($"Animator on {Node.Name}: no state '{stateName}'");
        return null;
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (parameters.TryGetValue(name, out var p) && p.Type != type)
        {
            EngineLog.Warning($"Animator on {Node.Name}: parameter '{name}' is a {p.Type}, not a {type}");
            return;
        }
        parameters[name] = (type, value);
    }

    private void StartFade(AnimatorState state, float normalizedDuration, float offset)
    {
        if (state == (NextState ?? CurrentState))
        {
            return;
        }
        if (CurrentState is null || normalizedDuration <= 0 || state.Length <= 0)
        {
            Play(state.Name, offset);
            return;
        }
        if (NextState is not null)
        {
            // Fading again mid-fade: the state leading so far becomes the one faded from.
            if (TransitionWeight >= 0.5f)
            {
                CurrentState = NextState;
                NormalizedTime = NextNormalizedTime;
            }
        }
        NextState = state;
        NextNormalizedTime = offset;
        fadeElapsed = 0;
        fadeSeconds = normalizedDuration * state.Length;
    }

    private AnimatorTransition? FindTransition(float before)
    {
        foreach (AnimatorTransition t in anyState.Concat(CurrentState!.Transitions))
        {
            if (t.To == CurrentState && t.From is null)
            {
                continue;
            }
            if (t.HasExitTime && !PassedExit(CurrentState, before, NormalizedTime, t.ExitTime))
            {
                continue;
            }
            if (!t.Conditions.TrueForAll(Holds))
            {
                continue;
            }
            foreach (AnimatorCondition c in t.Conditions)
            {
                if (parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger)
                {
                    parameters[c.Parameter] = (p.Type, 0f);
                }
            }
            return t;
        }
        return null;
    }

    private static bool PassedExit(AnimatorState state, float before, float now, float exit) =>
        state.Loop && exit < 1f
            ? MathF.Floor(now - exit) > MathF.Floor(before - exit)
            : now >= exit;

    private bool Holds(AnimatorCondition c)
    {
        float v = parameters.TryGetValue(c.Parameter, out var p) ? p.Value : 0f;
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            _ => v < c.Threshold,
        };
    }

    private void Evaluate()
    {
        if (model is null || CurrentState is null)
        {
            return;
        }
        Sample(CurrentState, NormalizedTime, pose);
        if (NextState is not null)
        {
            Sample(NextState, NextNormalizedTime, scratch);
            float w = TransitionWeight;
            for (int i = 0; i < pose.Length; i++)
            {
                pose[i] = pose[i].Blend(scratch[i], w);
            }
        }
        if (mesh is not null)
        {
            model.Skin(pose, mesh);
        }
    }

    private void Sample(AnimatorState state, float normalizedTime, JointPose[] into)
    {
        for (int i = 0; i < into.Length; i++)
        {
            into[i] = model!.Skeleton.Rest[i];
        }
        state.Clip?.Sample(state.ClipTime(normalizedTime), into);
    }
}
