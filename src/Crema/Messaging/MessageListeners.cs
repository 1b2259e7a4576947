/*
 * Keeps one list of callbacks per message type and, on Send, calls those stored under the
 * message's exact runtime type, so a listener for a base type or interface hears nothing of
 * derived messages.
 */
using Crema.Diagnostics;

namespace Crema.Messaging;

/// <summary>One world's message listeners by message type, in the order they registered (a world
/// service behind <see cref="EventBus"/>).</summary>
internal sealed class MessageListeners
{
    private readonly Dictionary<Type, List<Action<IEventMessage>>> byType = new();

    public void Add(Type type, Action<IEventMessage> listener)
    {
        if (!byType.TryGetValue(type, out List<Action<IEventMessage>>? list))
        {
            byType[type] = list = new List<Action<IEventMessage>>();
        }
        // A delegate already in the list is not added again, so it runs once per message and one
        // Remove takes it out.
        if (!list.Contains(listener))
        {
            list.Add(listener);
        }
    }

    public void Remove(Type type, Action<IEventMessage> listener)
    {
        if (byType.TryGetValue(type, out List<Action<IEventMessage>>? list))
        {
            list.Remove(listener);
        }
    }

    public int Count(Type type) => byType.TryGetValue(type, out List<Action<IEventMessage>>? list) ? list.Count : 0;

    public void Send(IEventMessage message)
    {
        if (!byType.TryGetValue(message.GetType(), out List<Action<IEventMessage>>? list) || list.Count == 0)
        {
            return;
        }
        // Loops over a copy because a listener may add or remove listeners while running, which
        // would break enumeration of the live list.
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

    public void Clear() => byType.Clear();
}
