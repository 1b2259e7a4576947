namespace Crema.Messaging;

/// <summary>Marker of a message that can be broadcast through <see cref="EventBus"/>.</summary>
public interface IEventMessage
{
}
