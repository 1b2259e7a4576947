using Crema.EventSystems;

namespace Crema.UI;

/// <summary>An on/off switch: a click or submit flips <see cref="IsOn"/>, shows or hides the
/// check graphic and calls <see cref="OnValueChanged"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? graphic;

    /// <summary>Listeners called with the new state when it changes.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new("Toggle.OnValueChanged");

    /// <summary>True to fade the check graphic in and out; false switches it at once.</summary>
    public bool FadeGraphic { get; set; } = true;

    /// <summary>The check mark shown while on.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowState(instant: true);
        }
    }

    /// <summary>The group that makes this toggle exclusive with others, or null.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value))
            {
                return;
            }
            group?.Unregister(this);
            group = value;
            if (group is not null && IsActiveAndEnabled)
            {
                group.Register(this);
                if (isOn)
                {
                    group.NotifyToggleOn(this, sendCallback: true);
                }
            }
        }
    }

    /// <summary>The state; setting it calls <see cref="OnValueChanged"/> when it changes.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, sendCallback: true);
    }

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Flip();
        }
    }

    /// <inheritdoc />
    public void OnSubmit(BaseEventData eventData) => Flip();

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (group is not null)
        {
            group.Register(this);
            if (isOn)
            {
                group.NotifyToggleOn(this, sendCallback: true);
            }
        }
        ShowState(instant: true);
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        group?.Unregister(this);
        base.OnDisable();
    }

    private void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !isOn;
        }
    }

    private void Set(bool value, bool sendCallback)
    {
        if (isOn == value)
        {
            return;
        }
        if (!value && group is not null && IsActiveAndEnabled && !group.CanSwitchOff(this))
        {
            return;
        }
        isOn = value;
        if (value && group is not null && IsActiveAndEnabled)
        {
            group.NotifyToggleOn(this, sendCallback);
        }
        ShowState(instant: !FadeGraphic);
        if (sendCallback)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowState(bool instant)
    {
        if (graphic is { IsDestroyed: false } g && IsActiveAndEnabled)
        {
            g.CrossFadeAlpha(isOn ? 1f : 0f, instant ? 0f : 0.1f, ignoreTimeScale: true);
        }
    }
}
