using Crema.EventSystems;

namespace Crema.UI;

/// <summary>
/// Base of every interactive widget: tracks whether the pointer is inside or pressing it and
/// whether it is selected, and tints its target graphic for the resulting state. It is disabled
/// when <see cref="Interactable"/> is off or a canvas group above is not interactable. Pressing
/// it selects it in the event system.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private readonly List<Rect> candidateRects = new();
    private readonly List<Selectable> candidates = new();
    private bool interactable = true;
    private Transition transition = Transition.ColorTint;
    private ColorBlock colors = ColorBlock.Default;
    private Graphic? targetGraphic;
    private bool groupsAllowInteraction = true;
    private SelectionState shownState = (SelectionState)(-1);
    private Navigation navigation = Navigation.Default;

    /// <summary>Every enabled selectable of the current world, in the order they were enabled
    /// (navigation uses it).</summary>
    public static IReadOnlyList<Selectable> AllSelectables => EnabledList<Selectable>.OfCurrent() ?? [];

    // The enabled selectables of this one's world.
    private List<Selectable> Live => EnabledList<Selectable>.For(Node.World);

    /// <summary>False makes the widget ignore input and show its disabled tint.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                if (!value && EventSystem.Current is { } es && es.CurrentSelected == Node && !es.AlreadySelecting)
                {
                    es.SetSelected(null);
                }
                EvaluateAndTransition(false);
            }
        }
    }

    /// <summary>How the arrow keys leave this selectable.</summary>
    public Navigation Navigation
    {
        get => navigation;
        set => navigation = value;
    }

    /// <summary>How the state is shown.</summary>
    public Transition Transition
    {
        get => transition;
        set
        {
            transition = value;
            EvaluateAndTransition(true);
        }
    }

    /// <summary>The tints of each state.</summary>
    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            EvaluateAndTransition(true);
        }
    }

    /// <summary>The graphic that is tinted; defaults to the graphic on this node.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            targetGraphic = value;
            EvaluateAndTransition(true);
        }
    }

    /// <summary>True while the pointer is over the widget.</summary>
    protected bool IsPointerInside { get; private set; }

    /// <summary>True while the left button is held after pressing the widget.</summary>
    protected bool IsPointerDown { get; private set; }

    /// <summary>True while the widget is the event system's selection.</summary>
    protected bool HasSelection { get; private set; }

    /// <summary>The state the widget is in now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }
            if (IsPointerDown)
            {
                return SelectionState.Pressed;
            }
            if (HasSelection)
            {
                return SelectionState.Selected;
            }
            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>True when the widget and every canvas group above allow interaction.</summary>
    public virtual bool IsInteractable() => interactable && groupsAllowInteraction;

    /// <summary>Makes this the event system's selected node.</summary>
    public virtual void Select()
    {
        if (EventSystem.Current is { AlreadySelecting: false } es)
        {
            es.SetSelected(Node);
        }
    }

    /// <summary>The neighbour to the left, or null.</summary>
    public Selectable? FindSelectableOnLeft() => FindSelectable(MoveDirection.Left);

    /// <summary>The neighbour to the right, or null.</summary>
    public Selectable? FindSelectableOnRight() => FindSelectable(MoveDirection.Right);

    /// <summary>The neighbour above, or null.</summary>
    public Selectable? FindSelectableOnUp() => FindSelectable(MoveDirection.Up);

    /// <summary>The neighbour below, or null.</summary>
    public Selectable? FindSelectableOnDown() => FindSelectable(MoveDirection.Down);

    /// <summary>
    /// The neighbour in <paramref name="direction"/>: none in mode None; the set link in mode
    /// Explicit (null when unset); in mode Automatic the set link when there is one, else the best
    /// active, interactable, navigable selectable of this world in that direction on screen.
    /// </summary>
    public Selectable? FindSelectable(MoveDirection direction)
    {
        Selectable? link = direction switch
        {
            MoveDirection.Up => navigation.SelectOnUp,
            MoveDirection.Down => navigation.SelectOnDown,
            MoveDirection.Left => navigation.SelectOnLeft,
            MoveDirection.Right => navigation.SelectOnRight,
            _ => null,
        };
        if (IsNull(link))
        {
            link = null;
        }
        switch (navigation.Mode)
        {
            case NavigationMode.None:
                return null;
            case NavigationMode.Explicit:
                return link;
        }
        if (link is not null)
        {
            return link;
        }
        if (Transform is not RectTransform from)
        {
            return null;
        }
        candidates.Clear();
        candidateRects.Clear();
        foreach (Selectable s in Live)
        {
            if (ReferenceEquals(s, this) || s.IsDestroyed || s.navigation.Mode == NavigationMode.None ||
                !s.IsInteractable() || s.Transform is not RectTransform rt)
            {
                continue;
            }
            candidates.Add(s);
            candidateRects.Add(RectTransformUtility.ScreenBounds(rt));
        }
        int best = NavigationSearch.FindBest(RectTransformUtility.ScreenBounds(from), direction, candidateRects);
        Selectable? found = best >= 0 ? candidates[best] : null;
        candidates.Clear();
        return found;
    }

    /// <summary>Moves the selection to the neighbour in the move's direction, when there is an
    /// active one.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Selectable? next = FindSelectable(eventData.MoveDir);
        if (next is { IsActiveAndEnabled: true } && next.IsInteractable())
        {
            eventData.SelectedObject = next.Node;
            eventData.Use();
        }
    }

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransition(false);
    }

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransition(false);
    }

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        if (IsInteractable() && eventData.EventSystem is { } es)
        {
            es.SetSelected(Node, eventData);
        }
        IsPointerDown = true;
        EvaluateAndTransition(false);
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        IsPointerDown = false;
        EvaluateAndTransition(false);
    }

    /// <inheritdoc />
    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransition(false);
    }

    /// <inheritdoc />
    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransition(false);
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        Live.Add(this);
        HasSelection = EventSystem.Current is { } es && es.CurrentSelected == Node;
        groupsAllowInteraction = ComputeGroupsAllowInteraction();
        shownState = (SelectionState)(-1);
        EvaluateAndTransition(true);
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Live.Remove(this);
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        shownState = (SelectionState)(-1);
        if (transition == Transition.ColorTint && targetGraphic is { IsDestroyed: false } g)
        {
            g.CrossFadeColor(Color.White, 0f, true, true);
        }
    }

    /// <inheritdoc />
    protected internal override void OnTransformParentChanged() => OnCanvasGroupChanged();

    /// <summary>Shows <paramref name="state"/> on the target graphic.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (transition != Transition.ColorTint || targetGraphic is null || targetGraphic.IsDestroyed)
        {
            return;
        }
        Color tint = colors.ColorFor(state) * colors.ColorMultiplier;
        targetGraphic.CrossFadeColor(tint, instant ? 0f : colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    /// <summary>Re-reads the canvas groups above and updates the shown state.</summary>
    internal void OnCanvasGroupChanged()
    {
        bool now = ComputeGroupsAllowInteraction();
        if (now != groupsAllowInteraction)
        {
            groupsAllowInteraction = now;
            EvaluateAndTransition(false);
        }
    }

    /// <summary>Shows the current state if it differs from the one shown.</summary>
    protected void EvaluateAndTransition(bool instant)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        SelectionState state = CurrentSelectionState;
        if (state == shownState && !instant)
        {
            return;
        }
        shownState = state;
        DoStateTransition(state, instant);
    }

    private bool ComputeGroupsAllowInteraction()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t is RectTransform { group: { IsActiveAndEnabled: true } g })
            {
                if (!g.Interactable)
                {
                    return false;
                }
                if (g.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }
        return true;
    }
}
