namespace Crema.UI;

/// <summary>
/// Fades, disables or makes click-through a whole subtree of UI at once: the alpha multiplies
/// every graphic below, non-interactable groups make selectables below behave as disabled, and
/// groups that do not block ray casts let the pointer pass through.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;
    private bool interactable = true;
    private bool blocksRaycasts = true;
    private bool ignoreParentGroups;

    /// <summary>Opacity multiplier for everything below, 0 to 1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes every selectable below non-interactable.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                NotifySelectables();
            }
        }
    }

    /// <summary>False lets pointer ray casts pass through everything below.</summary>
    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => blocksRaycasts = value;
    }

    /// <summary>True stops groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set
        {
            if (ignoreParentGroups != value)
            {
                ignoreParentGroups = value;
                NotifySelectables();
            }
        }
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (Node.Transform is not RectTransform)
        {
            Node.AddComponent<RectTransform>();
        }
        ((RectTransform)Node.Transform).group = this;
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => NotifySelectables();

    /// <inheritdoc />
    protected internal override void OnDisable() => NotifySelectables();

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (Node.Transform is RectTransform rt && ReferenceEquals(rt.group, this))
        {
            rt.group = null;
        }
    }

    private void NotifySelectables()
    {
        foreach (Selectable s in Node.GetComponentsInChildren<Selectable>(includeInactive: true))
        {
            s.OnCanvasGroupChanged();
        }
    }
}
