using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using EngineUtils;
using VoCafe.Script.Binding;

namespace Vo;

/// <summary>
/// The numeric <see cref="LuaHelper"/> operations as raw host functions: scripts calling
/// <c>CS.EngineUtils.LuaHelper.BitAND</c> reach these without the reflection bridge and without
/// allocating, so they are fit for per-frame use. Each reads plain numbers and never throws.
/// </summary>
internal static unsafe class LuaHelperRawFunctions
{
    public static void Register(LuaEnv env)
    {
        Type t = typeof(LuaHelper);
        env.RegisterRawMember(t, nameof(LuaHelper.BitSHL), &BitSHL);
        env.RegisterRawMember(t, nameof(LuaHelper.BitSHR), &BitSHR);
        env.RegisterRawMember(t, nameof(LuaHelper.BitOR), &BitOR);
        env.RegisterRawMember(t, nameof(LuaHelper.BitXOR), &BitXOR);
        env.RegisterRawMember(t, nameof(LuaHelper.BitAND), &BitAND);
        env.RegisterRawMember(t, nameof(LuaHelper.BitNOT), &BitNOT);
        env.RegisterRawMember(t, nameof(LuaHelper.RandomFloat), &RandomFloat);
        env.RegisterRawMember(t, nameof(LuaHelper.GetMillisecond), &GetMillisecond);
    }

    private static int Int(nint l, int index) => (int)LuaRaw.ToInteger(l, index);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitSHL(nint l)
    {
        LuaRaw.PushInteger(l, LuaHelper.BitSHL(Int(l, 1), Int(l, 2)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitSHR(nint l)
    {
        LuaRaw.PushInteger(l, LuaHelper.BitSHR(Int(l, 1), Int(l, 2)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitOR(nint l)
    {
        LuaRaw.PushInteger(l, LuaHelper.BitOR(Int(l, 1), Int(l, 2)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitXOR(nint l)
    {
        LuaRaw.PushInteger(l, LuaHelper.BitXOR(Int(l, 1), Int(l, 2)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitAND(nint l)
    {
        LuaRaw.PushInteger(l, LuaHelper.BitAND(Int(l, 1), Int(l, 2)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitNOT(nint l)
    {
        LuaRaw.PushInteger(l, LuaHelper.BitNOT(Int(l, 1)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RandomFloat(nint l)
    {
        LuaRaw.PushNumber(l, LuaHelper.RandomFloat((float)LuaRaw.ToNumber(l, 1), (float)LuaRaw.ToNumber(l, 2)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetMillisecond(nint l)
    {
        LuaRaw.PushNumber(l, LuaHelper.GetMillisecond());
        return 1;
    }
}
