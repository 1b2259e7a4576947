using System.Reflection;
using System.Runtime.InteropServices;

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
        if (LuaNative.lua_type(state, index) != LuaNative.TypeUserData)
        {
            return null;
        }
        if (LuaNative.lua_rawlen(state, index) != sizeof(int))
        {
            return null;
        }
        Dictionary<int, object>? objects = bridgedObjects ?? FindBridgedObjects();
        if (objects is null)
        {
            // The bridge's table is out of reach: take its own (allocating) conversion.
            return ReadBridged(state, index);
        }
        int id = *(int*)LuaNative.lua_touserdata(state, index);
        return objects.TryGetValue(id, out object? value) ? value : null;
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

internal static partial class LuaNative
{
    [LibraryImport(Library), SuppressGCTransition]
    public static partial nuint lua_rawlen(nint l, int idx);
}
