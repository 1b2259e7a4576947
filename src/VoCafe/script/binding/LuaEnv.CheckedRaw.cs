namespace VoCafe.Script.Binding;

// Raw host functions that may refuse their arguments: a function cannot raise a Lua error
// itself (the error would unwind through the host's frames), so it returns nil and a message
// and a small Lua wrapper raises it at the caller.
public sealed unsafe partial class LuaEnv
{
    private const string CheckedRawSource = """
        local error = error
        local fn = ...
        return function(...)
            local r, e = fn(...)
            if e == nil then
                return r
            end
            error(e, 2)
        end
        """;

    /// <summary>
    /// As <see cref="RegisterRawMember"/>, for a function of one result that reports bad
    /// arguments with <see cref="LuaRaw.ArgError"/>: its (nil, message) becomes a Lua error at
    /// the script's call.
    /// </summary>
    public void RegisterCheckedRawMember(Type type, string name, delegate* unmanaged[Cdecl]<nint, int> function, nint context = 0)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        if (function == null)
        {
            throw new ArgumentNullException(nameof(function));
        }
        int top = BeginProtected(7);
        if (types.FindType(LuaTypeIndex.LuaName(type)) != type)
        {
            LuaNative.lua_settop(State, top);
            throw new ArgumentException($"{type.FullName} is not shown under the root table; expose it first.", nameof(type));
        }
        nint l = State;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, rawMemberReference);
        LuaNative.lua_pushinteger(l, types.IdOf(type));
        LuaNative.PushString(l, name);
        if (LuaNative.LoadBuffer(l, System.Text.Encoding.UTF8.GetBytes(CheckedRawSource), "=" + name, "t") != LuaNative.StatusOk)
        {
            ThrowLoadError(top);
        }
        LuaNative.lua_pushlightuserdata(l, context);
        LuaNative.lua_pushcclosure(l, (nint)function, 1);
        if (LuaNative.lua_pcallk(l, 1, 1, top + 1, 0, 0) != LuaNative.StatusOk
            || LuaNative.lua_pcallk(l, 3, 0, top + 1, 0, 0) != LuaNative.StatusOk)
        {
            ThrowError(top);
        }
        LuaNative.lua_settop(l, top);
    }
}
