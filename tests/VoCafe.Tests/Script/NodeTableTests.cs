/*
 * Checks how node tables and bind points turn host objects into values that scripts can look up.
 * xUnit creates a new instance for each test and disposes it afterwards, so no two tests share a
 * ScriptHost. The table tests fill NodeDic, start a build by waking the node or calling
 * CreateLuaGoTable, and then read the result through GetLuaGoTable or a script global. The bind
 * point tests skip the table: they set anchors or offsets and ask for them by number.
 */
using System.Numerics;
using Crema;
using Crema.UI;
using Vo;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

/// <summary>Node tables: what the scripts find under which key.</summary>
public sealed class NodeTableTests : IDisposable
{
    private readonly ScriptHost s = new();

    public void Dispose() => s.Dispose();

    /// <summary>A GoTable on an asleep node, so its map can be filled before it builds on waking.</summary>
    private static (Node Owner, GoTable Table) Asleep()
    {
        // The node has to sleep before the component is added. On an active node GoTable builds at
        // once, while NodeDic is still empty.
        var owner = new Node("Panel");
        owner.SetActive(false);
        return (owner, owner.AddComponent<GoTable>());
    }

    [Fact]
    public void Entries_are_stored_under_their_keys_dotted_keys_nest_and_the_node_keys_come_last()
    {
        (Node owner, GoTable table) = Asleep();
        Text title = new Node("Title", owner.Transform).AddComponent<Text>();
        var cup = new Node("Cup", owner.Transform);
        var stranger = new Node("Stranger");
        table.NodeDic.Add("title", title);
        table.NodeDic.Add("parts.cup", cup);
        table.NodeDic.Add("parts.saucer", cup.Transform);
        // These two entries claim the node keys for a foreign node. The asserts below still find
        // the owner, because the build writes its own gameObject and transform after the map's
        // entries.
        table.NodeDic.Add("gameObject", stranger);
        table.NodeDic.Add("transform", stranger.Transform);

        owner.SetActive(true);

        LuaTableRef t = table.GetLuaGoTable()!;
        // Asking again after the build hands back the same table, so references that scripts hold
        // stay valid.
        Assert.Same(t, table.CreateLuaGoTable());
        Assert.Same(title, t.Get<object>("title"));
        Assert.Same(cup, t.Get<object>("parts.cup"));
        Assert.Same(cup.Transform, t.Get<object>("parts.saucer"));
        Assert.Same(owner, t.Get<object>("gameObject"));
        Assert.Same(owner.Transform, t.Get<object>("transform"));
        s.Env.Set("T", t);
        Assert.Equal(title.GetType(), s.Eval("typeof(T.title)"));
    }

    [Fact]
    public void Missing_objects_and_empty_keys_are_skipped_without_a_word()
    {
        (Node owner, GoTable table) = Asleep();
        var gone = new Node("Gone", owner.Transform);
        table.NodeDic.Add("gone", gone);
        table.NodeDic.Add("never", null);
        table.NodeDic.Add("", owner);
        // Adding to keys alone leaves this key without a matching value.
        table.NodeDic.keys.Add("dangling");
        // Destroyed only after it went into the map, so the map still holds a reference to a dead
        // object.
        CremaObject.DestroyImmediate(gone);

        owner.SetActive(true);

        s.Env.Set("T", table.GetLuaGoTable());
        // pairs promises no order, so the keys are sorted before they are joined. Only the two
        // node keys may remain out of six candidates.
        Assert.Equal("gameObject,transform", s.Eval("(function() local k = {} for n in pairs(T) do k[#k + 1] = n end table.sort(k) return table.concat(k, ',') end)()"));
        Assert.Empty(s.Errors);
        table.PrintKey();
        // PrintKey writes one info message with a line break after each key, and the whole message
        // is compared.
        Assert.Contains("gameObject\ntransform\n", s.Log.Of(Crema.Diagnostics.LogSeverity.Info));
    }

