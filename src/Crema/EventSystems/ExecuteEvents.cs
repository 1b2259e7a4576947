using Crema.Diagnostics;

namespace Crema.EventSystems;

/// <summary>
/// Sends UI events to the handlers on nodes. <see cref="Execute{T}"/> calls every enabled
/// component of one node that implements the handler interface; <see cref="ExecuteHierarchy{T}"/>
/// walks up from a node to the first one that has such a handler. A handler that throws is logged
/// and the others still run. Scripts use these to re-send events (event triggers, fall-through).
/// </summary>
public static class ExecuteEvents
{
    private static readonly Stack<List<IEventSystemHandler>> Pool = new();

    /// <summary>Delivers pointer enter.</summary>
    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } =
        static (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));

    /// <summary>Delivers pointer exit.</summary>
    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } =
        static (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));

    /// <summary>Delivers pointer down.</summary>
    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } =
        static (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));

    /// <summary>Delivers pointer up.</summary>
    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } =
        static (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));

    /// <summary>Delivers a click.</summary>
    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } =
        static (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));

    /// <summary>Delivers the start of a possible drag.</summary>
    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler { get; } =
        static (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));

    /// <summary>Delivers the start of a drag.</summary>
    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } =
        static (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));

    /// <summary>Delivers a drag move.</summary>
    public static EventFunction<IDragHandler> DragHandler { get; } =
        static (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));

    /// <summary>Delivers the end of a drag.</summary>
    public static EventFunction<IEndDragHandler> EndDragHandler { get; } =
        static (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));

    /// <summary>Delivers a drop.</summary>
    public static EventFunction<IDropHandler> DropHandler { get; } =
        static (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));

    /// <summary>Delivers wheel movement.</summary>
    public static EventFunction<IScrollHandler> ScrollHandler { get; } =
        static (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));

    /// <summary>Delivers selection.</summary>
    public static EventFunction<ISelectHandler> SelectHandler { get; } = static (h, d) => h.OnSelect(d);

    /// <summary>Delivers deselection.</summary>
    public static EventFunction<IDeselectHandler> DeselectHandler { get; } = static (h, d) => h.OnDeselect(d);

    /// <summary>Delivers submit.</summary>
    public static EventFunction<ISubmitHandler> SubmitHandler { get; } = static (h, d) => h.OnSubmit(d);

    /// <summary>Delivers an arrow-key move.</summary>
    public static EventFunction<IMoveHandler> MoveHandler { get; } =
        static (h, d) => h.OnMove(ValidateEventData<AxisEventData>(d));

    /// <summary>Delivers cancel.</summary>
    public static EventFunction<ICancelHandler> CancelHandler { get; } = static (h, d) => h.OnCancel(d);

    /// <summary>Delivers the per-frame call to the selected node.</summary>
    public static EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler { get; } = static (h, d) => h.OnUpdateSelected(d);

    /// <summary>Casts event data to the type a handler needs, with a clear message when it is not.</summary>
    public static T ValidateEventData<T>(BaseEventData data) where T : BaseEventData =>
        data as T ?? throw new ArgumentException(
            $"Event data of type {data?.GetType().Name ?? "null"} cannot be sent to a handler that needs {typeof(T).Name}", nameof(data));

    /// <summary>Calls <paramref name="functor"/> on every live handler of <typeparamref name="T"/> on
    /// <paramref name="target"/>. True when there was at least one.</summary>
    public static bool Execute<T>(Node? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        if (CremaObject.IsNull(target))
        {
            return false;
        }
        List<IEventSystemHandler> handlers = Pool.Count > 0 ? Pool.Pop() : new List<IEventSystemHandler>(4);
        try
        {
            CollectHandlers<T>(target!, handlers);
            foreach (IEventSystemHandler h in handlers)
            {
                // An earlier handler may have destroyed or disabled this one.
                if (!IsLive(h))
                {
                    continue;
                }
                try
                {
                    functor((T)h, eventData);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, $"{typeof(T).Name} of {h.GetType().Name} on '{SafePath(h)}'");
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            Pool.Push(handlers);
        }
    }

    /// <summary>Sends the event to the first node from <paramref name="root"/> upwards that handles
    /// it; returns that node, or null when none does.</summary>
    public static Node? ExecuteHierarchy<T>(Node? root, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        for (Transform? t = CremaObject.IsNull(root) ? null : root!.Transform; t is not null; t = t.Parent)
        {
            if (Execute(t.Node, eventData, functor))
            {
                return t.Node;
            }
        }
        return null;
    }

    /// <summary>True when <paramref name="node"/> itself has a live handler of <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(Node? node) where T : class, IEventSystemHandler
    {
        if (CremaObject.IsNull(node))
        {
            return false;
        }
        foreach (Component c in node!.components)
        {
            if (c is T && IsLive(c))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first node from <paramref name="root"/> upwards that handles <typeparamref name="T"/>, or null.</summary>
    public static Node? GetEventHandler<T>(Node? root) where T : class, IEventSystemHandler
    {
        for (Transform? t = CremaObject.IsNull(root) ? null : root!.Transform; t is not null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.Node))
            {
                return t.Node;
            }
        }
        return null;
    }

    private static void CollectHandlers<T>(Node node, List<IEventSystemHandler> into) where T : class, IEventSystemHandler
    {
        foreach (Component c in node.components)
        {
            if (c is T handler && IsLive(c))
            {
                into.Add(handler);
            }
        }
    }

    private static bool IsLive(object handler) => handler switch
    {
        Behaviour b => b.IsActiveAndEnabled,
        CremaObject o => !o.IsDestroyed,
        _ => true,
    };

    private static string SafePath(object handler)
    {
        try
        {
            return handler is Component c ? c.Transform.GetPath() : "?";
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }
}
