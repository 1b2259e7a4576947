/*
 * Answers questions the scripts cannot settle by themselves: what a dotted name stands for, what
 * type an object has, whether it still exists, whether it may be used, and where a module's source
 * comes from. Host types cross into Lua as integer ids, given out by HostResolve and turned back
 * into types by HostSetSlot, HostTypeOf and HostCast, while host objects cross as userdata through
 * PushBridged and ReadBridged. A function reads its arguments from the bottom of the Lua stack,
 * pushes its results on top and returns how many there are. The number and kind of results carry
 * meaning, so a change to either must be matched on the Lua side.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Crema;

namespace VoCafe.Script.Binding;

// The host functions the Lua half of the binding calls. Each finds its environment through its
// first upvalue, never throws into Lua (an exception cannot cross the native frames) and reports
// failures as extra results that the Lua side raises as errors.
public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Upvalue 1 must hold the pointer form of a GCHandle. Callers have to allow for null, which
    /// comes back when the upvalue is not userdata or the handle's target is gone.
    /// </summary>
    private static LuaEnv? FromUpvalue(nint l)
    {
        nint handle = LuaNative.lua_touserdata(l, LuaNative.UpValueIndex(1));
        // The zero test comes first because GCHandle.FromIntPtr throws on zero.
        return handle == 0 ? null : GCHandle.FromIntPtr(handle).Target as LuaEnv;
    }

    /// <summary>Pushes nil and a message; returns the result count.</summary>
    private static int Fail(nint l, string message, int kind = -1)
    {
        try
        {
            // A kind of zero or more takes the place of nil as the first result. HostResolve
            // passes 0 because its first result is a number in its other answers too.
            if (kind >= 0)
            {
                LuaNative.lua_pushinteger(l, kind);
            }
            else
            {
                LuaNative.lua_pushnil(l);
            }
            LuaNative.PushString(l, message);
            return 2;
        }
        catch
        {
            // Even pushing the message failed, so the call ends with no results instead of letting
            // a second exception out.
            return 0;
        }
    }

    private static string Name(Type type) => LuaTypeIndex.LuaName(type);

    // resolve(name) -> 1, id, assembly, bridge name, nested names | 2 (namespace) | 0, error | nothing
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostResolve(nint l)
    {
        try
        {
            LuaEnv? env = FromUpvalue(l);
            string? name = LuaNative.ToString(l, 1);
            if (env is null || env.disposed || name is null)
            {
                return 0;
            }
            // Types are looked up before namespaces, so a name that is both resolves to the type.
            Type? type = env.types.FindType(name);
            if (type is not null)
            {
                LuaNative.lua_pushinteger(l, 1);
                LuaNative.lua_pushinteger(l, env.types.IdOf(type));
                LuaNative.PushString(l, type.Assembly.FullName ?? type.Assembly.GetName().Name ?? string.Empty);
                LuaNative.PushString(l, type.FullName ?? type.Name);
                string? nested = LuaTypeIndex.NestedNames(type);
                if (nested is null)
                {
                    // The nil holds the fifth place, so a type without nested names still returns
                    // five results.
                    LuaNative.lua_pushnil(l);
                }
                else
                {
                    LuaNative.PushString(l, nested);
                }
                return 5;
            }
            if (env.types.IsNamespace(name))
            {
                LuaNative.lua_pushinteger(l, 2);
                return 1;
            }
            // Neither a type nor a namespace: no results at all, which differs from the 0 and
            // message of a lookup that threw.
            return 0;
        }
        catch (Exception e)
        {
            return Fail(l, e.Message, 0);
        }
    }

    // setslot(id, key, value) -> handled | false, error
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostSetSlot(nint l)
    {
        // Declared outside the try so that the catch can release a callback made here when storing
        // it fails. A delegate the script passed in is not put here, since this method did not
        // create it.
        Delegate? created = null;
        try
        {
            LuaEnv? env = FromUpvalue(l);
            Type? type = env?.types.TypeOf(LuaRaw.ToInteger(l, 1));
            string? key = LuaNative.ToString(l, 2);
            MemberInfo? member = type is null || key is null ? null : StaticSlots.Find(type, key);
            if (env is null || member is null)
            {
                // A lone false means the key names no slot of this type, or the id is unknown.
                // False with a message, as below, means the slot exists but refuses the
                // assignment.
                LuaNative.lua_pushboolean(l, 0);
                return 1;
            }
            if (!StaticSlots.IsWritable(member))
            {
                LuaNative.lua_pushboolean(l, 0);
                LuaNative.PushString(l, $"{Name(type!)}.{key} is read-only");
                return 2;
            }
            Type slotType = StaticSlots.SlotType(member);
            Delegate? value;
            int kind = LuaNative.lua_type(l, 3);
            if (kind == LuaNative.TypeNil)
            {
                value = null;
            }
            else if (kind == LuaNative.TypeFunction)
            {
                value = created = LuaCallbackFactory.Create(slotType, env.NewFunctionRef(l, 3));
            }
            else if (kind == LuaNative.TypeUserData && env.ReadBridged(l, 3) is Delegate d && slotType.IsInstanceOfType(d))
            {
                value = d;
            }
            else
            {
                LuaNative.lua_pushboolean(l, 0);
                LuaNative.PushString(l, $"{Name(type!)}.{key} takes a function of type {LuaTypeIndex.DisplayName(slotType)} or nil");
                return 2;
            }
            // The old delegate is read before the store and released only after it. If Set throws,
            // the old one is still usable, and the slot does not hold a released callback in
            // between.
            Delegate? old = StaticSlots.Get(member);
            StaticSlots.Set(member, value);
            // Assigning a slot its own current delegate must not release it, because the slot goes
            // on using it.
            if (old is not null && !ReferenceEquals(old, value))
            {
                LuaCallback.Release(old);
            }
            LuaNative.lua_pushboolean(l, 1);
            return 1;
        }
        catch (Exception e)
        {
            LuaCallback.Release(created);
            // Reflection wraps an exception from the invoked member in a TargetInvocationException
            // with a general message; the inner one says what went wrong.
            e = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            LuaNative.lua_pushboolean(l, 0);
            LuaNative.PushString(l, e.Message);
            return 2;
        }
    }

    // isnull(userdata) -> true for a missing host object or a destroyed engine object
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostIsNull(nint l)
    {
        try
        {
            LuaEnv? env = FromUpvalue(l);
            object? value = env?.ReadBridged(l, 1);
            bool isNull = value is null || (value is CremaObject o && CremaObject.IsNull(o));
            LuaNative.lua_pushboolean(l, isNull ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(l, e.Message);
        }
    }

    // typeof(id) | typeof(nil, value) -> System.Type | nil, error
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostTypeOf(nint l)
    {
        try
        {
            LuaEnv? env = FromUpvalue(l);
            if (env is null)
            {
                return 0;
            }
            // A number in the first place is read as a type id; otherwise the second argument
            // decides. A class proxy gives the class it stands for and a Type gives itself, so
            // only other objects are asked for their own type.
            Type? type = LuaNative.lua_type(l, 1) == LuaNative.TypeNumber
                ? env.types.TypeOf(LuaRaw.ToInteger(l, 1))
                : env.ReadBridged(l, 2) switch
                {
                    null => null,
                    NLua.ProxyType p => p.UnderlyingSystemType,
                    Type t => t,
                    object o => o.GetType(),
                };
            if (type is null)
            {
                // An unknown id or a null value gives nil without a message, so it does not count
                // as a failure.
                LuaNative.lua_pushnil(l);
            }
            else
            {
                env.PushBridged(l, type);
            }
            return 1;
        }
        catch (Exception e)
        {
            return Fail(l, e.Message);
        }
    }

    // cast(value, id, class) -> value as that class, or nil | nil, error
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostCast(nint l)
    {
        try
        {
            LuaEnv? env = FromUpvalue(l);
            if (env is null)
            {
                return 0;
            }
            Type? target = LuaNative.lua_type(l, 2) == LuaNative.TypeNumber
                ? env.types.TypeOf(LuaRaw.ToInteger(l, 2))
                : env.ReadBridged(l, 3) switch
                {
                    NLua.ProxyType p => p.UnderlyingSystemType,
                    Type t => t,
                    _ => null,
                };
            if (target is null)
            {
                // Only an id, a class proxy or a Type names a class here. An ordinary object is
                // refused, although HostTypeOf would take its type.
                return Fail(l, "cast: the second argument is not a class");
            }
            return env.Cast(l, target);
        }
        catch (Exception e)
        {
            return Fail(l, e.Message);
        }
    }

    /// <summary>
    /// Nil, and an object of another class, give a plain nil like C#'s "as"; a Lua kind with no
    /// rule for the target gives nil and a message. The guards matter: a number cast to string
    /// matches none of the number cases and falls through to the default.
    /// </summary>
    private int Cast(nint l, Type target)
    {
        switch (LuaNative.lua_type(l, 1))
        {
            case LuaNative.TypeNil:
                LuaNative.lua_pushnil(l);
                return 1;
            case LuaNative.TypeNumber when target.IsEnum:
                // Enum.ToObject also accepts numbers without a named member, so 7 becomes a value
                // of an enum that names only 0 to 2.
                PushBridged(l, Enum.ToObject(target, LuaRaw.ToInteger(l, 1)));
                return 1;
            case LuaNative.TypeNumber when IsIntegral(target):
                // Truncation goes toward zero: 3.7 gives 3 and -3.7 gives -3.
                LuaNative.lua_pushinteger(l, (long)Math.Truncate(LuaNative.lua_tonumberx(l, 1, null)));
                return 1;
            case LuaNative.TypeNumber when target == typeof(float) || target == typeof(double) || target == typeof(decimal):
                LuaNative.lua_pushnumber(l, LuaNative.lua_tonumberx(l, 1, null));
                return 1;
            case LuaNative.TypeString when target.IsEnum:
                // Names must match in case. An unknown one throws, and HostCast turns that into
                // nil and the message.
                PushBridged(l, Enum.Parse(target, LuaNative.ToString(l, 1)!, ignoreCase: false));
                return 1;
            case LuaNative.TypeString when target == typeof(string):
            case LuaNative.TypeBoolean when target == typeof(bool):
                LuaNative.lua_pushvalue(l, 1);
                return 1;
            case LuaNative.TypeFunction when typeof(Delegate).IsAssignableFrom(target):
                // A signature the factory cannot take throws NotSupportedException, which reaches
                // the script as an error; unlike TryCallback, nothing falls back to the bridge
                // here.
                PushBridged(l, LuaCallbackFactory.Create(target, NewFunctionRef(l, 1)));
                return 1;
            case LuaNative.TypeUserData:
                object? value = ReadBridged(l, 1);
                if (target.IsInstanceOfType(value))
                {
                    // The same userdata is pushed again, so the script keeps the identity of its
                    // object. A null value is an instance of nothing and gives nil.
                    LuaNative.lua_pushvalue(l, 1);
                }
                else
                {
                    LuaNative.lua_pushnil(l);
                }
                return 1;
            default:
                return Fail(l, string.Create(CultureInfo.InvariantCulture,
                    $"cast: a Lua {LuaTypeName(LuaNative.lua_type(l, 1))} cannot become {Name(target)}"));
        }
    }

    /// <summary>
    /// Enums do not match here and have their own case in Cast. Neither char nor nint is listed, so
    /// a number cast to them ends in the error.
    /// </summary>
    private static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    internal static string LuaTypeName(int type) => type switch
    {
        LuaNative.TypeNil => "nil",
        LuaNative.TypeBoolean => "boolean",
        LuaNative.TypeNumber => "number",
        LuaNative.TypeString => "string",
        LuaNative.TypeTable => "table",
        LuaNative.TypeFunction => "function",
        LuaNative.TypeUserData or LuaNative.TypeLightUserData => "userdata",
        _ => "value",
    };

    // reach(object) -> nothing (open) | closed type name, true when Invoke stays open
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostReach(nint l)
    {
        try
        {
            Type? type = FromUpvalue(l)?.ReadBridged(l, 1)?.GetType();
            if (type is null)
            {
                return 0;
            }
            // Invoke-only types are reported whether or not IsClosed holds for them; the flag
            // pushed below tells the two kinds apart.
            bool invokeOnly = ScriptReach.IsInvokeOnly(type);
            if (!invokeOnly && !ScriptReach.IsClosed(type))
            {
                return 0;
            }
            LuaNative.PushString(l, type.FullName ?? type.Name);
            LuaNative.lua_pushboolean(l, invokeOnly ? 1 : 0);
            return 2;
        }
        catch (Exception)
        {
            // Unknown: closed.
            LuaNative.PushString(l, "this host object");
            // The missing second result reads as nil in Lua, so Invoke is not left open either.
            return 1;
        }
    }

    // load(name) -> chunk, chunk name | nil, "no custom loader ..." | nil, error, true | nothing
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostLoad(nint l)
    {
        // Set before the try so that the catch can name the module; "?" remains if the name could
        // not be read.
        string name = "?";
        try
        {
            LuaEnv? env = FromUpvalue(l);
            name = LuaNative.ToString(l, 1) ?? "?";
            if (env is null || env.loaders.Count == 0)
            {
                return 0;
            }
            // Loaders run host code that may add or remove loaders, and changing the list while it
            // is enumerated would throw, so the loop runs over a copy.
            foreach (CustomLoader loader in env.loaders.ToArray())
            {
                // Each loader starts from the module name and may replace it through the ref; what
                // it leaves there becomes the chunk name shown in Lua errors.
                string path = name;
                byte[]? bytes = loader(ref path);
                if (bytes is null)
                {
                    continue;
                }
                ReadOnlySpan<byte> chunk = bytes;
                // The Lua text loader does not skip a UTF-8 byte order mark, so a source saved
                // with one would fail with a syntax error at its first character.
                if (chunk.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                {
                    chunk = chunk[3..];
                }
                // Text only, like every other chunk: the packages ship sources, and a precompiled
                // chunk can break the interpreter's memory safety.
                if (LuaNative.LoadBuffer(l, chunk, "@" + path, "t") == LuaNative.StatusOk)
                {
                    // LoadBuffer has left the compiled chunk on the stack, so the path on top
                    // makes the second result.
                    LuaNative.PushString(l, path);
                    return 2;
                }
                string error = LuaNative.ToString(l, -1) ?? "unknown error";
                LuaNative.Pop(l, 1);
                Fail(l, $"error loading module '{name}' from '{path}':\n\t{error}");
                // The third result, true, marks a module that was found but is broken. The search
                // stops there, and later loaders are not tried.
                LuaNative.lua_pushboolean(l, 1);
                return 3;
            }
            // All loaders declined. Without the third result this reads as "not found here", not
            // as a failure.
            LuaNative.lua_pushnil(l);
            LuaNative.PushString(l, $"no custom loader for '{name}'");
            return 2;
        }
        catch (Exception e)
        {
            Fail(l, $"custom loader failed for '{name}': {e.Message}");
            LuaNative.lua_pushboolean(l, 1);
            return 3;
        }
    }
}
