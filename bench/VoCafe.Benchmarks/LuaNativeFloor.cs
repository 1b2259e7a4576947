using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VoCafe.Benchmarks;

/// <summary>
/// The floor the binding's fast paths are measured against: the bare Lua C API calls that do the
/// same work, with no checks, no traceback handler and no context lookup.
/// </summary>
internal static unsafe partial class LuaNativeFloor
{
    private const string Library = "lua54";
    public const int RegistryIndex = -1000000 - 1000;

    public static readonly Vector3[] Positions = new Vector3[1024];

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawgeti(nint l, int idx, long n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnumber(nint l, double n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial double lua_tonumberx(nint l, int idx, int* isnum);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial long lua_tointegerx(nint l, int idx, int* isnum);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushinteger(nint l, long n);

    [LibraryImport(Library)]
    public static partial int lua_pcallk(nint l, int nargs, int nresults, int errfunc, nint ctx, nint k);

    [LibraryImport(Library)]
    public static partial void lua_pushcclosure(nint l, nint fn, int n);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void lua_setglobal(nint l, string name);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int lua_getglobal(nint l, string name);

    [LibraryImport(Library)]
    public static partial int luaL_ref(nint l, int t);

    public static void RegisterSetPos(nint l, string name)
    {
        lua_pushcclosure(l, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&SetPos, 0);
        lua_setglobal(l, name);
    }

    public static int ReferenceGlobal(nint l, string name)
    {
        lua_getglobal(l, name);
        return luaL_ref(l, RegistryIndex);
    }

    // The three per-frame floors are calls of their own, as a frame's tick is: inlined into a
    // benchmark's loop of a thousand ticks, the runtime would set up the native-call frame once
    // per loop instead of once per call, which no frame does.

    /// <summary>Update(dt, udt) through a registry reference and a bare protected call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void CallUpdate(nint l, int reference, float dt, float udt)
    {
        lua_rawgeti(l, RegistryIndex, reference);
        lua_pushnumber(l, dt);
        lua_pushnumber(l, udt);
        lua_pcallk(l, 2, 0, 0, 0, 0);
    }

    /// <summary>LateUpdate() through a registry reference and a bare protected call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Call0(nint l, int reference)
    {
        lua_rawgeti(l, RegistryIndex, reference);
        lua_pcallk(l, 0, 0, 0, 0, 0);
    }

    /// <summary>FixedUpdate(fdt) through a registry reference and a bare protected call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Call1(nint l, int reference, float a)
    {
        lua_rawgeti(l, RegistryIndex, reference);
        lua_pushnumber(l, a);
        lua_pcallk(l, 1, 0, 0, 0, 0);
    }

    public static void RegisterBitAnd(nint l, string name)
    {
        lua_pushcclosure(l, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&BitAnd, 0);
        lua_setglobal(l, name);
    }

    public static void RegisterRandomFloat(nint l, string name)
    {
        lua_pushcclosure(l, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&RandomFloat, 0);
        lua_setglobal(l, name);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitAnd(nint l)
    {
        lua_pushinteger(l, (int)lua_tointegerx(l, 1, null) & (int)lua_tointegerx(l, 2, null));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RandomFloat(nint l)
    {
        float a = (float)lua_tonumberx(l, 1, null);
        float b = (float)lua_tonumberx(l, 2, null);
        lua_pushnumber(l, a + (b - a) * (Random.Shared.Next(0, (1 << 24) + 1) / (float)(1 << 24)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetPos(nint l)
    {
        long id = lua_tointegerx(l, 1, null);
        Positions[id & 1023] = new Vector3((float)lua_tonumberx(l, 2, null), (float)lua_tonumberx(l, 3, null), (float)lua_tonumberx(l, 4, null));
        return 0;
    }
}
