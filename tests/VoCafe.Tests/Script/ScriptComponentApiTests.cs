/*
 * Drives the script-facing components from Lua code and checks what comes back. The constructor
 * writes a card template and an image into the resources folder and defines Put, which appends to
 * the Lua list Got. Callbacks report through Put, and the Got property joins the list into one
 * string, so a single comparison covers both which events came and their order. Work that finishes
 * later needs Frames between the script that starts it and the asserts.
 */
using Crema;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.Script;

/// <summary>Script behaviours, node tables, bind points and script asset loads, called from Lua as
/// the game's scripts call them.</summary>
public sealed class ScriptComponentApiTests : IDisposable
{
    private readonly ScriptHost s = new();

    public ScriptComponentApiTests()
    {
        // In NodeDic, keys and values pair up by position: label goes with the Text on Label, and
        // parts.cup with the node Cup. The references name nodes in the children list below, so
        // renaming a child means changing its references too.
        s.Resources.Write("UI/Card.template.json", """
            { "name": "Card",
              "components": [
                { "type": "Vo.GoTable", "fields": { "NodeDic": { "keys": ["label", "parts.cup"],
                    "values": [ { "$component": "Label", "type": "Crema.UI.Text" }, { "$node": "Cup" } ] } } },
                { "type": "Vo.UIGoTable", "fields": {
                    "UINodeArray": [ { "name": "ok", "obj": { "$node": "Ok" }, "gameObject": { "$node": "Ok" } } ],
                    "UIButtonList": [ { "$component": "Ok", "type": "Crema.UI.Button" } ],
                    "UIToggleList": [ { "$component": "Sound", "type": "Crema.UI.Toggle" } ] } } ],
              "children": [
                { "name": "Label", "components": [ { "type": "Crema.UI.Text" } ] },
                { "name": "Cup" },
                { "name": "Ok", "components": [ { "type": "Crema.UI.Button" } ] },
                { "name": "Sound", "components": [ { "type": "Crema.UI.Toggle" } ] } ] }
            """);
        s.Resources.WritePng("UI/Bean.png", 2, 2);
        s.Env.DoString("Got = {} function Put(v) Got[#Got + 1] = v end");
    }

    public void Dispose()
    {
        // The script environment is stopped while its world still exists; ScriptHost then disposes
        // the world, the log and the folders.
        s.Lume.StopLuaEnv();
        s.Dispose();
    }

    private string Got => (string)s.Eval("table.concat(Got, ' ')")!;

    [Fact]
    public void A_script_attaches_a_script_class_to_a_node_and_hears_its_lifecycle()
    {
        // A node holds one behaviour: attaching again, through its Transform or another component,
        // returns the same object and replaces the class name, so className ends as Regular.
        // AddLuaComponent on that behaviour likewise returns the component that GetLuaComponent
        // gives.
        object?[] r = s.Env.DoString("""
            local C = CS.Vo.LuaComponent
            C.luaAwake = function(guide) Put('awake') end
            C.luaStart = function(guide) Put('start') end
            C.luaOnEnable = function(guide) Put('enable') end
            C.luaDisable = function(guide) Put('disable') end
            C.luaOnDestory = function(guide) Put('destroy') end
            local B = CS.Vo.LuaBehaviour
            local node = CS.Crema.Node('Guest')
            local b = B.AddLuaBehaviour(node, 'Guest')
            local again = B.AddLuaBehaviour(node.Transform, 'Regular')
            local text = node:AddComponent(typeof(CS.Crema.UI.Text))
            B.AddLuaBehaviour(text, 'Regular')
            Node = node
            return b == again, b.guide == node.InstanceId, b.className, B.GetLuaBehaviour(node.Transform) == b,
                b:GetLuaComponent() ~= nil, b:AddLuaComponent('Other') == b:GetLuaComponent()
            """);
        // start is reported only once a frame runs, so without this step it would be missing from
        // Got.
        s.Frames(1);
        // Switching the node off before destroying it puts disable ahead of destroy in the
        // expected string.
        s.Env.DoString("Node:SetActive(false) CS.Crema.CremaObject.DestroyImmediate(Node)");

        Assert.Equal([true, true, "Regular", true, true, true], r);
        // Each attachment to an active node, and each new script component, reports an awake.
        Assert.Equal("awake awake awake awake start disable destroy", Got);
    }

