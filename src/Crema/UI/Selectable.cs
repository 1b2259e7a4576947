using Crema.EventSystems;

namespace Crema.UI;

/// <summary>
/// Base of every interactive widget: tracks whether the pointer is inside or pressing it and
/// whether it is selected, and tints its target graphic for the resulting state. It is disabled
/// when <see cref="Interactable"/> is off or a canvas group above is not interactable. Pressing
/// it selects it in the event system.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private Transition transition = Transition.ColorTint;
    private ColorBlock colors = ColorBlock.Default;
    private Graphic? targetGraphic;
    private bool groupsAllowInteraction = true;
    private SelectionState shownState = (SelectionState)(-1);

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
