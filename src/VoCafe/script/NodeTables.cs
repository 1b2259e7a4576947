using Crema;
using VoCafe.Script.Binding;

namespace Vo;

/// <summary>Builds the Lua tables that node-table components hand to the scripts.</summary>
internal static class NodeTables
{
    public const string NodeKey = "gameObject";
    public const string TransformKey = "transform";

    /// <summary>A new empty table in the running script world.</summary>
    public static LuaTableRef NewTable() =>
        (LumeManager.Instance.luaEnv ?? throw new InvalidOperationException("There is no Lua environment to build a node table in."))
        .NewTable();

    /// <summary>A table the scripts handed over, as a table the host can write into.</summary>
    public static LuaTableRef? Adopt(NLua.LuaTable? table) =>
        table is null ? null : table as LuaTableRef ?? LumeManager.Instance.luaEnv?.ToTableRef(table);

    /// <summary>
    /// Stores the entries that have both a key and a live object (keys are paths: "a.b" fills
    /// field b of table a), then the owner's node and transform, which win over entries of the same
    /// name. A Lua error stops the building with an exception; what was stored stays.
    /// </summary>
    public static void Push(LuaTableRef table, IEnumerable<KeyValuePair<string, CremaObject?>> entries, Component owner)
    {
        foreach (KeyValuePair<string, CremaObject?> entry in entries)
        {
            if (IsPushed(entry))
            {
                table.Set(entry.Key, entry.Value);
            }
        }
        table.Set(NodeKey, owner.Node);
        table.Set(TransformKey, owner.Transform);
    }

    /// <summary>Every key <see cref="Push"/> would store, each followed by a line break.</summary>
    public static string Keys(IEnumerable<KeyValuePair<string, CremaObject?>> entries)
    {
        var text = new System.Text.StringBuilder();
        foreach (KeyValuePair<string, CremaObject?> entry in entries)
        {
            if (IsPushed(entry))
            {
                text.Append(entry.Key).Append('\n');
            }
        }
        return text.Append(NodeKey).Append('\n').Append(TransformKey).Append('\n').ToString();
    }

    private static bool IsPushed(KeyValuePair<string, CremaObject?> entry) =>
        !string.IsNullOrEmpty(entry.Key) && !CremaObject.IsNull(entry.Value);
}
