using Crema.Diagnostics;

namespace Crema.UI;

/// <summary>
/// A list of listeners that receive one value (a toggle's new state, a slider's new value). Same
/// rules as <see cref="UIEvent"/>: changes during a call apply from the next one, and a listener
/// that throws is logged while the rest still run.
/// </summary>
public sealed class UIEvent<T>
{
    private Action<T>[] listeners = [];

    /// <summary>Creates an event; <paramref name="name"/> appears in error messages.</summary>
    public UIEvent(string name = "event")
    {
        Name = name;
    }

    /// <summary>Name used when a listener fails.</summary>
    public string Name { get; set; }

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Length;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the last added copy of <paramref name="listener"/>, if present.</summary>
    public void RemoveListener(Action<T> listener)
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i >= 0)
        {
            listeners = [.. listeners.AsSpan(0, i), .. listeners.AsSpan(i + 1)];
        }
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners = [];

    /// <summary>Calls every listener with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        Action<T>[] current = listeners;
        foreach (Action<T> listener in current)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"Listener {listener.Method.Name} of UI event '{Name}'");
            }
        }
    }
}
