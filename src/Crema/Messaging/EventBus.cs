using Crema.Diagnostics;

namespace Crema.Messaging;

/// <summary>
/// Broadcast of event messages: a message is delivered synchronously, inside
/// <see cref="SendMessage"/>, to every listener registered for its exact type, in the order they
/// registered. A listener that throws is logged; the others still receive the message.
/// </summary>
public static class EventBus
{
    private static readonly Dictionary<Type, List<Action<IEventMessage>>> Listeners = new();

    /// <summary>Registers <paramref name="listener"/> for messages of type <typeparamref name="T"/>.</summary>
    public static void AddListener<T>(Action<IEventMessage> listener) where T : IEventMessage =>
        AddListener(typeof(T), listener);

    /// <summary>Registers <paramref name="listener"/> for messages of <paramref name="type"/>.</summary>
    public static void AddListener(Type type, Action<IEventMessage> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!Listeners.TryGetValue(type, out List<Action<IEventMessage>>? list))
        {
            Listeners[type] = list = new List<Action<IEventMessage>>();
        }
        if (!list.Contains(listener))
        {
            list.Add(listener);
        }
    }

    /// <summary>Removes a listener registered for <paramref name="type"/>.</summary>
    public static void RemoveListener(Type type, Action<IEventMessage> listener)
    {
        if (Listeners.TryGetValue(type, out List<Action<IEventMessage>>? list))
        {
            list.Remove(listener);
        }
    }

    /// <summary>Number of listeners for <paramref name="type"/>.</summary>
    public static int ListenerCount(Type type) => Listeners.TryGetValue(type, out List<Action<IEventMessage>>? list) ? list.Count : 0;

    /// <summary>Delivers <paramref name="message"/> to every listener of its type, now.</summary>
    public static void SendMessage(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!Listeners.TryGetValue(message.GetType(), out List<Action<IEventMessage>>? list) || list.Count == 0)
        {
            return;
        }
        foreach (Action<IEventMessage> listener in list.ToArray())
        {
            try
            {
                listener(message);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"listener of {message.GetType().Name}");
            }
        }
    }

    /// <summary>Forgets every listener (a new world in tests).</summary>
    public static void Clear() => Listeners.Clear();
}
