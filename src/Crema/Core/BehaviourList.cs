namespace Crema;

/// <summary>
/// Ordered list of behaviours for one frame phase. Removal leaves a hole that is closed at the
/// next pass, so behaviours can leave or join while the list is being walked.
/// </summary>
internal sealed class BehaviourList
{
    private readonly Func<Behaviour, int> getSlot;
    private readonly Action<Behaviour, int> setSlot;
    private Behaviour?[] items = new Behaviour?[64];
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
            Compact();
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
        setSlot(b, -1);
        holes++;
    }

    /// <summary>Closes holes and returns the number of entries to walk this pass.</summary>
    public int BeginPass()
    {
        if (holes > 0)
        {
            Compact();
        }
        return count;
    }

    public Behaviour? this[int index] => items[index];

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
