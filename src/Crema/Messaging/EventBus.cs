namespace Crema.Messaging;

/// <summary>
/// Broadcast of event messages: a message is delivered synchronously, inside
/// <see cref="SendMessage"/>, to every listener registered for its exact type, in the order they
/// registered. A listener that throws is logged; the others still receive the message. The
/// listeners belong to the current world; a new world starts with none.
/// </summary>
public static class EventBus
{
    /// <summary>Registers <paramref name="listener"/> for messages of type <typeparamref name="T"/>.</summary>
    public static void AddListener<T>(Action<IEventMessage> listener) where T : IEventMessage =>
        AddListener(typeof(T), listener);

    /// <summary>Registers <paramref name="listener"/> for messages of <paramref name="type"/>.</summary>
    /// <exception cref="InvalidOperationException">No world is running.</exception>
    public static void AddListener(Type type, Action<IEventMessage> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Of(World.Current).Add(type, listener);
    }

    /// <summary>Removes a listener registered for <paramref name="type"/>.</summary>
    public static void RemoveListener(Type type, Action<IEventMessage> listener) => Existing?.Remove(type, listener);

    /// <summary>Number of listeners for <paramref name="type"/>.</summary>
    public static int ListenerCount(Type type) => Existing?.Count(type) ?? 0;

    /// <summary>Delivers <paramref name="message"/> to every listener of its type, now.</summary>
    public static void SendMessage(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Existing?.Send(message);
    }

    /// <summary>Forgets every listener of the current world.</summary>
    public static void Clear() => Existing?.Clear();

    internal static MessageListeners Of(World world) => world.Services.GetOrAdd(static () => new MessageListeners());

    private static MessageListeners? Existing => World.HasCurrent ? World.Current.Services.Get<MessageListeners>() : null;
}
