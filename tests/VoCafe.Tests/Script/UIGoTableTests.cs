/*
 * Checks how UIGoTable joins UI controls to Lua. The constructor builds a small node tree, fills
 * the table's node and control lists, and installs Lua functions in the static slots that append
 * what they receive to the Lua list Got. A test then calls CreateLuaGoTable, which builds the Lua
 * table and hooks the controls, fires the controls from C#, and compares the joined log. The slots
 * and the navigation gate are static, so they outlive a single UIGoTable and need cleaning up.
 */
using Crema;
using Crema.UI;
using Vo;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

/// <summary>UI node tables: building on request, hooking controls once, and the script slots.</summary>
public sealed class UIGoTableTests : IDisposable
{
    private readonly ScriptHost s = new();
    private readonly UIGoTable ui;
    private readonly Button button;
    private readonly Toggle toggle;
    private readonly Slider slider;

    public UIGoTableTests()
    {
        var root = new Node("Shop");
        button = new Node("BuyButton", root.Transform).AddComponent<Button>();
        toggle = new Node("Sugar", root.Transform).AddComponent<Toggle>();
        slider = new Node("Milk", root.Transform).AddComponent<Slider>();
        // Makes room for the value 40 that a test sets later.
        slider.MaxValue = 100;
        ui = root.AddComponent<UIGoTable>();
        // The entry with an empty name and the null entries in the button and slider lists are
        // deliberate: building and hooking must get past them in each test.
        ui.UINodeArray = [new UINodeInfo("buy", button, button.Node), new UINodeInfo("sugar", toggle, toggle.Node), new UINodeInfo("", root, root)];
        ui.UIButtonList = [button, null];
        ui.UIToggleList = [toggle];
        ui.UISliderList = [slider, null];
        // The button and slider handlers look up a key in the table they are given and log 'table'
        // or 'nil', which shows whether the built node table reached them. The toggle handler logs
        // only the name and the value.
        s.Env.DoString("""
            Got = {}
            local T = CS.Vo.UIGoTable
            T.luaButtonClick = function(t, go, isOn) Got[#Got + 1] = (t.buy ~= nil and 'table' or 'nil') .. ':' .. go.Name .. ':' .. tostring(isOn) end
            T.luaToggleValueChange = function(t, g, isOn) Got[#Got + 1] = g.Node.Name .. ':' .. tostring(isOn) end
            T.luaSliderValueChange = function(t, g, value) Got[#Got + 1] = (t.sugar ~= nil and 'table' or 'nil') .. ':' .. g.Node.Name .. ':' .. value end
            """);
    }

    public void Dispose()
    {
        // The gate is static; left set, it would decide clicks in later tests.
        UIGoTable.navigationGate = null;
        s.Dispose();
    }

    private string Got => (string)s.Eval("table.concat(Got, ' ')")!;

    [Fact]
    public void The_table_is_built_on_the_first_request_and_the_controls_are_hooked_once()
    {
        // GetLuaGoTable only reports an existing table and does not build one.
        Assert.Null(ui.GetLuaGoTable());

        LuaTableRef t = ui.CreateLuaGoTable();
        Assert.Same(t, ui.CreateLuaGoTable());
        // By now the table has been requested twice and binding is asked for once more, yet the
        // listener counts below must stay at 1, or one click would run the script handler several
        // times.
        ui.BindClick();

        Assert.Equal(1, button.OnClick.ListenerCount);
        Assert.Equal(1, toggle.OnValueChanged.ListenerCount);
        Assert.Equal(1, slider.OnValueChanged.ListenerCount);
        Assert.Same(button, t.Get<object>("buy"));
        button.OnClick.Invoke();
        toggle.IsOn = true;
        slider.Value = 40;
        // The slider value arrives in Lua as a float, so 40 is logged as 40.0.
        Assert.Equal("table:BuyButton:true Sugar:true table:Milk:40.0", Got);
    }

    [Fact]
    public void Clearing_removes_every_listener_of_the_control()
    {
        ui.CreateLuaGoTable();
        // This listener does not come from the table, and clearing must remove it too.
        button.OnClick.AddListener(() => { });
        ui.ClearButtonEvent(button);
        ui.ClearToggleEvent(toggle);
        Assert.Equal(0, button.OnClick.ListenerCount);
        Assert.Equal(0, toggle.OnValueChanged.ListenerCount);
    }

    /// <summary>
    /// With navigation off, a gate that refuses is ignored and the click passes. With navigation
    /// on, the gate's answer decides, and a refusal leaves the log empty.
    /// </summary>
    [Theory]
    [InlineData(false, false, "table:BuyButton:true")]
    [InlineData(true, true, "table:BuyButton:true")]
    [InlineData(true, false, "")]
    public void With_keyboard_navigation_on_the_navigation_decides_whether_a_click_passes(bool navigation, bool allowed, string expected)
    {
        s.Main.UINavigation = navigation;
        UIGoTable.navigationGate = _ => allowed;
        ui.CreateLuaGoTable();

        button.OnClick.Invoke();

        Assert.Equal(expected, Got);
        // The toggle is not subject to the gate: its change is logged even in the row where the
        // click was blocked.
        toggle.IsOn = true;
        Assert.EndsWith("Sugar:true", Got);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_button_keeps_working()
    {
        // Calls is raised before the error, so a count of 2 shows that the handler ran again after
        // its first failure.
        s.Env.DoString("CS.Vo.UIGoTable.luaButtonClick = function() Calls = (Calls or 0) + 1 error('click broke') end");
        ui.CreateLuaGoTable();

        button.OnClick.Invoke();
        button.OnClick.Invoke();

        Assert.Equal(2L, s.Eval("Calls"));
        Assert.Equal(2, s.Errors.Count(l => l.Contains("click broke")));
    }

    [Fact]
    public void The_table_is_released_with_the_node_and_the_slots_with_the_script_world()
    {
        LuaTableRef t = ui.CreateLuaGoTable();
        // Counted after the table exists, so destroying the node must lower it by exactly one.
        int before = s.Env.LiveReferenceCount;

        CremaObject.DestroyImmediate(ui.Node);
        Assert.True(t.IsReleased);
        Assert.Equal(before - 1, s.Env.LiveReferenceCount);

        s.Lume.StopLuaEnv();
        Assert.Null(UIGoTable.luaButtonClick);
        Assert.Null(UIGoTable.luaToggleValueChange);
        Assert.Null(UIGoTable.luaSliderValueChange);
    }
}