    [Fact]
    public void A_script_reaches_a_templates_parts_through_its_node_tables_and_hears_its_controls()
    {
        // The handlers are static and must be set before the load, because the new card reaches
        // the script only through LuaCallBack, together with the call id 12.
        s.Env.DoString("""
            local A = CS.Vo.AsseterByLua
            A.LuaCallBack = function(id, card) Card = card Put('loaded ' .. id) end
            CS.Vo.UIGoTable.luaButtonClick = function(t, go, isOn) Put('click ' .. go.Name .. ' ' .. tostring(t.ok == go)) end
            CS.Vo.UIGoTable.luaToggleValueChange = function(t, toggle, isOn) Put('toggle ' .. tostring(isOn)) end
            A.LoadAssetAsyncAndInst('UI/Card', nil, 12)
            """);
        // The load completes during these frames; until then the global Card is nil and the next
        // script would fail.
        s.Frames(3);
        // Both components return the same table on repeated calls until SetLuaGoTable swaps in
        // mine. PushGoTableObject then adds the card's entries to mine and leaves its note in
        // place. BindClick is called here by hand, yet one press later must report only one click.
        object?[] r = s.Env.DoString("""
            local go = Card:GetComponent(typeof(CS.Vo.GoTable))
            local t = go:CreateLuaGoTable()
            go:PrintKey()
            local ui = Card:GetComponent(typeof(CS.Vo.UIGoTable))
            local u = ui:CreateLuaGoTable()
            local same = ui:GetLuaGoTable() == u and go:GetLuaGoTable() == t
            local mine = { note = 'mine' }
            go:SetLuaGoTable(mine)
            go:PushGoTableObject()
            ui:InitLuaTable()
            ui:BindClick()
            return cast(t.label, CS.Crema.UI.Text) ~= nil, t.parts.cup.Name, t.gameObject == Card, same, mine.label == t.label, mine.note, u.ok.Name
            """);
        Card().GetComponentInChildren<Button>()!.OnClick.Invoke();
        Toggle sound = Card().GetComponentInChildren<Toggle>()!;
        // Setting the opposite of the current value guarantees a real change, and the expected
        // text below follows from it whatever state the toggle starts in.
        bool turnedOn = !sound.IsOn;
        sound.IsOn = turnedOn;
        s.Env.DoString("""
            local ui = Card:GetComponent(typeof(CS.Vo.UIGoTable))
            ui:ClearButtonEvent(Card.Transform:Find('Ok').Node:GetComponent(typeof(CS.Crema.UI.Button)))
            ui:ClearToggleEvent(Card.Transform:Find('Sound').Node:GetComponent(typeof(CS.Crema.UI.Toggle)))
            """);
        Card().GetComponentInChildren<Button>()!.OnClick.Invoke();

        Assert.Equal([true, "Cup", true, true, true, "mine", "Ok"], r);
        // The click after the listeners were cleared reaches nothing.
        Assert.Equal("loaded 12 click Ok true toggle " + (turnedOn ? "true" : "false"), Got);
        Assert.Contains(s.Log.Of(Crema.Diagnostics.LogSeverity.Info), l => l.Contains("label\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// Looks the global up on each call; it is only filled after the load callback has run.
    /// </summary>
    private Node Card() => (Node)s.Eval("Card")!;

    [Fact]
    public void A_script_reads_anchor_points_and_offsets_of_bind_points()
    {
        // The out parameters of GetOffset arrive in Lua as several results, so x, y and z take all
        // three while sx keeps just the first. Number 4 reads headPosOffset, and number 3 an
        // offset left unset, which gives 1. The last result shows that a bind point builds a node
        // table too.
        object?[] r = s.Env.DoString("""
            local role = CS.Crema.Node('Role')
            local rp = role:AddComponent(typeof(CS.Vo.SceneRoleBindPoint))
            rp.UIRoot = CS.Crema.Node('UI', role.Transform).Transform
            local food = role:AddComponent(typeof(CS.Vo.SceneFoodBindPoint))
            food.plateModel = role.Transform
            local item = role:AddComponent(typeof(CS.Vo.SceneItemBindPoint))
            item.headPosOffset = CS.Crema.Vector3(1, 2, 3)
            local x, y, z = item:GetOffset(4)
            local sx = item:GetOffset(3)
            return rp:GetPoint(2).Node.Name, rp:GetPoint(5), food:GetPoint(2) == role.Transform, x, y, z, sx,
                rp:CreateLuaGoTable().gameObject == role
            """);

        Assert.Equal(["UI", null, true, 1.0, 2.0, 3.0, 1.0, true], r);
    }

    [Fact]
    public void A_script_loads_assets_by_call_id_and_destroys_what_it_made()
    {
        // The ids 1 to 4 tie each answer to its call. Only the plain load yields the texture: a
        // texture cannot be instantiated as a node, and the image has no sub-assets to return, so
        // the other three calls answer with nil. DestroyImmediate(nil) has to pass without an
        // error, or the whole script would fail.
        s.Env.DoString("""
            local A = CS.Vo.AsseterByLua
            A.LuaCallBack = function(id, asset) Put(id .. '=' .. (cast(asset, CS.Crema.Texture2D) and 'Texture2D' or tostring(asset))) end
            local keeper = CS.Crema.Node('Keeper')
            Sync = A.LoadAssetSync('UI/Bean', keeper)
            A.LoadAssetAsync('UI/Bean', keeper, 1)
            A.LoadAssetAsyncAndInst('UI/Bean', nil, 2)
            A.LoadAllSubAssetAsync('UI/Bean', keeper, 3)
            A.LoadSubAssetAsync('UI/Bean', 'x', keeper, 4)
            Doomed = CS.Crema.Node('Doomed')
            A.Destroy(Doomed)
            A.DestroyImmediate(nil)
            """);
        s.Frames(3);

        Assert.IsType<Texture2D>(s.Eval("Sync"));
        // The answers are sorted first because the order in which the loads finish is not part of
        // the expectation.
        Assert.Equal(["1=Texture2D", "2=nil", "3=nil", "4=nil"], Got.Split(' ').Order(StringComparer.Ordinal));
        // The Lua variable still holds the destroyed node and is not nil itself, so the binding
        // has to be asked.
        Assert.Equal(true, s.Eval("binding.isnull(Doomed)"));
    }
}
