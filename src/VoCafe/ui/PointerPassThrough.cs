using Crema;
using Crema.EventSystems;

namespace Vo;

/// <summary>
/// Hands a pointer event on to what lies under a covering control: of all UI hits under the
/// pointer (topmost first), the first one below the control's own node that is neither that node
/// nor the pointer's current ray-cast object gets the event, on its own handlers only; when the
/// control is not among the hits, the topmost hit does (unless it is the current object).
/// </summary>
public static class PointerPassThrough
{
    private static readonly List<RaycastResult> Hits = new();

    /// <summary>Sends <paramref name="data"/> with <paramref name="function"/> to the node under
    /// <paramref name="self"/>; returns that node, or null when there was none.</summary>
    public static Node? PassEvent<T>(Component self, PointerEventData data, EventFunction<T> function)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(data);
        EventSystem? es = data.EventSystem ?? EventSystem.Current;
        if (es is null)
        {
            return null;
        }
        Hits.Clear();
        es.RaycastAll(data.Position, Hits);
        Node? current = data.PointerCurrentRaycast.IsValid ? data.PointerCurrentRaycast.Node : null;
        Node? target = null;
        bool passedSelf = false;
        foreach (RaycastResult hit in Hits)
        {
            Node n = hit.Node;
            if (n == self.Node)
            {
                passedSelf = true;
                continue;
            }
            if (passedSelf && n != current)
            {
                target = n;
                break;
            }
        }
        if (!passedSelf && Hits.Count > 0 && Hits[0].Node != current)
        {
            target = Hits[0].Node;
        }
        Hits.Clear();
        if (target is not null)
        {
            ExecuteEvents.Execute(target, data, function);
        }
        return target;
    }
}
