using System.Reflection;

namespace VoCafe.Script.Binding;

// Host objects as arguments of raw functions. The bridge hands scripts a full userdata holding a
// 4-byte index into its object table; reading that index and looking it up costs a few
// nanoseconds and allocates nothing, where the bridge's own conversion allocates.
public sealed unsafe partial class LuaEnv
{
    private Dictionary<int, object>? bridgedObjects;
    private bool bridgedObjectsUnavailable;

    /// <summary>The host object the script passed at <paramref name="index"/> of a raw function's
    /// arguments, or null (nil, a number, a table, or a destroyed bridge).</summary>
    internal object? RawObject(nint state, int index)
    {
        int id = BridgedId(state, index);
        if (id < 0)
        {
            return null;
        }
        Dictionary<int, object>? objects = BridgedObjects;
        if (objects is null)
        {
            // The bridge's table is out of reach: take its own (allocating) conversion.
            return ReadBridged(state, index);
        }
        return objects.TryGetValue(id, out object? value) ? value : null;
    }

    /// <summary>The bridge's table of the objects it handed to scripts, by the index their userdata
    /// holds (null when this version of the bridge keeps it out of reach). Indexes are never reused.</summary>
    internal Dictionary<int, object>? BridgedObjects => bridgedObjects ?? FindBridgedObjects();

    /// <summary>The bridge's index held by the userdata at <paramref name="index"/>, or -1 when the
    /// value is not a bridged host object.</summary>
    internal static int BridgedId(nint state, int index)
    {
        // Only userdata have a block; of those only full ones have a length (light ones give 0),
        // and the bridge's hold exactly one index.
        nint block = LuaNative.lua_touserdata(state, index);
        if (block == 0 || LuaNative.lua_rawlen(state, index) != sizeof(int))
        {
            return -1;
        }
        return *(int*)block;
    }

    private Dictionary<int, object>? FindBridgedObjects()
    {
        if (bridgedObjectsUnavailable)
        {
            return null;
        }
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        object? translator = typeof(NLua.Lua).GetProperty("Translator", Flags)?.GetValue(interpreter);
        FieldInfo? field = typeof(NLua.ObjectTranslator).GetField("_objects", Flags);
        bridgedObjects = translator is null ? null : field?.GetValue(translator) as Dictionary<int, object>;
        bridgedObjectsUnavailable = bridgedObjects is null;
        return bridgedObjects;
    }
}
