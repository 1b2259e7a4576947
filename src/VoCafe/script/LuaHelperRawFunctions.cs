using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using EngineUtils;
using VoCafe.Script.Binding;

namespace Vo;

/// <summary>
/// The numeric <see cref="LuaHelper"/> operations as raw host functions: scripts calling
/// <c>CS.EngineUtils.LuaHelper.BitAND</c> reach these without the reflection bridge and without
/// allocating, so they are fit for per-frame use. Each reads plain numbers and never throws;
/// an argument that is not a number (or, for the bit operations, not a whole number) is a Lua
/// error naming the function and the argument, worded as Lua's own functions word it.
/// </summary>
internal static unsafe class LuaHelperRawFunctions
{
    public static void Register(LuaEnv env)
    {
        Type t = typeof(LuaHelper);
        env.RegisterCheckedRawMember(t, nameof(LuaHelper.BitSHL), &BitSHL);
        env.RegisterCheckedRawMember(t, nameof(LuaHelper.BitSHR), &BitSHR);
        env.RegisterCheckedRawMember(t, nameof(LuaHelper.BitOR), &BitOR);
        env.RegisterCheckedRawMember(t, nameof(LuaHelper.BitXOR), &BitXOR);
        env.RegisterCheckedRawMember(t, nameof(LuaHelper.BitAND), &BitAND);
        env.RegisterCheckedRawMember(t, nameof(LuaHelper.BitNOT), &BitNOT);
        env.RegisterCheckedRawMember(t, nameof(LuaHelper.RandomFloat), &RandomFloat);
        env.RegisterCheckedRawMember(t, nameof(LuaHelper.GetMillisecond), &GetMillisecond);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitSHL(nint l) => TwoInts(l, out int a, out int b, out int bad) ? Push(l, LuaHelper.BitSHL(a, b)) : LuaRaw.NumberArgError(l, bad, "BitSHL", integer: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitSHR(nint l) => TwoInts(l, out int a, out int b, out int bad) ? Push(l, LuaHelper.BitSHR(a, b)) : LuaRaw.NumberArgError(l, bad, "BitSHR", integer: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitOR(nint l) => TwoInts(l, out int a, out int b, out int bad) ? Push(l, LuaHelper.BitOR(a, b)) : LuaRaw.NumberArgError(l, bad, "BitOR", integer: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitXOR(nint l) => TwoInts(l, out int a, out int b, out int bad) ? Push(l, LuaHelper.BitXOR(a, b)) : LuaRaw.NumberArgError(l, bad, "BitXOR", integer: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitAND(nint l) => TwoInts(l, out int a, out int b, out int bad) ? Push(l, LuaHelper.BitAND(a, b)) : LuaRaw.NumberArgError(l, bad, "BitAND", integer: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitNOT(nint l) =>
        Int(l, 1, out int a) ? Push(l, LuaHelper.BitNOT(a)) : LuaRaw.NumberArgError(l, 1, "BitNOT", integer: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RandomFloat(nint l)
    {
        if (!LuaRaw.TryToNumber(l, 1, out double a))
        {
            return LuaRaw.NumberArgError(l, 1, "RandomFloat", integer: false);
        }
        if (!LuaRaw.TryToNumber(l, 2, out double b))
        {
            return LuaRaw.NumberArgError(l, 2, "RandomFloat", integer: false);
        }
        LuaRaw.PushNumber(l, LuaHelper.RandomFloat((float)a, (float)b));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetMillisecond(nint l)
    {
        LuaRaw.PushNumber(l, LuaHelper.GetMillisecond());
        return 1;
    }

    // 32-bit operations on Lua integers: wider values wrap, as hexadecimal masks like 0xFFFFFFFF expect.
    private static bool Int(nint l, int index, out int value)
    {
        bool ok = LuaRaw.TryToInteger(l, index, out long v);
        value = (int)v;
        return ok;
    }

    /// <summary>Reads both arguments; on failure <paramref name="bad"/> is the one that is not a whole number.</summary>
    private static bool TwoInts(nint l, out int a, out int b, out int bad)
    {
        b = 0;
        bad = !Int(l, 1, out a) ? 1 : !Int(l, 2, out b) ? 2 : 0;
        return bad == 0;
    }

    private static int Push(nint l, int value)
    {
        LuaRaw.PushInteger(l, value);
        return 1;
    }
}
