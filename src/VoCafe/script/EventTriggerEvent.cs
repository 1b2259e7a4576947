using Crema.EventSystems;

namespace Vo;

/// <summary>A pointer event for the scripts: the listener's id, the event kind, the pointer's
/// screen position (pixels, origin top-left) and the pointer data.</summary>
public delegate void EventTriggerEvent(int id, int eventTriggerType, float posX, float posY, PointerEventData eventData);
