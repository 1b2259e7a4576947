/*
 * Checks that AsseterByLua reports loads to scripts through LuaCallBack, paired with the call id
 * given when the load began. The constructor writes a template and a picture into the host's
 * resources and sets the callback to fill got; most tests start a load, run a few frames and then
 * read got. Dispose clears the callback, because it is static and would outlive the test.
 */
using Crema;
using Vo;

namespace VoCafe.Tests.Script;

/// <summary>Asset loading for the scripts: results by call id, handles bound, templates instantiated.</summary>
public sealed class AsseterByLuaTests : IDisposable
{
    private readonly ScriptHost s = new();
    private readonly List<(int Id, object? Asset)> got = new();

    public AsseterByLuaTests()
    {
        s.Resources.Write("UI/Badge.template.json", """{ "name": "Badge", "children": [ { "name": "Dot" } ] }""");
        s.Resources.WritePng("UI/Bean.png", 2, 2);
        AsseterByLua.LuaCallBack = (id, asset) => got.Add((id, asset));
    }

    public void Dispose()
    {
        AsseterByLua.LuaCallBack = null;
        s.Dispose();
    }

    [Fact]
    public void A_template_is_instantiated_under_the_parent_and_reported_by_call_id()
    {
        var parent = new Node("Parent");

        AsseterByLua.LoadAssetAsyncAndInst("UI/Badge", parent.Transform, 41);
        // Nothing is reported inside the call itself; the callback fires during the frames that
        // follow.
        Assert.Empty(got);
        s.Frames(3);

        (int id, object? asset) = Assert.Single(got);
        Assert.Equal(41, id);
        Node instance = Assert.IsType<Node>(asset);
        Assert.Same(parent.Transform, instance.Transform.Parent);
        Assert.NotNull(instance.Transform.Find("Dot"));
    }

    [Theory]
    [InlineData("UI/Bean")]
    [InlineData("UI/Nothing")]
    public void Anything_but_a_template_reports_nil(string path)
    {
        // UI/Bean exists but is a picture, and UI/Nothing was never written; both end in one
        // report of null under call id 5.
        AsseterByLua.LoadAssetAsyncAndInst(path, null, 5);
        s.Frames(3);
        Assert.Equal([(5, (object?)null)], got);
    }

    [Fact]
    public void Plain_loads_report_the_asset_and_sub_asset_loads_are_not_supported()
    {
        AsseterByLua.LoadAssetAsync("UI/Bean", null, 1);
        s.Frames(3);
        Assert.IsType<Texture2D>(Assert.Single(got).Asset);
        Assert.IsType<Texture2D>(AsseterByLua.LoadAssetSync("UI/Bean", null));

        got.Clear();
        AsseterByLua.LoadSubAssetAsync("UI/Bean", "x", null, 2);
        AsseterByLua.LoadAllSubAssetAsync("UI/Bean", null, 3);
        Assert.Equal([(2, (object?)null), (3, null)], got);
        Assert.Equal(2, s.Errors.Count(l => l == "TODO"));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_ignores_nil()
    {
        var node = new Node("Doomed");
        AsseterByLua.Destroy(null);
        AsseterByLua.DestroyImmediate(node);
        Assert.False(node.IsDestroyed);
        s.Frames(1);
        Assert.True(node.IsDestroyed);
    }

    [Fact]
    public void A_failing_script_callback_is_logged_and_later_loads_still_report()
    {
        // This replaces the constructor's recording callback, so the proof sits in the Lua global
        // Last: id 1 raises before setting it, id 2 gets through.
        s.Env.DoString("CS.Vo.AsseterByLua.LuaCallBack = function(id, asset) if id == 1 then error('callback broke') end Last = id end");
        AsseterByLua.LoadAssetAsync("UI/Bean", null, 1);
        AsseterByLua.LoadAssetAsync("UI/Badge", null, 2);
        s.Frames(3);
        Assert.Contains(s.Errors, l => l.Contains("callback broke"));
        Assert.Equal(2L, s.Eval("Last"));
    }
}
