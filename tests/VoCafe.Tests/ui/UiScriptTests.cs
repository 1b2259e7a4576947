/*
 * Sends the UI classes through one Lua script to prove that their methods, fields and delegates
 * can be reached from it. C# builds the nodes, hands them over as Lua globals, and afterwards
 * reads back both script variables and component state. A restart at the end must release the Lua
 * function that the tab group still holds.
 */
using Crema;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.UI;

/// <summary>The UI classes not driven from a script elsewhere, each called once as a game script
/// would, and the tab groups' creation callbacks released at restart.</summary>
public sealed class UiScriptTests : IDisposable
{
    private readonly UiWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_script_builds_tabs_a_child_pool_a_mark_and_a_world_plate()
    {
        var tabsRoot = new Node("Tabs", w.Canvas.Transform);
        var template = new Node("Tab", tabsRoot.Transform);
        new Node("@_img_choose", template.Transform);
        VoTabGroup tabs = tabsRoot.AddComponent<VoTabGroup>();
        tabs.m_btnItem = template;
        var pool = new Node("Pool", w.Canvas.Transform);
        // Inactive until templateItem is set, because the pool uses its template when it wakes.
        pool.SetActive(false);
        pool.AddComponent<VaridChildren>().templateItem = new Node("Star", pool.Transform);
        pool.SetActive(true);
        var mark = new Node("Mark", w.Canvas.Transform).AddComponent<RectMark>();
        var raw = new Node("Photo", w.Canvas.Transform).AddComponent<VoRawImage>();
        var camera = new Node("Camera").AddComponent<Crema.Rendering.Camera>();
        foreach ((string name, object value) in new (string, object)[]
                 { ("Tabs", tabs), ("Pool", pool), ("Mark", mark), ("Raw", raw), ("Cam", camera), ("Canvas", w.Canvas) })
        {
            w.S.Env.Set(name, value);
        }

        w.S.Env.DoString("""
            Made = {}
            Tabs:InitTabBtns(2, function(clone, i) Made[#Made + 1] = i end)
            Tabs.curChoose = 1
            local p = Pool:GetComponent(typeof(CS.Vo.VaridChildren))
            p:SetCount(3)
            Stars = p.gameObjects.Count
            Mark:ShowRectMark(10, 20, 30, 40)
            Mark:HideRectMark()
            Raw:LoadImage("")
            local plate = CS.Crema.Node("Plate", Canvas.Transform)
            local m = CS.Vo.FollowUIManager.Instance
            m:SetShowRect(1, CS.Crema.Rect(0, 0, 5, 5))
            Plate = m:BindFollowUI(Cam, nil, plate.Transform, Cam.Transform, 0, 0)
            """);

        // The creation callback counts from 0, although the Lua table that collects the values
        // starts at 1.
        Assert.Equal("0 1", string.Join(" ", ((NLua.LuaTable)w.S.Eval("Made")!).Values.Cast<object>()));
        Assert.Equal(3L, Convert.ToInt64(w.S.Eval("Stars")));
        // The last two arguments of ShowRectMark are the size, and hiding the mark leaves it
        // unchanged.
        Assert.Equal((30f, 40f), (mark.width, mark.height));
        Assert.Null(raw.Texture);
        // The plate binds although the script passes nil as the second argument.
        Assert.NotNull(w.S.Eval("Plate"));

        w.S.Lume.Restart();
        Assert.Null(tabs.mOnCreateItem);
    }
}
