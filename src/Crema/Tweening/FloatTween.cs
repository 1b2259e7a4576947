namespace Crema.Tweening;

/// <summary>
/// A tween of one float. While it plays in a runner its timing and value live in the runner's
/// dense store (<see cref="FloatTweenStore"/>) and this object is the handle to them: the frame
/// walks flat arrays instead of one object, setter and closure per tween. <see cref="Value"/> is
/// the tweened value; a tween made with a setter also writes each new value through it. Loop ends,
/// the start, the end and every setting change go through the same timeline as any other tween.
/// </summary>
public sealed class FloatTween : Tweener<float>
{
    private readonly bool writesThrough;
    private float value;
    private double windowStart;

    internal FloatTweenStore? Store;
    internal int Slot = -1;

    /// <summary>A tween of the float behind <paramref name="getter"/> and <paramref name="setter"/>.</summary>
    public FloatTween(Func<float> getter, Action<float> setter, float endValue, float duration)
        : base(getter, setter, endValue, duration)
    {
        writesThrough = true;
    }

    /// <summary>A tween from <paramref name="startValue"/> to <paramref name="endValue"/> that keeps
    /// its value to itself (read it from <see cref="Value"/>).</summary>
    public FloatTween(float startValue, float endValue, float duration)
        : base(startValue, endValue, duration)
    {
        value = startValue;
    }

    /// <summary>The value at the tween's current position.</summary>
    public float Value => Slot >= 0 ? Store!.Values[Slot] : value;

    /// <inheritdoc />
    protected override float Add(float start, float offset) => start + offset;

    /// <inheritdoc />
    protected override void Apply(float eased, int loop)
    {
        float v = StartValue + (EndValue - StartValue) * (eased + loop);
        if (Slot >= 0)
        {
            Store!.Values[Slot] = v;
        }
        else
        {
            value = v;
        }
        if (writesThrough)
        {
            Setter(v);
        }
    }

    private protected override void Changed()
    {
        if (Slot >= 0)
        {
            PullPosition();
            Rewindow();
        }
    }

    private protected override double LivePosition() => Slot >= 0 ? windowStart + Store!.Local[Slot] : position;

    /// <summary>Called by the store after a frame's value was written, for tweens that write
    /// through a setter, call back every frame or belong to an engine object.</summary>
    internal void AfterFrame()
    {
        if (Target is CremaObject engineObject && engineObject.IsDestroyed)
        {
            Kill();
            return;
        }
        if (!HasStarted)
        {
            return;
        }
        if (writesThrough)
        {
            Setter(Store!.Values[Slot]);
        }
        OnUpdate?.Invoke();
    }

    /// <summary>Called by the store when the frame's local time left the window the arrays can
    /// play alone (a loop ended, the delay passed, the end came, or the tween is paused or dead).</summary>
    internal void OutsideWindow(double local)
    {
        if (!IsActive || !Registered || !IsPlaying || Slot < 0)
        {
            return;
        }
        if (Target is CremaObject engineObject && engineObject.IsDestroyed)
        {
            Kill();
            return;
        }
        AdvanceTo(windowStart + local);
        if (Slot >= 0)
        {
            Rewindow();
        }
    }

    /// <summary>Called by the store when it takes this tween into slot <paramref name="slot"/>.</summary>
    internal void Attach(FloatTweenStore store, int slot)
    {
        Store = store;
        Slot = slot;
        store.Values[slot] = value;
        Rewindow();
    }

    /// <summary>Called by the store when this tween leaves it: position and value come back here.</summary>
    internal void Detach()
    {
        PullPosition();
        value = Store!.Values[Slot];
        Slot = -1;
        Store = null;
    }

    private void PullPosition()
    {
        if (PositionElsewhere)
        {
            double live = LivePosition();
            if (!double.IsNaN(live))
            {
                position = live;
            }
            PositionElsewhere = false;
        }
    }

    // Writes the stretch of time the arrays can play without this object: the delay (value held),
    // or the current loop. Anything else (paused, an authored curve, a zero-length loop, past the
    // end) gets an empty window, so every frame comes back here.
    private void Rewindow()
    {
        FloatTweenStore store = Store!;
        int i = Slot;
        double pos = position;
        byte mode = IgnoreTimeScale ? FloatTweenStore.Unscaled : (byte)0;
        if (writesThrough || OnUpdate is not null || Target is CremaObject)
        {
            mode |= FloatTweenStore.Hooked;
        }
        store.Rate[i] = TimeScale;
        store.EaseOf[i] = (byte)Ease;
        store.From[i] = store.Values[i];
        store.Change[i] = 0f;
        store.Length[i] = 0f;
        windowStart = pos;
        store.Local[i] = 0;
        if (!IsPlaying || !IsActive)
        {
            store.Local[i] = double.NaN;
            store.Mode[i] = mode;
            return;
        }
        PositionElsewhere = true;
        if (!HasStarted)
        {
            windowStart = 0;
            store.Local[i] = pos;
            store.Length[i] = Delay;
            store.Mode[i] = mode;
            return;
        }
        double t = pos - Delay;
        if (Curve is null && Duration > 0f && t >= 0)
        {
            double loop = Math.Floor(t / Duration);
            if (Loops < 0 || loop < Loops)
            {
                int whole = (int)Math.Min(int.MaxValue - 1, loop);
                windowStart = Delay + whole * (double)Duration;
                store.Local[i] = pos - windowStart;
                store.Length[i] = Duration;
                float change = EndValue - StartValue;
                store.Change[i] = change;
                store.From[i] = StartValue + (LoopType == LoopType.Incremental ? change * whole : 0f);
                if (LoopType == LoopType.Yoyo && (whole & 1) == 1)
                {
                    mode |= FloatTweenStore.Backwards;
                }
            }
        }
        store.Mode[i] = mode;
    }
}
