using Crema.Diagnostics;
using Crema.UI;

namespace Crema.Animations;

/// <summary>
/// Plays clips on its node and the nodes below it, each clip under a state name. Every frame the
/// playing states move on by the scaled frame time times their speed, wrap at the clip's ends
/// (once, loop, ping-pong or clamp) and write their curves into the nodes; events passed on the
/// way are reported through <see cref="onEvent"/>.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> states = new();

    /// <summary>Called with the event's name when a playing state passes a clip event.</summary>
    public Action<Animation, string>? onEvent;

    /// <summary>The clip <see cref="Play()"/> plays; added as a state when set.</summary>
    public AnimationClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            if (value is not null && GetState(value.Name) is null)
            {
                AddClip(value, value.Name);
            }
        }
    }

    private AnimationClip? clip;

    /// <summary>Play the default clip when the component first wakes.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Wrap mode given to states added from now on.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>The states, in the order their clips were added.</summary>
    public IReadOnlyList<AnimationState> States => states;

    /// <summary>Number of clips.</summary>
    public int ClipCount => states.Count;

    /// <summary>True while any state plays.</summary>
    public bool IsPlaying => states.Exists(static s => s.Enabled);

    /// <summary>The state named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name] => GetState(name);

    /// <summary>The state named <paramref name="name"/>, or null.</summary>
    public AnimationState? GetState(string name) => states.Find(s => string.Equals(s.Name, name, StringComparison.Ordinal));

    /// <summary>The clip of the state named <paramref name="name"/>, or null.</summary>
    public AnimationClip? GetClip(string name) => GetState(name)?.Clip;

    /// <summary>Adds <paramref name="newClip"/> under <paramref name="name"/>, replacing a state of that name.</summary>
    public AnimationState AddClip(AnimationClip newClip, string name)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        ArgumentNullException.ThrowIfNull(name);
        states.RemoveAll(s => s.Name == name);
        var state = new AnimationState(name, newClip) { WrapMode = WrapMode };
        states.Add(state);
        return state;
    }

    /// <summary>Removes the state named <paramref name="name"/>.</summary>
    public void RemoveClip(string name) => states.RemoveAll(s => s.Name == name);

    /// <summary>True while the state named <paramref name="name"/> plays.</summary>
    public bool IsPlayingState(string name) => GetState(name) is { Enabled: true };

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip is not null && Play(clip.Name);

    /// <summary>Plays the state <paramref name="name"/> and stops the others; a state already playing
    /// goes on from where it is. False when there is no such state.</summary>
    public bool Play(string name)
    {
        AnimationState? state = GetState(name);
        if (state is null)
        {
            return false;
        }
        foreach (AnimationState s in states)
        {
            if (!ReferenceEquals(s, state) && s.Enabled)
            {
                s.Enabled = false;
                s.Time = 0f;
            }
        }
        state.Enabled = true;
        return true;
    }

    /// <summary>Stops every state and puts its time back to 0 (the nodes keep their pose).</summary>
    public void Stop()
    {
        foreach (AnimationState s in states)
        {
            s.Enabled = false;
            s.Time = 0f;
        }
    }

    /// <summary>Stops one state and puts its time back to 0.</summary>
    public void Stop(string name)
    {
        if (GetState(name) is { } s)
        {
            s.Enabled = false;
            s.Time = 0f;
        }
    }

    /// <summary>Puts every state's time back to 0.</summary>
    public void Rewind()
    {
        foreach (AnimationState s in states)
        {
            s.Time = 0f;
        }
    }

    /// <summary>Puts one state's time back to 0.</summary>
    public void Rewind(string name)
    {
        if (GetState(name) is { } s)
        {
            s.Time = 0f;
        }
    }

    /// <summary>Writes the pose of every playing state at its current time into the nodes.</summary>
    public void Sample()
    {
        foreach (AnimationState s in states)
        {
            if (s.Enabled)
            {
                Apply(s, SampleTime(s));
            }
        }
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (PlayAutomatically)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void Update() => Advance(Time.DeltaTime);

    /// <inheritdoc />
    protected internal override void OnDestroy() => onEvent = null;

    /// <summary>Moves the playing states on by <paramref name="deltaTime"/> seconds and shows them.</summary>
    internal void Advance(float deltaTime)
    {
        for (int i = 0; i < states.Count; i++)
        {
            AnimationState s = states[i];
            if (!s.Enabled)
            {
                continue;
            }
            AnimationClip c = s.Clip;
            float rate = c.AuthoredFrameRate > 0f ? c.FrameRate / c.AuthoredFrameRate : 1f;
            float length = c.Length;
            float before = s.Time;
            float after = before + deltaTime * s.Speed * rate;
            switch (s.EffectiveWrap)
            {
                case WrapMode.Loop when length > 0f:
                    FireEvents(s, before, after, length);
                    after %= length;
                    if (after < 0f)
                    {
                        after += length;
                    }
                    s.Time = after;
                    break;
                case WrapMode.PingPong:
                    FireEvents(s, Reflect(before, length), Reflect(after, length), length);
                    s.Time = after;
                    break;
                case WrapMode.ClampForever:
                    s.Time = Math.Clamp(after, 0f, length);
                    FireEvents(s, before, s.Time, length);
                    break;
                default:
                    if ((s.Speed >= 0f && after >= length) || (s.Speed < 0f && after <= 0f))
                    {
                        float end = s.Speed >= 0f ? length : 0f;
                        FireEvents(s, before, end, length);
                        Apply(s, end);
                        s.Enabled = false;
                        s.Time = 0f;
                        continue;
                    }
                    FireEvents(s, before, after, length);
                    s.Time = after;
                    break;
            }
            if (s.Enabled)
            {
                Apply(s, SampleTime(s));
            }
        }
    }

    private static float SampleTime(AnimationState s) =>
        s.EffectiveWrap == WrapMode.PingPong ? Reflect(s.Time, s.Length) : Math.Clamp(s.Time, 0f, s.Length);

    private static float Reflect(float t, float length)
    {
        if (length <= 0f)
        {
            return 0f;
        }
        float period = 2f * length;
        float m = t % period;
        if (m < 0f)
        {
            m += period;
        }
        return m <= length ? m : period - m;
    }

    // Events strictly after 'from' up to and including 'to' in the direction of play; a loop that
    // wrapped passes the rest of the clip first, then the start of the next run.
    private void FireEvents(AnimationState s, float from, float to, float length)
    {
        IReadOnlyList<ClipEvent> events = s.Clip.Events;
        if (events.Count == 0 || onEvent is null || from == to)
        {
            return;
        }
        if (s.EffectiveWrap == WrapMode.Loop && length > 0f && (to >= length || to < 0f))
        {
            if (to >= length)
            {
                FireRange(events, from, length);
                FireRange(events, -1f, to % length);
            }
            else
            {
                FireRange(events, from, 0f);
                FireRange(events, length + 1f, length + to % length);
            }
            return;
        }
        FireRange(events, from, to);
    }

    private void FireRange(IReadOnlyList<ClipEvent> events, float from, float to)
    {
        for (int i = 0; i < events.Count; i++)
        {
            float t = events[i].Time;
            bool passed = to > from ? t > from && t <= to : t < from && t >= to;
            if (passed)
            {
                try
                {
                    onEvent?.Invoke(this, events[i].Name);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "Animation: the event '" + events[i].Name + "' of " + Node.Name + " failed");
                }
            }
        }
    }

    private void Apply(AnimationState s, float time)
    {
        IReadOnlyList<ClipCurve> curves = s.Clip.Curves;
        if (s.Targets is null || s.Targets.Length != curves.Count)
        {
            s.Targets = new Transform?[curves.Count];
        }
        for (int i = 0; i < curves.Count; i++)
        {
            ClipCurve c = curves[i];
            Transform? target = s.Targets[i];
            if (target is null || target.IsDestroyed)
            {
                target = c.Path.Length == 0 ? Transform : Transform.Find(c.Path);
                s.Targets[i] = target;
            }
            if (target is not null)
            {
                Write(target, c.Property, c.Curve.Evaluate(time));
            }
        }
    }

    private static void Write(Transform t, AnimatedProperty property, float v)
    {
        switch (property)
        {
            case AnimatedProperty.LocalPositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
            case AnimatedProperty.LocalPositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case AnimatedProperty.LocalPositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
            case AnimatedProperty.LocalEulerX: t.LocalEulerAngles = t.LocalEulerAngles with { X = v }; break;
            case AnimatedProperty.LocalEulerY: t.LocalEulerAngles = t.LocalEulerAngles with { Y = v }; break;
            case AnimatedProperty.LocalEulerZ: t.LocalEulerAngles = t.LocalEulerAngles with { Z = v }; break;
            case AnimatedProperty.LocalScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
            case AnimatedProperty.LocalScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
            case AnimatedProperty.LocalScaleZ: t.LocalScale = t.LocalScale with { Z = v }; break;
            case AnimatedProperty.AnchoredPositionX when t is RectTransform rt: rt.AnchoredPosition = rt.AnchoredPosition with { X = v }; break;
            case AnimatedProperty.AnchoredPositionY when t is RectTransform rt: rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }; break;
            case AnimatedProperty.SizeDeltaX when t is RectTransform rt: rt.SizeDelta = rt.SizeDelta with { X = v }; break;
            case AnimatedProperty.SizeDeltaY when t is RectTransform rt: rt.SizeDelta = rt.SizeDelta with { Y = v }; break;
            case AnimatedProperty.Alpha:
                if (t.Node.GetComponent<CanvasGroup>() is { } group)
                {
                    group.Alpha = v;
                }
                break;
            case AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB or AnimatedProperty.ColorA:
                if (t.Node.GetComponent<Graphic>() is { } g)
                {
                    Color c = g.Color;
                    g.Color = property switch
                    {
                        AnimatedProperty.ColorR => c with { R = v },
                        AnimatedProperty.ColorG => c with { G = v },
                        AnimatedProperty.ColorB => c with { B = v },
                        _ => c with { A = v },
                    };
                }
                break;
            case AnimatedProperty.Active:
                bool on = v > 0.5f;
                if (t.Node.ActiveSelf != on)
                {
                    t.Node.SetActive(on);
                }
                break;
        }
    }
}
