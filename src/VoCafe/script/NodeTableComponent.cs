using Core;
using Crema;
using VoCafe.Script.Binding;

namespace Vo;

/// <summary>
/// A node-table component: on creation it builds a Lua table of the objects in
/// <see cref="NodeDic"/> under their keys, plus "gameObject" (its node) and "transform", so the
/// scripts reach a template's parts by key instead of searching the hierarchy.
/// </summary>
public abstract class NodeTableComponent : Behaviour
{
    /// <summary>Key → object, authored on the template.</summary>
    public StringObjectDictionary NodeDic = new();

    private LuaTableRef? goTable;

    /// <summary>The table, built first when there is none.</summary>
    public LuaTableRef CreateLuaGoTable()
    {
        if (goTable is not null)
        {
            return goTable;
        }
        goTable = NodeTables.NewTable();
        PushGoTableObject();
        return goTable;
    }

    /// <summary>The current table, or null.</summary>
    public LuaTableRef? GetLuaGoTable() => goTable;

    /// <summary>Replaces the table; the entries are not stored into it.</summary>
    public void SetLuaGoTable(NLua.LuaTable? table) => goTable = NodeTables.Adopt(table);

    /// <summary>Stores the entries and the two fixed keys into the current table.</summary>
    public void PushGoTableObject()
    {
        if (goTable is not null)
        {
            NodeTables.Push(goTable, NodeDic.Entries(), this);
        }
    }

    /// <summary>Logs the keys that would be stored, one per line.</summary>
    public void PrintKey() => Log.Info(NodeTables.Keys(NodeDic.Entries()));

    protected override void Awake() => CreateLuaGoTable();
}
