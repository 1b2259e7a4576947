using Core;
using Crema;
using Crema.UI;
using VoCafe.Script.Binding;

namespace Vo;

/// <summary>
/// The node table of a UI template. The table is built on the first request; building also hooks
/// the listed buttons, toggles and sliders, whose events reach the scripts through class-wide slots
/// together with this table.
/// </summary>
public sealed class UIGoTable : Behaviour
{
    /// <summary>Set by the scripts: a button of any table was clicked.</summary>
    public static OnLuaButtonClickAction? luaButtonClick;

    /// <summary>Set by the scripts: a toggle of any table changed.</summary>
    public static OnLuaToggleValueChangeAction? luaToggleValueChange;

    /// <summary>Set by the scripts: a slider of any table moved.</summary>
    public static OnLuaSliderValueChangeAction? luaSliderValueChange;

    /// <summary>Asked, while keyboard navigation is on, whether a click on a node may reach the
    /// scripts; the navigation installs it. Without it every click passes.</summary>
    internal static Func<Node, bool>? navigationGate;

    /// <summary>Key → object entries, authored on the template.</summary>
    public UINodeInfo[] UINodeArray = [];

    /// <summary>Buttons whose clicks go to <see cref="luaButtonClick"/>.</summary>
    public List<Button?> UIButtonList = new();

    /// <summary>Toggles whose changes go to <see cref="luaToggleValueChange"/>.</summary>
    public List<Toggle?> UIToggleList = new();

    /// <summary>Sliders whose changes go to <see cref="luaSliderValueChange"/>.</summary>
    public List<Slider?> UISliderList = new();

    private LuaTableRef? goTable;
    private bool isBind;

    /// <summary>The table, built first (and the controls hooked) when there is none.</summary>
    public LuaTableRef CreateLuaGoTable()
    {
        if (goTable is not null)
        {
            return goTable;
        }
        InitLuaTable();
        BindClick();
        return goTable!;
    }

    public LuaTableRef? GetLuaGoTable() => goTable;

    /// <summary>Replaces the table; the entries are not stored into it.</summary>
    public void SetLuaGoTable(NLua.LuaTable? table) => goTable = NodeTables.Adopt(table);

    /// <summary>Builds the table from <see cref="UINodeArray"/> (when there is none yet).</summary>
    public void InitLuaTable()
    {
        if (goTable is not null)
        {
            return;
        }
        goTable = NodeTables.NewTable();
        PushGoTableObject();
    }

    public void PushGoTableObject()
    {
        if (goTable is not null)
        {
            NodeTables.Push(goTable, Entries(), this);
        }
    }

    public void PrintKey() => Log.Info(NodeTables.Keys(Entries()));

    /// <summary>Hooks every listed button, toggle and slider, once.</summary>
    public void BindClick()
    {
        if (isBind)
        {
            return;
        }
        foreach (Button? button in UIButtonList)
        {
            AddButtonEvent(button);
        }
        foreach (Toggle? toggle in UIToggleList)
        {
            AddToggleEvent(toggle);
        }
        foreach (Slider? slider in UISliderList)
        {
            AddSliderEvent(slider);
        }
        isBind = true;
    }

    public void AddButtonEvent(Button? btn)
    {
        if (CremaObject.IsNull(btn))
        {
            return;
        }
        Node node = btn!.Node;
        btn.OnClick.AddListener(() => OnButtonClick(node));
    }

    public void AddToggleEvent(Toggle? toggle)
    {
        if (CremaObject.IsNull(toggle))
        {
            return;
        }
        toggle!.OnValueChanged.AddListener(isOn => OnToggleChanged(toggle, isOn));
    }

    public void AddSliderEvent(Slider? slider)
    {
        if (CremaObject.IsNull(slider))
        {
            return;
        }
        slider!.OnValueChanged.AddListener(value => OnSliderChanged(slider, value));
    }

    /// <summary>Removes every listener of the button's click (also those added by others).</summary>
    public void ClearButtonEvent(Button? btn)
    {
        if (!CremaObject.IsNull(btn))
        {
            btn!.OnClick.RemoveAllListeners();
        }
    }

    /// <summary>Removes every listener of the toggle's change (also those added by others).</summary>
    public void ClearToggleEvent(Toggle? toggle)
    {
        if (!CremaObject.IsNull(toggle))
        {
            toggle!.OnValueChanged.RemoveAllListeners();
        }
    }

    /// <summary>Empties the slots.</summary>
    public static void Release()
    {
        LuaCallback.Release(ref luaButtonClick);
        LuaCallback.Release(ref luaToggleValueChange);
        LuaCallback.Release(ref luaSliderValueChange);
    }

    protected override void OnDestroy()
    {
        goTable?.Dispose();
        goTable = null;
    }

    private void OnButtonClick(Node node)
    {
        OnLuaButtonClickAction? click = luaButtonClick;
        if (click is null)
        {
            return;
        }
        if (Main.Instance.UINavigation && navigationGate is { } allows && !allows(node))
        {
            return;
        }
        try
        {
            click(goTable, node, true);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            ScriptErrors.Report(e);
        }
    }

    private void OnToggleChanged(Toggle toggle, bool isOn) => Deliver(luaToggleValueChange, changed => changed(goTable, toggle, isOn));

    private void OnSliderChanged(Slider slider, float value) => Deliver(luaSliderValueChange, changed => changed(goTable, slider, value));

    // A control's change reaches the script slot when one is set; a script error is reported, not thrown.
    private static void Deliver<T>(T? slot, Action<T> call)
        where T : Delegate
    {
        if (slot is null)
        {
            return;
        }
        try
        {
            call(slot);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            ScriptErrors.Report(e);
        }
    }

    private IEnumerable<KeyValuePair<string, CremaObject?>> Entries()
    {
        foreach (UINodeInfo? info in UINodeArray)
        {
            if (info is not null)
            {
                yield return new KeyValuePair<string, CremaObject?>(info.name ?? string.Empty, info.obj);
            }
        }
    }
}
