namespace Crema.Messaging;

/// <summary>A set of subscriptions that are removed together.</summary>
public sealed class EventGroup
{
    private readonly List<(Type Type, Action<IEventMessage> Listener)> subscriptions = new();

    /// <summary>Subscribes <paramref name="listener"/> to <typeparamref name="T"/> as part of this group.</summary>
    public void AddListener<T>(Action<IEventMessage> listener) where T : IEventMessage
    {
        EventBus.AddListener<T>(listener);
        subscriptions.Add((typeof(T), listener));
    }

    /// <summary>Removes every subscription of this group.</summary>
    public void RemoveAllListener()
    {
        foreach ((Type type, Action<IEventMessage> listener) in subscriptions)
        {
            EventBus.RemoveListener(type, listener);
        }
        subscriptions.Clear();
    }
}
