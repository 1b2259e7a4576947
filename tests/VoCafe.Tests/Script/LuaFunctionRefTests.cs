/*
 * Calls held Lua functions from the host, through Call, which throws, and TryCall, which returns
 * false and hands the exception out. Both tests also check the stack depth afterwards, since calls
 * repeated on one state must not leave values behind.
 */
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

/// <summary>The per-frame call path of a held Lua function: deep stacks, errors as values.</summary>
public sealed class LuaFunctionRefTests
{
    [Fact]
    public void Calls_made_high_on_the_stack_still_get_room()
    {
        using var env = new LuaEnv();
        env.DoString("Sum = 0 function Add(a, b) if a < 0 then error('negative') end Sum = Sum + a + b end");
        LuaFunctionRef add = env.GetFunction("Add")!;
        nint l = env.State;
        // Zero would mean that Lua could not grow the stack; the 300 pushes below need the room
        // reserved first.
        Assert.NotEqual(0, LuaNative.lua_checkstack(l, 300));
        for (int i = 0; i < 300; i++)
        {
            LuaNative.lua_pushinteger(l, i);
        }
        int top = LuaNative.lua_gettop(l);

        add.Call(1f, 2f);
        Assert.True(add.TryCall(3f, 4f, out Exception? error), error?.Message);
        Assert.False(add.TryCall(-1f, 4f, out Exception? failed));

        Assert.Contains("negative", failed!.Message);
        Assert.Equal(top, LuaNative.lua_gettop(l));
        // Drops the 300 integers but keeps the handler's slot, before DoString uses the state
        // again.
        LuaNative.lua_settop(l, LuaEnv.HandlerSlot);
        // 1 + 2 and 3 + 4 give 10; the call with -1 raised its error before it reached Sum.
        Assert.Equal([10.0], env.DoString("return Sum"));
    }

    [Fact]
    public void TryCall_reports_script_errors_and_unusable_functions_without_throwing()
    {
        using var env = new LuaEnv();
        env.DoString("function Tick(dt) if dt > 1 then error('too slow') end end");
        LuaFunctionRef tick = env.GetFunction("Tick")!;

        Assert.True(tick.TryCall(0.5f, out Exception? none));
        Assert.Null(none);
        Assert.False(tick.TryCall(2f, out Exception? failed));
        LuaException lua = Assert.IsType<LuaException>(failed);
        Assert.Contains("too slow", lua.Message);
        Assert.Contains("stack traceback:", lua.LuaStackTrace);
        // Back to the handler's slot alone, after the error as after the call.
        Assert.Equal(LuaEnv.HandlerSlot, LuaNative.lua_gettop(env.State));

        tick.Dispose();
        // A released function is reported as a value too, so a caller of TryCall needs no catch
        // for it.
        Assert.False(tick.TryCall(out Exception? released));
        Assert.IsType<ObjectDisposedException>(released);
    }
}
