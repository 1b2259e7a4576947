using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Crema.Tweening;

/// <summary>
/// The playing float tweens of one runner, kept as parallel arrays: for each slot the time into
/// the current window (the delay or one loop), its length, the speed, the value at the window's
/// start and the change over it, the easing and the value. A frame moves every slot on in one
/// pass over the arrays; only a slot whose time leaves its window goes to its
/// <see cref="FloatTween"/> handle, which plays the loop end, start or finish on the shared
/// timeline and writes the next window. A tween that leaves is swapped with the last slot; while
/// a frame (or a kill sweep) runs, leaving is put off to its end.
/// </summary>
internal sealed class FloatTweenStore
{
    /// <summary>Mode bit: the slot runs on real time.</summary>
    public const byte Unscaled = 1;

    /// <summary>Mode bit: the window plays backwards (odd loops of a yoyo).</summary>
    public const byte Backwards = 2;

    /// <summary>Mode bit: the handle is called after each frame's value.</summary>
    public const byte Hooked = 4;

    private const int FirstCapacity = 16;
    private readonly List<int> leaving = new();
    private int deferDepth;

    public double[] Local = new double[FirstCapacity];
    public float[] Length = new float[FirstCapacity];
    public float[] Rate = new float[FirstCapacity];
    public float[] From = new float[FirstCapacity];
    public float[] Change = new float[FirstCapacity];
    public float[] Values = new float[FirstCapacity];
    public byte[] EaseOf = new byte[FirstCapacity];
    public byte[] Mode = new byte[FirstCapacity];
    public FloatTween[] Owners = new FloatTween[FirstCapacity];

    /// <summary>Slots in use (some may be waiting to leave).</summary>
    public int Count { get; private set; }

    /// <summary>Takes <paramref name="tween"/> into the last slot.</summary>
    public void Add(FloatTween tween)
    {
        if (Count == Owners.Length)
        {
            Grow();
        }
        int slot = Count++;
        Owners[slot] = tween;
        tween.Attach(this, slot);
    }

    /// <summary>Lets <paramref name="tween"/> go: at once, or at the end of the running pass.</summary>
    public void Remove(FloatTween tween)
    {
        int slot = tween.Slot;
        if (slot < 0 || !ReferenceEquals(Owners[slot], tween))
        {
            return;
        }
        tween.Detach();
        if (deferDepth > 0)
        {
            // The slot stays, dead: no time moves it into a window again.
            Local[slot] = double.NaN;
            leaving.Add(slot);
            return;
        }
        SwapOut(slot);
    }

    /// <summary>Puts off removals until the matching <see cref="EndDefer"/>.</summary>
    public void BeginDefer() => deferDepth++;

    /// <summary>Ends a <see cref="BeginDefer"/>; the outermost one removes the slots that left.</summary>
    public void EndDefer()
    {
        if (--deferDepth > 0 || leaving.Count == 0)
        {
            return;
        }
        // From the highest slot down, so the last slot swapped in is never one still to go.
        leaving.Sort();
        for (int k = leaving.Count - 1; k >= 0; k--)
        {
            SwapOut(leaving[k]);
        }
        leaving.Clear();
    }

    /// <summary>Moves every slot on by one frame; returns when all were played.</summary>
    public void Advance(float deltaTime, float unscaledDeltaTime)
    {
        BeginDefer();
        try
        {
            int count = Count;
            int i = 0;
            while (i < count)
            {
                // One protected region around the pass; a failing tween is killed and the pass
                // goes on after it.
                try
                {
                    while (i < count)
                    {
                        i = PlayRun(i, count, deltaTime, unscaledDeltaTime);
                        if (i < count)
                        {
                            // The run stopped at a slot its handle must play.
                            PlayOne(i, deltaTime, unscaledDeltaTime);
                            i++;
                        }
                    }
                }
                catch (Exception e)
                {
                    FloatTween t = Owners[i++];
                    Diagnostics.EngineLog.Exception(e, "Tween: a tween of " + (t.Target?.ToString() ?? "no target") + " failed and was killed");
                    t.Kill();
                }
            }
        }
        finally
        {
            EndDefer();
        }
    }

