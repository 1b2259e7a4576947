namespace Crema.Tweening;

/// <summary>
/// A tween of one value read and written through a getter and a setter. The start value is read
/// when the delay has passed; <see cref="IsRelative"/> makes the end value an offset from it.
/// </summary>
public abstract class Tweener<T> : Tween
{
    // Reads the value for the start; none when the start value was given.
    private readonly Func<T>? getter;

    /// <summary>Writes the value.</summary>
    protected readonly Action<T> Setter;

    private T end;
    private T relativeEnd;

    /// <summary>A tween of the value behind <paramref name="getter"/> and <paramref name="setter"/>.</summary>
    protected Tweener(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        Setter = setter ?? throw new ArgumentNullException(nameof(setter));
        end = endValue;
        relativeEnd = endValue;
        Duration = Math.Max(0f, duration);
    }

    /// <summary>A tween from a given start value that writes nowhere but its own state.</summary>
    private protected Tweener(T startValue, T endValue, float duration)
    {
        Setter = static _ => { };
        StartValue = startValue;
        end = endValue;
        relativeEnd = endValue;
        Duration = Math.Max(0f, duration);
    }

    /// <summary>The value read at the start.</summary>
    public T StartValue { get; protected set; } = default!;

    /// <summary>The value at the end of the first loop.</summary>
    public T EndValue => end;

    /// <summary>True when the end value is an offset from the start value.</summary>
    public bool IsRelative { get; private set; }

    /// <summary>Makes the end value an offset from the start; returns this tween.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        IsRelative = relative;
        return this;
    }

    /// <summary>Changes the end value; a running tween heads for it from its start value.</summary>
    public void ChangeEndValue(T endValue)
    {
        relativeEnd = endValue;
        end = IsRelative && HasStarted ? Add(StartValue, endValue) : endValue;
        Changed();
    }

    /// <inheritdoc />
    protected override void CaptureStart()
    {
        if (getter is not null)
        {
            StartValue = getter();
        }
        end = IsRelative ? Add(StartValue, relativeEnd) : relativeEnd;
        Prepare(StartValue, end);
    }

    /// <summary>Called after the start value was read; adjusts derived state (angles, text).</summary>
    protected virtual void Prepare(T start, T endValue) { }

    /// <summary>start + offset, for relative tweens.</summary>
    protected abstract T Add(T start, T offset);
}
