using System.Numerics;
using Crema.Diagnostics;
using Crema.Input;
using Crema.UI;

namespace Crema.EventSystems;

/// <summary>
/// Turns the world's input into UI events. Each frame the current event system ray-casts the
/// pointer into the canvases, sends enter and exit as the topmost hit changes, down, up and click
/// (a release over the node that took the press), drag and scroll for each pointer button, and
/// sends the Submit and Cancel buttons to the selected node. One per world; the last one enabled
/// is <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly List<RaycastResult> raycastResults = new();
    private readonly PointerEventData[] pointers = new PointerEventData[InputSystem.PointerButtons];
    private readonly BaseEventData baseEventData;
    private readonly AxisEventData axisEventData;
    private readonly MoveRepeat moveRepeat = new();
    private Node? selected;
    private bool selecting;

    /// <summary>Creates the event system and its reusable event data.</summary>
    public EventSystem()
    {
        baseEventData = new BaseEventData(this);
        axisEventData = new AxisEventData(this);
        for (int i = 0; i < pointers.Length; i++)
        {
            pointers[i] = new PointerEventData(this) { Button = (PointerButton)i };
        }
    }

    /// <summary>The event system of the current world that processes input, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            List<EventSystem>? enabled = EnabledList<EventSystem>.OfCurrent();
            for (int i = (enabled?.Count ?? 0) - 1; i >= 0; i--)
            {
                EventSystem e = enabled![i];
                if (!e.IsDestroyed)
                {
                    return e;
                }
            }
            return null;
        }
        set
        {
            if (value is not null && value.EnabledSystems.Remove(value))
            {
                value.EnabledSystems.Add(value);
            }
        }
    }

    // The enabled event systems of this one's world.
    private List<EventSystem> EnabledSystems => EnabledList<EventSystem>.For(Node.World);

    /// <summary>The selected node (keyboard focus), or null.</summary>
    public Node? CurrentSelected => CremaObject.IsNull(selected) ? null : selected;

    /// <summary>The node selected when the event system starts.</summary>
    public Node? FirstSelected { get; set; }

    /// <summary>False stops Submit, Cancel, Tab and the arrow moves from being sent.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>False leaves the arrow keys to a navigation layer of its own (Submit, Cancel and Tab
    /// still go out).</summary>
    public bool SendMoveEvents { get; set; } = true;

    /// <summary>When set, Tab only visits the selectables it accepts (a navigation layer confines Tab
    /// to the open window this way); null visits every interactable one.</summary>
    public Func<Selectable, bool>? TabFilter { get; set; }

    /// <summary>The arrow-key repeat of the move events.</summary>
    public MoveRepeat MoveRepeat => moveRepeat;

    /// <summary>Pixels the pointer must move while pressed before a drag starts.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Longest gap between presses that still counts them as one multi-click, in seconds.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>True while a selection change is being delivered.</summary>
    public bool AlreadySelecting => selecting;

    /// <summary>The left button's pointer data of this frame.</summary>
    public PointerEventData PointerData => pointers[0];

    /// <summary>True when the pointer was over a UI ray-cast target this frame.</summary>
    public bool IsPointerOverUI => !CremaObject.IsNull(pointers[0].PointerEnter);

    /// <summary>Every ray-cast target under <paramref name="screenPoint"/>, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) =>
        CanvasSystem.For(Node.World).Raycast(screenPoint, results);

    /// <summary>Selects <paramref name="node"/> (null clears the selection): the old selection gets
    /// deselect, the new one select.</summary>
    public void SetSelected(Node? node, BaseEventData? eventData = null)
    {
        if (selecting)
        {
            EngineLog.Error($"Cannot select '{node?.Name}' while a selection change is being delivered");
            return;
        }
        if (CremaObject.IsNull(node))
        {
            node = null;
        }
        if (node == CurrentSelected)
        {
            return;
        }
        selecting = true;
        try
        {
            BaseEventData data = eventData ?? BaseData();
            Node? old = CurrentSelected;
            selected = node;
            ExecuteEvents.Execute(old, data, ExecuteEvents.DeselectHandler);
            ExecuteEvents.Execute(node, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            selecting = false;
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        EnabledSystems.Remove(this);
        EnabledSystems.Add(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        EnabledSystems.Remove(this);
        foreach (PointerEventData d in pointers)
        {
            HandleEnterExit(d, null);
            d.PointerPress = null;
            d.PointerDrag = null;
            d.Dragging = false;
        }
    }

    /// <inheritdoc />
    protected internal override void Start()
    {
        if (FirstSelected is not null && CurrentSelected is null)
        {
            SetSelected(FirstSelected);
        }
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (!ReferenceEquals(Current, this))
        {
            return;
        }
        InputSystem? input = Node.World.GetService<InputSystem>();
        if (input is null)
        {
            return;
        }
        if (CurrentSelected is { } sel)
        {
            ExecuteEvents.Execute(sel, BaseData(), ExecuteEvents.UpdateSelectedHandler);
        }
        ProcessPointer(input);
        if (SendNavigationEvents && input.GetKeyDown(Key.Tab))
        {
            SelectNext(backwards: input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
        }
        MoveDirection move = moveRepeat.Next(input, Node.World.Timing.UnscaledTime);
        if (SendNavigationEvents && SendMoveEvents && move != MoveDirection.None && CurrentSelected is { } moved)
        {
            axisEventData.Reset();
            axisEventData.MoveDir = move;
            ExecuteEvents.Execute(moved, axisEventData, ExecuteEvents.MoveHandler);
        }
        if (SendNavigationEvents && CurrentSelected is { } target)
        {
            if (input.GetButtonDown("Submit"))
            {
                ExecuteEvents.Execute(target, BaseData(), ExecuteEvents.SubmitHandler);
            }
            if (input.GetButtonDown("Cancel"))
            {
                ExecuteEvents.Execute(CurrentSelected, BaseData(), ExecuteEvents.CancelHandler);
            }
        }
    }

    /// <summary>Tab moves the selection to the next interactable selectable in hierarchy order
    /// (Shift+Tab to the previous one) that the <see cref="TabFilter"/> accepts, wrapping around;
    /// with nothing selected it takes the first.</summary>
    private void SelectNext(bool backwards)
    {
        var candidates = new List<Selectable>();
        foreach (Selectable s in Selectable.AllSelectables)
        {
            if (!s.IsDestroyed && ReferenceEquals(s.Node.World, Node.World) && s.IsInteractable() && (TabFilter?.Invoke(s) ?? true))
            {
                candidates.Add(s);
            }
        }
        if (candidates.Count == 0)
        {
            return;
        }
        candidates.Sort((a, b) => HierarchyOrder.Compare(a.Transform, b.Transform));
        int at = candidates.FindIndex(s => s.Node == CurrentSelected);
        int next = at < 0
            ? (backwards ? candidates.Count - 1 : 0)
            : (at + (backwards ? candidates.Count - 1 : 1)) % candidates.Count;
        SetSelected(candidates[next].Node);
    }

    private BaseEventData BaseData()
    {
        baseEventData.Reset();
        return baseEventData;
    }

    private void ProcessPointer(InputSystem input)
    {
        Vector2 position = input.PointerPosition;
        RaycastAll(position, raycastResults);
        RaycastResult hit = raycastResults.Count > 0 ? raycastResults[0] : default;
        Node? over = hit.IsValid ? hit.Node : null;
        raycastResults.Clear();

        for (int b = 0; b < pointers.Length; b++)
        {
            PointerEventData d = pointers[b];
            d.Reset();
            d.Delta = input.PointerDelta;
            d.Position = position;
            d.ScrollDelta = b == 0 ? input.Scroll : Vector2.Zero;
            d.PointerCurrentRaycast = hit;
        }

        // A touch only hovers while it is down.
        bool touching = input.GetPointerButton(0) || input.GetPointerButtonDown(0) || input.GetPointerButtonUp(0);
        HandleEnterExit(pointers[0], input.IsTouch && !touching ? null : over);

        for (int b = 0; b < pointers.Length; b++)
        {
            PointerEventData d = pointers[b];
            if (input.GetPointerButtonDown(b))
            {
                Press(d, over, hit);
            }
            if (input.GetPointerButton(b))
            {
                ProcessDrag(d);
            }
            if (input.GetPointerButtonUp(b))
            {
                Release(d, over);
            }
        }
        if (input.IsTouch && input.GetPointerButtonUp(0))
        {
            HandleEnterExit(pointers[0], null);
        }

        PointerEventData left = pointers[0];
        if (left.IsScrolling)
        {
            ExecuteEvents.ExecuteHierarchy(over, left, ExecuteEvents.ScrollHandler);
        }
    }

    private void Press(PointerEventData d, Node? over, RaycastResult hit)
    {
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = hit;

        // Pressing somewhere that cannot take the selection clears it.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != CurrentSelected)
        {
            SetSelected(null, d);
        }

        Node? pressed = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.PointerDownHandler)
                        ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        double now = Node.World.Timing.UnscaledTime;
        d.ClickCount = pressed is not null && pressed == d.LastPress && now - d.ClickTime < MultiClickTime
            ? d.ClickCount + 1
            : 1;
        d.ClickTime = now;
        d.PointerPress = pressed;
        d.RawPointerPress = over;
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (d.PointerDrag is not null)
        {
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDragHandler);
        }
    }

    private void ProcessDrag(PointerEventData d)
    {
        if (CremaObject.IsNull(d.PointerDrag) || !d.IsPointerMoving)
        {
            return;
        }
        if (!d.Dragging && (!d.UseDragThreshold ||
                            Vector2.DistanceSquared(d.PressPosition, d.Position) >= PixelDragThreshold * PixelDragThreshold))
        {
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDragHandler);
            d.Dragging = true;
        }
        if (!d.Dragging)
        {
            return;
        }
        // Once a drag takes over, the press no longer ends in a click.
        if (d.PointerPress != d.PointerDrag && d.PointerPress is not null)
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.DragHandler);
    }

    private void Release(PointerEventData d, Node? over)
    {
        ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
        Node? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (d.PointerPress is not null && d.PointerPress == clickHandler && d.EligibleForClick)
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerClickHandler);
        }
        else if (d.Dragging && d.PointerDrag is not null)
        {
            ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.DropHandler);
        }
        d.EligibleForClick = false;
        d.LastPress = d.PointerPress ?? d.LastPress;
        d.PointerPress = null;
        d.RawPointerPress = null;
        if (d.Dragging && d.PointerDrag is not null)
        {
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDragHandler);
        }
        d.Dragging = false;
        d.PointerDrag = null;
    }

    /// <summary>Sends exit to the nodes the pointer left and enter to the ones it came into,
    /// stopping at the ancestor both share.</summary>
    private static void HandleEnterExit(PointerEventData d, Node? target)
    {
        if (target is null || CremaObject.IsNull(d.PointerEnter))
        {
            foreach (Node n in d.Hovered)
            {
                ExecuteEvents.Execute(n, d, ExecuteEvents.PointerExitHandler);
            }
            d.Hovered.Clear();
            d.PointerEnter = null;
            if (target is null)
            {
                return;
            }
        }
        if (d.PointerEnter == target)
        {
            return;
        }
        Transform? common = CommonAncestor(d.PointerEnter, target);
        for (Transform? t = d.PointerEnter?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.Node, d, ExecuteEvents.PointerExitHandler);
            d.Hovered.Remove(t.Node);
        }
        d.PointerEnter = target;
        for (Transform? t = target.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.Node, d, ExecuteEvents.PointerEnterHandler);
            d.Hovered.Add(t.Node);
        }
    }

    private static Transform? CommonAncestor(Node? a, Node? b)
    {
        if (a is null || b is null)
        {
            return null;
        }
        for (Transform? x = a.Transform; x is not null; x = x.Parent)
        {
            if (b.Transform.IsChildOf(x))
            {
                return x;
            }
        }
        return null;
    }
}