    [Fact]
    public void A_Lua_error_while_building_propagates_and_keeps_what_was_stored()
    {
        var owner = new Node("Broken");
        var cup = new Node("Cup", owner.Transform);
        GoTable built = owner.AddComponent<GoTable>();
        // It built an empty table on creation; start over with a map that cannot be stored.
        built.SetLuaGoTable(null);
        // The order matters: cup is stored as a node first, so cup.lid then needs a table where a
        // node already sits, and the build raises a Lua error.
        built.NodeDic.Add("cup", cup);
        built.NodeDic.Add("cup.lid", cup);

        Assert.Throws<LuaException>(() => built.CreateLuaGoTable());

        Assert.Same(cup, built.GetLuaGoTable()!.Get<object>("cup"));
        // The node keys come last, so a build that stops halfway never reaches them.
        Assert.Null(built.GetLuaGoTable()!.Get<object>("gameObject"));
        // The Lua state has to stay usable after the error.
        Assert.Equal(3L, s.Eval("1 + 2"));
    }

    [Fact]
    public void SetLuaGoTable_takes_a_table_from_the_scripts_without_filling_it()
    {
        var owner = new Node("Owner");
        GoTable table = owner.AddComponent<GoTable>();
        var fromScript = (LuaTableRef)s.Env.DoString("Mine = { tag = 'mine' } return Mine")[0]!;

        table.SetLuaGoTable(fromScript);

        Assert.Equal("mine", table.GetLuaGoTable()!.Get<string>("tag"));
        Assert.Null(table.GetLuaGoTable()!.Get<object>("gameObject"));
        // Filling is a separate step: it writes into the table the script supplied, so the script
        // sees the new key through its own global Mine.
        table.PushGoTableObject();
        Assert.Equal(true, s.Eval("Mine.gameObject ~= nil"));
    }

    /// <summary>
    /// Numbers 0 to 4 select the anchors in the order they are assigned below, and numbers outside
    /// that range give null. Each anchor has its own node name, so two swapped anchors would show
    /// up.
    /// </summary>
    [Theory]
    [InlineData(0, "L")]
    [InlineData(1, "R")]
    [InlineData(2, "UI")]
    [InlineData(3, "Face")]
    [InlineData(4, "Head")]
    [InlineData(5, null)]
    [InlineData(-1, null)]
    public void Role_anchor_numbers(int point, string? expected)
    {
        var role = new Node("Role");
        SceneRoleBindPoint b = role.AddComponent<SceneRoleBindPoint>();
        b.leftHand = new Node("L", role.Transform).Transform;
        b.rightHand = new Node("R", role.Transform).Transform;
        b.UIRoot = new Node("UI", role.Transform).Transform;
        b.faceRoot = new Node("Face", role.Transform).Transform;
        b.headRoot = new Node("Head", role.Transform).Transform;
        Assert.Equal(expected, b.GetPoint(point)?.Node.Name);
    }

    [Theory]
    [InlineData(0, "Food")]
    [InlineData(1, "Hand")]
    [InlineData(2, "Plate")]
    [InlineData(3, "UI")]
    [InlineData(4, null)]
    public void Food_anchor_numbers(int point, string? expected)
    {
        var food = new Node("Food");
        SceneFoodBindPoint b = food.AddComponent<SceneFoodBindPoint>();
        // The model is the food node itself, which is why number 0 expects the name Food.
        b.foodModel = food.Transform;
        b.foodPosHand = new Node("Hand", food.Transform).Transform;
        b.plateModel = new Node("Plate", food.Transform).Transform;
        b.UIRoot = new Node("UI", food.Transform).Transform;
        Assert.Equal(expected, b.GetPoint(point)?.Node.Name);
        Assert.Equal(Vector3.One, b.handSizeOffset);
    }

    /// <summary>
    /// Numbers 1, 5 and 9 read the three offsets set below. Number 3 reads one left unset and gives
    /// ones, while 0 and 10 select nothing and give zeros.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 0f)]
    [InlineData(1, 1f, 0f, 0f)]
    [InlineData(3, 1f, 1f, 1f)]
    [InlineData(5, 0f, 5f, 0f)]
    [InlineData(9, 2f, 2f, 2f)]
    [InlineData(10, 0f, 0f, 0f)]
    public void Item_offset_numbers(int point, float x, float y, float z)
    {
        SceneItemBindPoint b = new Node("Item").AddComponent<SceneItemBindPoint>();
        b.handPosOffset = new Vector3(1, 0, 0);
        b.headAnglesOffset = new Vector3(0, 5, 0);
        b.othenScaleOffset = new Vector3(2, 2, 2);
        b.GetOffset(point, out float gx, out float gy, out float gz);
        Assert.Equal((x, y, z), (gx, gy, gz));
    }
}