    // Plays slots from `from` on while each stays inside its window and needs no handle; returns
    // the first slot that does (or `count`). Nothing in here calls out, so the arrays stay put and
    // are read through references without bounds checks (every array holds at least Count slots).
    private int PlayRun(int from, int count, float deltaTime, float unscaledDeltaTime)
    {
        ref double local = ref MemoryMarshal.GetArrayDataReference(Local);
        ref float length = ref MemoryMarshal.GetArrayDataReference(Length);
        ref float rate = ref MemoryMarshal.GetArrayDataReference(Rate);
        ref float start = ref MemoryMarshal.GetArrayDataReference(From);
        ref float change = ref MemoryMarshal.GetArrayDataReference(Change);
        ref float values = ref MemoryMarshal.GetArrayDataReference(Values);
        ref byte easeOf = ref MemoryMarshal.GetArrayDataReference(EaseOf);
        ref byte modes = ref MemoryMarshal.GetArrayDataReference(Mode);
        for (int i = from; i < count; i++)
        {
            byte mode = Unsafe.Add(ref modes, i);
            double t = Unsafe.Add(ref local, i) + ((mode & Unscaled) != 0 ? unscaledDeltaTime : deltaTime) * Unsafe.Add(ref rate, i);
            float l = Unsafe.Add(ref length, i);
            if (!(t >= 0 && t < l) || (mode & Hooked) != 0)
            {
                return i;
            }
            Unsafe.Add(ref local, i) = t;
            float f = (float)(t / l);
            if ((mode & Backwards) != 0)
            {
                f = 1f - f;
            }
            byte ease = Unsafe.Add(ref easeOf, i);
            float eased = ease == (byte)Ease.OutQuad ? f * (2f - f) : EaseFunctions.Evaluate((Ease)ease, f);
            Unsafe.Add(ref values, i) = Unsafe.Add(ref start, i) + Unsafe.Add(ref change, i) * eased;
        }
        return count;
    }

    private void PlayOne(int i, float deltaTime, float unscaledDeltaTime)
    {
        byte mode = Mode[i];
        double t = Local[i] + ((mode & Unscaled) != 0 ? unscaledDeltaTime : deltaTime) * Rate[i];
        float length = Length[i];
        if (t >= 0 && t < length)
        {
            Local[i] = t;
            float f = (float)(t / length);
            if ((mode & Backwards) != 0)
            {
                f = 1f - f;
            }
            Values[i] = From[i] + Change[i] * EaseFunctions.Evaluate((Ease)EaseOf[i], f);
            Owners[i].AfterFrame();
        }
        else
        {
            Owners[i].OutsideWindow(t);
        }
    }

    private void SwapOut(int slot)
    {
        int last = --Count;
        if (slot != last)
        {
            Local[slot] = Local[last];
            Length[slot] = Length[last];
            Rate[slot] = Rate[last];
            From[slot] = From[last];
            Change[slot] = Change[last];
            Values[slot] = Values[last];
            EaseOf[slot] = EaseOf[last];
            Mode[slot] = Mode[last];
            FloatTween moved = Owners[last];
            Owners[slot] = moved;
            if (moved.Slot == last)
            {
                moved.Slot = slot;
            }
        }
        Owners[last] = null!;
    }

    private void Grow()
    {
        int n = Owners.Length * 2;
        Array.Resize(ref Local, n);
        Array.Resize(ref Length, n);
        Array.Resize(ref Rate, n);
        Array.Resize(ref From, n);
        Array.Resize(ref Change, n);
        Array.Resize(ref Values, n);
        Array.Resize(ref EaseOf, n);
        Array.Resize(ref Mode, n);
        Array.Resize(ref Owners, n);
    }
}
