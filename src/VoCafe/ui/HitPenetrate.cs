using Crema;
using Crema.EventSystems;

namespace Vo;

/// <summary>Lets clicks through to what lies under this control, which handles them too.</summary>
public sealed class HitPenetrate : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => PointerPassThrough.PassEvent(this, eventData, ExecuteEvents.PointerClickHandler);
}
