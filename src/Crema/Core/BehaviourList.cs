namespace Crema;

/// <summary>
/// Dense, ordered array of the behaviours of one frame phase. Removal leaves a hole that is closed
/// at the next pass. A pass walks the array it began with: behaviours joining during the pass wait
/// for the next one (the array may grow, never compact, meanwhile) and a behaviour leaving during
/// the pass is blanked in that array too, so it is never called after it left.
/// </summary>
internal sealed class BehaviourList
{
    private readonly Func<Behaviour, int> getSlot;
    private readonly Action<Behaviour, int> setSlot;
    private Behaviour?[] items = new Behaviour?[64];
    private Behaviour?[]? passing;
    private int count;
    private int holes;

    public BehaviourList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => count - holes;

    public void Add(Behaviour b)
    {
        if (getSlot(b) >= 0)
        {
            return;
        }
        if (count == items.Length)
        {
            // Compacting moves slots, which a pass under way still indexes by.
            if (passing is null)
            {
                Compact();
            }
            if (count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }
        }
        setSlot(b, count);
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = getSlot(b);
        if (slot < 0)
        {
            return;
        }
        items[slot] = null;
        if (passing is not null && slot < passing.Length)
        {
            passing[slot] = null;
        }
        setSlot(b, -1);
        holes++;
    }

    /// <summary>Closes holes and returns the entries to walk this pass (null where one left during
    /// it). Pair with <see cref="EndPass"/>.</summary>
    public ReadOnlySpan<Behaviour?> BeginPass()
    {
        if (holes > 0 && passing is null)
        {
            Compact();
        }
        passing = items;
        return items.AsSpan(0, count);
    }

    public void EndPass() => passing = null;

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            Behaviour? b = items[r];
            if (b is not null)
            {
                setSlot(b, w);
                items[w++] = b;
            }
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
