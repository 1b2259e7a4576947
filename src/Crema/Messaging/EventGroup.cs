namespace Crema.Messaging;

/// <summary>A set of subscriptions that are removed together (from the world they were made in).</summary>
public sealed class EventGroup
{
    private readonly List<(MessageListeners Listeners, Type Type, Action<IEventMessage> Listener)> subscriptions = new();

    /// <summary>Subscribes <paramref name="listener"/> to <typeparamref name="T"/> as part of this group.</summary>
    public void AddListener<T>(Action<IEventMessage> listener) where T : IEventMessage
    {
        ArgumentNullException.ThrowIfNull(listener);
        MessageListeners listeners = EventBus.Of(World.Current);
        listeners.Add(typeof(T), listener);
        subscriptions.Add((listeners, typeof(T), listener));
    }

    /// <summary>Removes every subscription of this group.</summary>
    public void RemoveAllListener()
    {
        foreach ((MessageListeners listeners, Type type, Action<IEventMessage> listener) in subscriptions)
        {
            listeners.Remove(type, listener);
        }
        subscriptions.Clear();
    }
}
