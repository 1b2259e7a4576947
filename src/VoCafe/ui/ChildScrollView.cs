using System.Numerics;
using Crema;
using Crema.EventSystems;
using Crema.UI;

namespace Vo;

/// <summary>
/// On a scroll view inside another: every drag also goes to the outer view, and the direction of
/// each move decides which of the two follows it (a mostly sideways move the inner one, anything
/// else the outer one); both are switched on again when the drag ends.
/// </summary>
public sealed class ChildScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? anotherScrollRect;
    public ScrollRect? thisScrollRect;

    public void OnBeginDrag(PointerEventData eventData) => anotherScrollRect?.OnBeginDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (anotherScrollRect is null || thisScrollRect is null)
        {
            return;
        }
        anotherScrollRect.OnDrag(eventData);
        Vector2 d = eventData.Delta;
        float angle = d.LengthSquared() < 1e-30f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(d), new Vector2(0, -1)), -1f, 1f)) * 180f / MathF.PI;
        bool sideways = angle > 45f && angle < 135f;
        thisScrollRect.Enabled = sideways;
        anotherScrollRect.Enabled = !sideways;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnEndDrag(eventData);
        if (anotherScrollRect is not null)
        {
            anotherScrollRect.Enabled = true;
        }
        if (thisScrollRect is not null)
        {
            thisScrollRect.Enabled = true;
        }
    }

    protected override void Start()
    {
        thisScrollRect = GetComponent<ScrollRect>();
        anotherScrollRect ??= Transform.Parent?.Node.GetComponentInParent<ScrollRect>();
    }
}
