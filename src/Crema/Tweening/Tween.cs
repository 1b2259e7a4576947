using Crema.Animations;

namespace Crema.Tweening;

/// <summary>
/// Something that changes over time: a <see cref="Tweener{T}"/> or a <see cref="Sequence"/>.
/// What a tween shows is a pure function of its position (seconds since it was made, delay
/// included); the runner only moves the position on and renders it, so jumping with
/// <see cref="Goto"/> shows the same as playing there. A tween starts when its delay has passed
/// (it reads its start value then), runs <see cref="Loops"/> times and is killed when it
/// completes, unless it sits in a sequence.
/// </summary>
public abstract class Tween
{
    // Where the tween is; a float tween playing in the runner's dense store keeps it there instead
    // while PositionElsewhere is set.
    private protected double position;
    private protected bool PositionElsewhere;
    private int lastLoop;
    private bool completeSent;
    // The id and the callbacks other than the update one live apart: they are seldom set, and
    // without them a tween is smaller to walk through every frame.
    private RareParts? rare;
    private object? target;
    private float delay;
    private float duration;
    private int loops = 1;
    private LoopType loopType;
    private Ease ease = Ease.OutQuad;
    private AnimationCurve? curve;
    private float timeScale = 1f;
    private bool ignoreTimeScale;
    private Action? onUpdate;

    internal TweenRunner? Runner;
    internal Sequence? Parent;
    internal int Member;
    internal bool Registered;

    /// <summary>The object this tween changes; kills by target find it through this.</summary>
    public object? Target
    {
        get => target;
        set
        {
            target = value;
            Changed();
        }
    }

    /// <summary>Any value callers use to find the tween again (<see cref="TweenRunner.KillById"/>).</summary>
    public object? Id
    {
        get => rare?.Id;
        set => RareFor(value)?.Id = value;
    }

