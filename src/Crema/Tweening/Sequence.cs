namespace Crema.Tweening;

/// <summary>
/// Tweens placed on one timeline: appended one after another, joined to run with the last one,
/// inserted at a time, with empty intervals and callbacks between them. The sequence owns its
/// tweens (they leave the runner) and shows each at the sequence's position minus its own place;
/// playing forward shows them in timeline order, backward in reverse order, so tweens of one
/// value hand over to each other. A sequence loops (restart or yoyo) like any tween.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween Tween)> items = new();
    private float lastStart;
    private float localPosition;

    /// <summary>An empty sequence; <see cref="Tweens.Sequence"/> makes one that the runner plays.</summary>
    public Sequence()
    {
        Ease = Ease.Linear;
    }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int Count => items.Count;

    /// <summary>Adds the tweens on the timeline to <paramref name="results"/> (not nested ones).</summary>
    public void GetTweens(List<Tween> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach ((float _, Tween t) in items)
        {
            results.Add(t);
        }
    }

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds <paramref name="tween"/> at the start of the last appended one.</summary>
    public Sequence Join(Tween tween) => Place(lastStart, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="at"/> seconds.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        Place(at, tween);
        lastStart = Math.Max(0f, at);
        return this;
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Moves everything later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        float s = Math.Max(0f, seconds);
        for (int i = 0; i < items.Count; i++)
        {
            items[i] = (items[i].At + s, items[i].Tween);
        }
        Duration += s;
        lastStart += s;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline passes its end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline passes <paramref name="at"/>.</summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var marker = new CallbackTween(callback);
        return Place(at, marker);
    }

    /// <inheritdoc />
    protected override void CaptureStart()
    {
        // The tweens read their own start values when the timeline reaches them.
    }

    /// <inheritdoc />
    protected override void Apply(float eased, int loop)
    {
        float at = eased * Duration;
        bool forward = at >= localPosition;
        localPosition = at;
        if (forward)
        {
            for (int i = 0; i < items.Count; i++)
            {
                Show(items[i], at);
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                Show(items[i], at);
            }
        }
    }

    private protected override void Killed()
    {
        foreach ((float _, Tween t) in items)
        {
            t.Kill();
        }
    }

    private static void Show((float At, Tween Tween) item, float at)
    {
        double local = at - item.At;
        Tween t = item.Tween;
        if (!t.IsActive || (local < 0 && !t.HasStarted))
        {
            return;
        }
        t.RenderAt(Math.Min(local, t.FullDuration));
    }

    private Sequence Place(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this))
        {
            throw new ArgumentException("A sequence cannot contain itself", nameof(tween));
        }
        if (HasStarted)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started");
        }
        tween.AttachTo(this);
        float start = Math.Max(0f, at);
        items.Add((start, tween));
        Duration = Math.Max(Duration, (float)(start + tween.FullDuration));
        return this;
    }

    // A zero-length step whose only effect is its start callback.
    private sealed class CallbackTween : Tween
    {
        public CallbackTween(Action callback)
        {
            OnStart = callback;
        }

        protected override void CaptureStart() { }

        protected override void Apply(float eased, int loop) { }
    }
}
