namespace Crema.UI;

/// <summary>Makes the toggles that name it as their group mutually exclusive: turning one on
/// turns the others off. Without <see cref="AllowSwitchOff"/> one of them always stays on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    /// <summary>True lets the last toggle that is on be switched off.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>True when any toggle of the group is on.</summary>
    public bool AnyTogglesOn()
    {
        foreach (Toggle t in toggles)
        {
            if (t.IsOn)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The toggles of the group that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn).ToArray();

    /// <summary>Switches every toggle off (even without <see cref="AllowSwitchOff"/>).</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (Toggle t in toggles.ToArray())
            {
                if (sendCallback)
                {
                    t.IsOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
        finally
        {
            AllowSwitchOff = old;
        }
    }

    /// <inheritdoc />
    protected internal override void Start() => EnsureValidState();

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    /// <summary>A toggle of the group was switched on: switch the others off.</summary>
    internal void NotifyToggleOn(Toggle toggle, bool sendCallback)
    {
        foreach (Toggle t in toggles.ToArray())
        {
            if (!ReferenceEquals(t, toggle) && t.IsOn)
            {
                if (sendCallback)
                {
                    t.IsOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
    }

    /// <summary>True when <paramref name="toggle"/> may switch off now.</summary>
    internal bool CanSwitchOff(Toggle toggle)
    {
        if (AllowSwitchOff)
        {
            return true;
        }
        foreach (Toggle t in toggles)
        {
            if (!ReferenceEquals(t, toggle) && t.IsOn)
            {
                return true;
            }
        }
        return false;
    }

    private void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && toggles.Count > 0)
        {
            toggles[0].IsOn = true;
        }
    }
}
