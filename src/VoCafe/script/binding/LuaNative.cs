using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VoCafe.Script.Binding;

/// <summary>
/// The few Lua C API entry points the binding calls directly, so hot paths skip the managed
/// wrappers. Calls marked <see cref="SuppressGCTransitionAttribute"/> are leaves: they never
/// allocate in a way that runs a collection step, so they can never re-enter managed code
/// through a finaliser or metamethod. Everything that can run Lua code or collect stays a
/// normal transition.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    public const int RegistryIndex = -1000000 - 1000;
    public const int RegistryGlobals = 2;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserData = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserData = 7;
    public const int StatusOk = 0;
    public const int StatusYield = 1;
    public const int TypeThread = 8;
    public const int HookMaskCount = 1 << 3;

    public static int UpValueIndex(int i) => RegistryIndex - i;

    // Leaves: read or move values already on the stack or in a table slot.
    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_gettop(nint l);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_settop(nint l, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_checkstack(nint l, int n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawgeti(nint l, int idx, long n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnumber(nint l, double n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushinteger(nint l, long n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushboolean(nint l, int b);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnil(nint l);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushvalue(nint l, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(nint l, nint p);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial long lua_rawlen(nint l, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_copy(nint l, int fromidx, int toidx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_getmetatable(nint l, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial double lua_tonumberx(nint l, int idx, int* isnum);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial long lua_tointegerx(nint l, int idx, int* isnum);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_toboolean(nint l, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial nint lua_touserdata(nint l, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_type(nint l, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_isinteger(nint l, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_rotate(nint l, int idx, int n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_xmove(nint from, nint to, int n);

    // Not leaves: these may allocate (and so collect), convert numbers into new strings, or run Lua.
    [LibraryImport(Library)]
    public static partial int lua_pcallk(nint l, int nargs, int nresults, int errfunc, nint ctx, nint k);

    [LibraryImport(Library)]
    public static partial nint lua_tolstring(nint l, int idx, nuint* len);

    [LibraryImport(Library)]
    public static partial nint lua_pushlstring(nint l, byte* s, nuint len);

    [LibraryImport(Library)]
    public static partial void lua_pushcclosure(nint l, nint fn, int n);

    [LibraryImport(Library)]
    public static partial void lua_createtable(nint l, int narr, int nrec);

    [LibraryImport(Library)]
    public static partial int lua_next(nint l, int idx);

    [LibraryImport(Library)]
    public static partial int luaL_ref(nint l, int t);

    [LibraryImport(Library)]
    public static partial void luaL_unref(nint l, int t, int r);

    [LibraryImport(Library)]
    public static partial int luaL_loadbufferx(nint l, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(Library)]
    public static partial int lua_resume(nint l, nint from, int nargs, int* nresults);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_status(nint l);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial nint lua_tothread(nint l, int idx);

    // Sets only a few fields of the thread, which is why the watchdog may call it from its own
    // thread while the script runs.
    [LibraryImport(Library)]
    public static partial void lua_sethook(nint l, nint hook, int mask, int count);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial nint lua_gethook(nint l);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(nint l, int n) => lua_settop(l, -n - 1);

    /// <summary>Pushes a string without an intermediate array for short texts.</summary>
    public static void PushString(nint l, string s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            lua_pushlstring(l, buffer, (nuint)n);
            return;
        }
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes)
        {
            lua_pushlstring(l, p, (nuint)bytes.Length);
        }
    }

    /// <summary>Pushes bytes as a Lua string.</summary>
    public static void PushBytes(nint l, byte[] bytes)
    {
        fixed (byte* p = bytes)
        {
            lua_pushlstring(l, p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string (or number, converted in place) at <paramref name="idx"/>, else null.</summary>
    public static string? ToString(nint l, int idx)
    {
        int t = lua_type(l, idx);
        if (t != TypeString && t != TypeNumber)
        {
            return null;
        }
        nuint len;
        nint p = lua_tolstring(l, idx, &len);
        return p == 0 ? null : System.Text.Encoding.UTF8.GetString((byte*)p, (int)len);
    }

    /// <summary>The raw bytes of the string at <paramref name="idx"/> (binary chunks included), else null.</summary>
    public static byte[]? ToBytes(nint l, int idx)
    {
        if (lua_type(l, idx) != TypeString)
        {
            return null;
        }
        nuint len;
        nint p = lua_tolstring(l, idx, &len);
        return p == 0 ? null : new ReadOnlySpan<byte>((byte*)p, (int)len).ToArray();
    }

    /// <summary>Loads a chunk (text or precompiled, as <paramref name="mode"/> allows) under a name.</summary>
    public static int LoadBuffer(nint l, ReadOnlySpan<byte> chunk, string chunkName, string mode)
    {
        byte[] name = Utf8Z(chunkName);
        byte[] m = Utf8Z(mode);
        fixed (byte* pc = chunk)
        fixed (byte* pn = name)
        fixed (byte* pm = m)
        {
            return luaL_loadbufferx(l, pc, (nuint)chunk.Length, pn, pm);
        }
    }

    private static byte[] Utf8Z(string s)
    {
        byte[] bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
