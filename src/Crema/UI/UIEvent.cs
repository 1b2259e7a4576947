using Crema.Diagnostics;

namespace Crema.UI;

/// <summary>
/// A list of parameterless listeners a widget calls (a button's click). Listeners may be added or
/// removed while the event runs; the change applies from the next call. A listener that throws is
/// logged and the rest still run.
/// </summary>
public sealed class UIEvent
{
    private Action[] listeners = [];

    /// <summary>Creates an event; <paramref name="name"/> appears in error messages.</summary>
    public UIEvent(string name = "event")
    {
        Name = name;
    }

    /// <summary>Name used when a listener fails.</summary>
    public string Name { get; set; }

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Length;

    /// <summary>Adds a listener (the same one twice is called twice).</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the last added copy of <paramref name="listener"/>, if present.</summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(listeners, listener);
        if (i >= 0)
        {
            listeners = [.. listeners.AsSpan(0, i), .. listeners.AsSpan(i + 1)];
        }
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners = [];

    /// <summary>Calls every listener in the order added.</summary>
    public void Invoke()
    {
        Action[] current = listeners;
        foreach (Action listener in current)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"Listener {listener.Method.Name} of UI event '{Name}'");
            }
        }
    }
}
