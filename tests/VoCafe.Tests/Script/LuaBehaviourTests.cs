/*
 * Checks which lifecycle events of a LuaBehaviour reach the static callback slots on LuaComponent,
 * and in what order. The constructor fills those slots from Lua with recorders that append the
 * event kind and the node's guide to a script table, and defines LogWarning to collect warnings.
 * The tests attach script classes to active or sleeping nodes, toggle or destroy them, and compare
 * the record as one string. Since the slots are static, they are shared by all components.
 */
using Crema;
using Vo;

namespace VoCafe.Tests.Script;

/// <summary>Script classes on nodes: which lifecycle calls reach the scripts, and when.</summary>
public sealed class LuaBehaviourTests : IDisposable
{
    private readonly ScriptHost s = new();

    public LuaBehaviourTests()
    {
        s.Env.DoString("""
            Events, Warnings = {}, {}
            local C = CS.Vo.LuaComponent
            local function rec(kind) return function(guide) Events[#Events + 1] = kind .. ':' .. guide end end
            C.luaAwake = rec('awake')
            C.luaStart = rec('start')
            C.luaOnEnable = rec('enable')
            C.luaDisable = rec('disable')
            C.luaOnDestory = rec('destroy')
            function LogWarning(m) Warnings[#Warnings + 1] = m end
            """);
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Cuts out this node's own id, so "awake:12" becomes "awake" for node 12; an event from a
    /// different node would keep digits and fail the comparison.
    /// </summary>
    private string Events(Node node) =>
        ((string)s.Eval("table.concat(Events, ' ')")!).Replace(":" + node.InstanceId, "", StringComparison.Ordinal);

    private string Warnings => (string)s.Eval("table.concat(Warnings, '|')")!;

    [Fact]
    public void Attaching_to_an_active_node_reports_awake_at_once_and_start_before_the_next_frame_but_no_enable()
    {
        var node = new Node("Waiter");
        LuaBehaviour b = LuaBehaviour.AddLuaBehaviour(node, "Waiter");

        Assert.Equal("awake", Events(node));
        Assert.Equal(node.InstanceId, b.guide);
        Assert.Equal("Waiter", b.className);
        s.Frames(1);
        // Start waits for the next frame. Attaching to an active node gives no enable event,
        // whereas switching the node off and on below does.
        Assert.Equal("awake start", Events(node));

        node.SetActive(false);
        node.SetActive(true);
        // Destroying an active node reports disable before destroy.
        CremaObject.DestroyImmediate(node);
        Assert.Equal("awake start disable enable disable destroy", Events(node));
        Assert.Equal("", Warnings);
    }

    [Fact]
    public void Attaching_to_an_asleep_node_warns_with_the_path_and_reports_awake_enable_start_once_it_wakes()
    {
        var root = new Node("Root");
        var panel = new Node("Panel", root.Transform);
        var item = new Node("Item", panel.Transform);
        panel.SetActive(false);

        LuaBehaviour.AddLuaBehaviour(item.Transform, "ItemView");

        // The path lists each node's own active flag from the root down: Item is True itself, yet
        // it sleeps because Panel is False.
        Assert.Equal("不能在没有唤醒的情况下, 绑定组件ItemView, path:Root(True)/Panel(False)/Item(True)", Warnings);
        Assert.Equal("", Events(item));
        panel.SetActive(true);
        // Waking the node does report enable, unlike attaching to a node that is already active.
        Assert.Equal("awake enable", Events(item));
        s.Frames(1);
        Assert.Equal("awake enable start", Events(item));
    }

    [Fact]
    public void Attaching_again_reuses_the_component_and_reports_awake_again_only_while_awake()
    {
        var node = new Node("Chair");
        LuaBehaviour first = LuaBehaviour.AddLuaBehaviour(node, "Chair");
        LuaComponent firstComponent = first.GetLuaComponent()!;

        LuaBehaviour second = LuaBehaviour.AddLuaBehaviour(node.Transform, "Seat");

        Assert.Same(first, second);
        Assert.Single(node.GetComponents<LuaBehaviour>());
        Assert.Equal("Seat", second.className);
        Assert.Equal(node.InstanceId, second.guide);
        // The LuaBehaviour and its guide stay the same, but the LuaComponent behind it is
        // replaced, so a reference taken before the second attach is out of date.
        Assert.NotSame(firstComponent, second.GetLuaComponent());
        Assert.Equal("awake awake", Events(node));
        Assert.Same(second, LuaBehaviour.GetLuaBehaviour(node.Transform));

        node.SetActive(false);
        LuaBehaviour.AddLuaBehaviour(node, "Stool");
        node.SetActive(true);
        // The component has already been awake once, so attaching during sleep adds a warning but
        // no third awake, and waking reports just enable.
        Assert.Equal("awake awake disable enable", Events(node));
        Assert.Contains("绑定组件Stool, path:Chair(False)", Warnings);
    }

    [Fact]
    public void A_failing_awake_is_logged_and_swallowed_and_Dispose_is_not_supported()
    {
        s.Env.DoString("CS.Vo.LuaComponent.luaAwake = function(guide) error('awake broke') end");
        var node = new Node("Broken");

        LuaBehaviour b = LuaBehaviour.AddLuaBehaviour(node, "Broken");

        // The script error ends up in the log with its traceback, and AddLuaBehaviour still
        // returns the component to its caller.
        Assert.Contains(s.Errors, l => l.Contains("awake broke") && l.Contains("stack traceback:"));
        Assert.Throws<NotImplementedException>(() => b.GetLuaComponent()!.Dispose());
    }

    [Fact]
    public void After_the_slots_are_released_nothing_reaches_the_scripts()
    {
        var node = new Node("Quiet");
        LuaBehaviour.AddLuaBehaviour(node, "Quiet");
        // Awake was recorded before the release; the disable and destroy that follow find empty
        // slots and leave no trace.
        LuaComponent.Release();

        node.SetActive(false);
        CremaObject.DestroyImmediate(node);

        Assert.Equal("awake", Events(node));
        Assert.Null(LuaComponent.luaAwake);
    }
}
