namespace Crema.EventSystems;

/// <summary>Marker of every interface the event system delivers events through.</summary>
public interface IEventSystemHandler
{
}
