using Crema;

namespace Vo;

/// <summary>
/// A string → engine object map that templates can hold: keys and values are saved as two
/// parallel lists and entries keep the order they were authored in.
/// </summary>
public sealed class StringObjectDictionary
{
    /// <summary>The keys, in entry order.</summary>
    public List<string> keys = new();

    /// <summary>The values, one per key.</summary>
    public List<CremaObject?> values = new();

    /// <summary>Number of entries (a key without a value counts as an entry with no object).</summary>
    public int Count => keys.Count;

    /// <summary>The object under <paramref name="key"/>; null when the key is absent or has none.</summary>
    public CremaObject? this[string key]
    {
        get => TryGetValue(key, out CremaObject? value) ? value : null;
        set
        {
            int at = IndexOf(key);
            if (at < 0)
            {
                Add(key, value);
            }
            else
            {
                Pad();
                values[at] = value;
            }
        }
    }

    /// <summary>Appends an entry; a key already present is refused.</summary>
    public void Add(string key, CremaObject? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (IndexOf(key) >= 0)
        {
            throw new ArgumentException($"The key '{key}' is already in the map.", nameof(key));
        }
        Pad();
        keys.Add(key);
        values.Add(value);
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, out CremaObject? value)
    {
        int at = IndexOf(key);
        value = at >= 0 && at < values.Count ? values[at] : null;
        return at >= 0;
    }

    /// <summary>The entries in order (keys may be empty and values missing, as authored).</summary>
    public IEnumerable<KeyValuePair<string, CremaObject?>> Entries()
    {
        for (int i = 0; i < keys.Count; i++)
        {
            yield return new KeyValuePair<string, CremaObject?>(keys[i], i < values.Count ? values[i] : null);
        }
    }

    // Maps are a handful of authored entries: a scan is cheaper than keeping an index in step with
    // the public lists. The first of duplicated keys wins.
    private int IndexOf(string key) => keys.IndexOf(key);

    private void Pad()
    {
        while (values.Count < keys.Count)
        {
            values.Add(null);
        }
    }
}