    /// <summary>Seconds before the tween starts.</summary>
    public float Delay
    {
        get => delay;
        set
        {
            delay = value;
            Changed();
        }
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration
    {
        get => duration;
        set
        {
            duration = value;
            Changed();
        }
    }

    /// <summary>Number of loops; -1 repeats for ever.</summary>
    public int Loops
    {
        get => loops;
        set
        {
            loops = value;
            Changed();
        }
    }

    /// <summary>What happens between loops.</summary>
    public LoopType LoopType
    {
        get => loopType;
        set
        {
            loopType = value;
            Changed();
        }
    }

    /// <summary>The easing used when <see cref="Curve"/> is not set.</summary>
    public Ease Ease
    {
        get => ease;
        set
        {
            ease = value;
            Changed();
        }
    }

    /// <summary>An authored easing curve over 0…1; takes the place of <see cref="Ease"/>.</summary>
    public AnimationCurve? Curve
    {
        get => curve;
        set
        {
            curve = value;
            Changed();
        }
    }

    /// <summary>Multiplier of this tween's own speed.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            timeScale = value;
            Changed();
        }
    }

    /// <summary>True to run on real time, unaffected by the engine's time scale.</summary>
    public bool IgnoreTimeScale
    {
        get => ignoreTimeScale;
        set
        {
            ignoreTimeScale = value;
            Changed();
        }
    }

    /// <summary>Called once, when the delay has passed.</summary>
    public Action? OnStart
    {
        get => rare?.OnStart;
        set => RareFor(value)?.OnStart = value;
    }

    /// <summary>Called after every render while running.</summary>
    public Action? OnUpdate
    {
        get => onUpdate;
        set
        {
            onUpdate = value;
            Changed();
        }
    }

    /// <summary>Called at the end of every loop.</summary>
    public Action? OnStepComplete
    {
        get => rare?.OnStepComplete;
        set => RareFor(value)?.OnStepComplete = value;
    }

    /// <summary>Called once, when the last loop ends.</summary>
    public Action? OnComplete
    {
        get => rare?.OnComplete;
        set => RareFor(value)?.OnComplete = value;
    }

    /// <summary>Called once, when the tween is killed (which also follows completion).</summary>
    public Action? OnKill
    {
        get => rare?.OnKill;
        set => RareFor(value)?.OnKill = value;
    }

    /// <summary>False once killed; a dead tween does nothing more.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>False while paused.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>True once the delay has passed and the start values were read.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>True once the last loop ended.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Seconds since the tween was made, delay included, on its own clock.</summary>
    public double Position => PositionElsewhere ? LivePosition() : position;

    /// <summary>Delay plus every loop; infinity when it loops for ever.</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops => lastLoop;

    /// <summary>Stops the tween moving; <see cref="Play"/> resumes from the same position.</summary>
    public void Pause()
    {
        IsPlaying = false;
        Changed();
    }

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        IsPlaying = true;
        Changed();
    }

    /// <summary>Jumps to <paramref name="seconds"/> (delay included) and shows that moment.</summary>
    public void Goto(double seconds)
    {
        if (IsActive)
        {
            RenderAt(seconds);
            Changed();
        }
    }

    /// <summary>Jumps to the end (the end of the last loop; of the first loop when it loops for
    /// ever) and kills the tween.</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }
        RenderAt(Loops < 0 ? Delay + (double)Duration : FullDuration);
        Kill();
    }

    /// <summary>Kills the tween, after jumping to its end when <paramref name="complete"/> is true.
    /// A tween inside a sequence is killed with its sequence.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            Complete();
            return;
        }
        IsActive = false;
        Runner?.Forget(this);
        Killed();
        Action? onKill = OnKill;
        ClearCallbacks();
        onKill?.Invoke();
        Target = null;
    }

    /// <summary>Drops every callback (the tween keeps running).</summary>
    public void ClearCallbacks()
    {
        OnStart = null;
        OnUpdate = null;
        OnStepComplete = null;
        OnComplete = null;
        OnKill = null;
    }

    /// <summary>Sets the delay; returns this tween.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Sets the easing; returns this tween.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        Curve = null;
        return this;
    }

    /// <summary>Eases along an authored curve over 0…1; returns this tween.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return this;
    }

    /// <summary>Sets the loops (-1 for ever) and their kind; returns this tween.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Parent is not null && loops < 0)
        {
            throw new InvalidOperationException("A tween inside a sequence cannot loop for ever");
        }
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>Sets the id; returns this tween.</summary>
    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    /// <summary>Runs on real time (true) or scaled time; returns this tween.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Moves the position by one frame's time and renders it.</summary>
    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        if (!IsPlaying)
        {
            return;
        }
        if (Target is CremaObject engineObject && engineObject.IsDestroyed)
        {
            Kill();
            return;
        }
        double next = position + (IgnoreTimeScale ? unscaledDeltaTime : deltaTime) * TimeScale;
        if (HasStarted && lastLoop == 0 && next >= Delay && next < Delay + (double)Duration)
        {
            // Inside the first loop: no loop ends to announce and nothing to complete.
            position = next;
            Apply(Eased((float)(next - Delay) / Duration), 0);
            OnUpdate?.Invoke();
            if (completeSent)
            {
                // Written only when it changes: most frames leave this part of the tween clean.
                completeSent = false;
            }
            return;
        }
        RenderAt(next);
        if (IsComplete && Parent is null)
        {
            Kill();
        }
    }

    /// <summary>Shows the moment <paramref name="at"/>: the start values are read the first time
    /// the delay has passed, loop ends call back in order, and the end calls back once.</summary>
    internal void RenderAt(double at)
    {
        position = Math.Max(0, at);
        PositionElsewhere = false;
        if (position < Delay)
        {
            if (HasStarted && Parent is not null)
            {
                // A sequence playing back over this tween puts it back to its start.
                Show(0, 0);
            }
            return;
        }
        if (!HasStarted)
        {
            HasStarted = true;
            CaptureStart();
            OnStart?.Invoke();
            if (!IsActive)
            {
                return;
            }
        }
        double t = position - Delay;
        int loop;
        double local;
        bool ended = false;
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            local = 0;
            ended = Loops >= 0;
        }
        else
        {
            loop = (int)Math.Min(int.MaxValue - 1, Math.Floor(t / Duration));
            local = t - (double)loop * Duration;
            if (Loops >= 0 && loop >= Loops)
            {
                loop = Loops - 1;
                local = Duration;
                ended = true;
            }
        }
        float fraction = Duration <= 0f ? 1f : (float)(local / Duration);
        Show(loop, fraction);
        int passed = ended ? loop + 1 : loop;
        while (lastLoop < passed && IsActive)
        {
            lastLoop++;
            OnStepComplete?.Invoke();
        }
        if (passed < lastLoop)
        {
            // Jumped back (a sequence rewinding): loop ends will be announced again.
            lastLoop = passed;
        }
        if (!IsActive)
        {
            return;
        }
        OnUpdate?.Invoke();
        IsComplete = ended;
        if (ended && !completeSent)
        {
            completeSent = true;
            OnComplete?.Invoke();
        }
        else if (!ended)
        {
            completeSent = false;
        }
    }

    private void Show(int loop, float fraction)
    {
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        if (backwards)
        {
            fraction = 1f - fraction;
        }
        Apply(Eased(fraction), LoopType == LoopType.Incremental ? loop : 0);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private float Eased(float fraction) =>
        curve is { } authored ? authored.Evaluate(fraction)
            : ease == Ease.OutQuad ? fraction * (2f - fraction) // the default, without the call
            : EaseFunctions.Evaluate(ease, fraction);

    /// <summary>Moves to <paramref name="at"/> and shows it; a finished tween outside a sequence dies.</summary>
    internal void AdvanceTo(double at)
    {
        RenderAt(at);
        if (IsComplete && Parent is null)
        {
            Kill();
        }
    }

    /// <summary>Called after a setting that changes how the tween plays (timing, easing, pausing,
    /// callbacks, a jump); the dense float tweens copy it into the runner's store.</summary>
    private protected virtual void Changed() { }

    /// <summary>The position kept elsewhere while <see cref="PositionElsewhere"/> is set.</summary>
    private protected virtual double LivePosition() => position;

    /// <summary>Called once when the tween dies, before its kill callback.</summary>
    private protected virtual void Killed() { }

    /// <summary>Reads the values the tween starts from (when the delay has passed).</summary>
    protected abstract void CaptureStart();

    /// <summary>Shows eased progress <paramref name="eased"/> of loop <paramref name="loop"/>
    /// (always 0 unless the loops are incremental).</summary>
    protected abstract void Apply(float eased, int loop);

    // The place to store a value: none is made for a null.
    private RareParts? RareFor(object? value) => value is null ? rare : rare ??= new RareParts();

    /// <summary>Called by a sequence when this tween joins it.</summary>
    internal void AttachTo(Sequence parent)
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException("The tween already belongs to a sequence");
        }
        if (Loops < 0)
        {
            throw new ArgumentException("A tween that loops for ever cannot join a sequence");
        }
        Runner?.Forget(this);
        Runner = null;
        Parent = parent;
    }

    /// <summary>The seldom-set parts of a tween.</summary>
    private sealed class RareParts
    {
        public object? Id;
        public Action? OnStart;
        public Action? OnStepComplete;
        public Action? OnComplete;
        public Action? OnKill;
    }
}
