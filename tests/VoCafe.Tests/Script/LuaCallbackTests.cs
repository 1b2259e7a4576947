/*
 * Checks how Lua functions are turned into typed .NET delegates and function references, and how
 * calls, errors and releases behave. GetGlobal looks a function up by name or dotted path and
 * wraps it in a delegate that holds a counted reference in the LuaEnv; GetFunction gives a
 * disposable LuaFunctionRef instead. Several tests take LiveReferenceCount as a baseline and
 * compare it afterwards, to show that failed lookups and releases leave no reference behind. The
 * last tests pass Lua functions into host methods on ScriptProbe and watch the Lua stack.
 */
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

public sealed class LuaCallbackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so globals and reference counts start fresh
    /// in every one.
    /// </summary>
    private readonly LuaEnv env = new();

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("Twice")]
    [InlineData("Game.Math.Twice")]
    public void GetGlobal_ReadsPlainNamesAndDottedPaths(string path)
    {
        // Both paths lead to the same function, so either lookup must give a delegate that turns
        // 21 into 42.
        env.DoString("function Twice(n) return n * 2 end Game = { Math = { Twice = Twice } }");

        Func<int, int>? twice = env.GetGlobal<Func<int, int>>(path);

        Assert.NotNull(twice);
        Assert.Equal(42, twice(21));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Game.Missing")]
    [InlineData("Game.Count.Deeper")]
    [InlineData("Game.Count")]
    [InlineData("Game")]
    public void GetGlobal_IsNullWhenAbsentOrNotAFunction(string path)
    {
        // The cases cover a nil global, a nil field, a step into the number 3, a number and a
        // table; all must give null, not an exception.
        env.DoString("Game = { Count = 3 }");
        int baseline = env.LiveReferenceCount;

        Assert.Null(env.GetGlobal<Action>(path));
        Assert.Equal(baseline, env.LiveReferenceCount);
    }

    [Fact]
    public void StoredCallback_RunsLater_AndRaisesAtTheCallWithTraceback()
    {
        env.DoString("""
            Seen = {}
            function Record(id, speed, label) Seen[#Seen + 1] = label .. ':' .. id .. ':' .. speed end
            function Explode(n) if n > 1 then error('too hot: ' .. n) end end
            """);
        Action<int, float, string> record = env.GetGlobal<Action<int, float, string>>("Record")!;
        Action<int> explode = env.GetGlobal<Action<int>>("Explode")!;

        // With the globals gone and garbage collected, the reference held by the delegates is what
        // keeps the two functions alive.
        env.DoString("Record = nil Explode = nil collectgarbage()");
        record(7, 0.5f, "cup");
        // The condition is n > 1, so 1 returns normally and 3 raises the error.
        explode(1);
        LuaException e = Assert.Throws<LuaException>(() => explode(3));

        record(8, 1f, "pot");
        // The second entry shows that a failed call does not spoil later ones. An int arrives as a
        // Lua integer (7) and a float as a Lua float, so 1f prints as 1.0.
        Assert.Equal(["cup:7:0.5", "pot:8:1.0"], env.DoString("return Seen[1], Seen[2]"));
        Assert.Contains("too hot: 3", e.Message);
        Assert.Contains("[string \"chunk\"]:3: in function", e.LuaStackTrace);
    }

    [Fact]
    public void Callback_ConvertsArgumentsAndResults()
    {
        env.DoString("""
            function Describe(t, name, on) return name .. '=' .. t.price .. (on and '!' or '') end
            function Pair() return { a = 1 } end
            function Nothing() end
            """);
        using LuaTableRef item = env.NewTable();
        item.Set("price", 12);

        Assert.Equal("latte=12!", env.GetGlobal<Func<LuaTableRef, string, bool, string>>("Describe")!(item, "latte", true));
        using LuaTableRef? pair = env.GetGlobal<Func<LuaTableRef>>("Pair")!();
        Assert.Equal(1, pair!.Get<int>("a"));
        // A function that returns nothing gives the default of the result type: null for string, 0
        // for int.
        Assert.Null(env.GetGlobal<Func<string>>("Nothing")!());
        Assert.Equal(0, env.GetGlobal<Func<int>>("Nothing")!());
    }

    [Fact]
    public void ReleasedCallback_FreesItsReference_AndThrowsWhenCalled()
    {
        env.DoString("function Tick() end");
        int baseline = env.LiveReferenceCount;
        Action? tick = env.GetGlobal<Action>("Tick");
        Assert.Equal(baseline + 1, env.LiveReferenceCount);

        // Release sets just the variable it is given to null. This second copy still points at the
        // delegate, and calling it must throw because its reference is gone.
        Action kept = tick!;
        LuaCallback.Release(ref tick);

        Assert.Null(tick);
        Assert.Equal(baseline, env.LiveReferenceCount);
        Assert.Throws<ObjectDisposedException>(kept);
    }

    [Fact]
    public void CallbackWithRefParameters_IsRefusedClearly()
    {
        env.DoString("function F() end");
        int baseline = env.LiveReferenceCount;

        NotSupportedException e = Assert.Throws<NotSupportedException>(() => env.GetGlobal<RefCallback>("F"));

        Assert.Contains("ref", e.Message);
        // A refused delegate type must not leave a reference to F behind.
        Assert.Equal(baseline, env.LiveReferenceCount);
    }

    [Fact]
    public void FunctionRef_TypedCalls()
    {
        env.DoString("Calls = {} function Update(dt, udt) Calls[#Calls + 1] = dt + udt end function Bad(x) error('bad ' .. x) end");
        using LuaFunctionRef update = env.GetFunction("Update")!;
        using LuaFunctionRef bad = env.GetFunction("Bad")!;

        update.Call(0.25f, 0.5f);
        update.Call(1f, 2f);
        LuaException e = Assert.Throws<LuaException>(() => bad.Call(4));

        // The sums are 0.25 + 0.5 = 0.75 and 1 + 2 = 3.0; the failed call to Bad adds nothing.
        Assert.Equal([0.75, 3.0], env.DoString("return Calls[1], Calls[2]"));
        Assert.Contains("bad 4", e.Message);
        // Lua's select(2, ...) returns its arguments from the second on, which shows that several
        // results come back, with integers as long.
        Assert.Equal(["r", 3L], env.GetFunction("select")!.Invoke(2, "x", "r", 3L));
    }

    [Fact]
    public void Callback_FromAnotherThread_IsRefused()
    {
        env.DoString("function Tick() end");
        using LuaFunctionRef tick = env.GetFunction("Tick")!;
        Exception? seen = null;

        // Record.Exception catches the error on the worker thread, where an unhandled exception
        // would end the process; Join makes the result ready to read.
        var thread = new Thread(() => seen = Record.Exception(() => tick.Call()));
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(seen);
    }

    [Fact]
    public void HostMethodReceivesALuaFunction_AndCallsIt()
    {
        env.ExposeAssembly(typeof(ScriptProbe).Assembly);

        Assert.Equal([10L], env.DoString("return CS.VoCafe.Tests.Script.ScriptProbe.CallBack(function(x) return x * 5 end, 2)"));
    }

    [Fact]
    public void Listener_called_from_the_host_and_from_inside_a_script_leaves_the_stack_as_it_was()
    {
        env.ExposeAssembly(typeof(ScriptProbe).Assembly);
        env.DoString("""
            Heard = {}
            function Hear(what) if what == 'bad' then error('cannot hear ' .. what) end Heard[#Heard + 1] = what end
            """);
        Action<string> hear = env.GetGlobal<Action<string>>("Hear")!;

        hear("tea");
        LuaException e = Assert.Throws<LuaException>(() => hear("bad"));
        // The top of the stack is back at the handler slot, so neither the good call nor the
        // failed one left values behind.
        Assert.Equal(LuaEnv.HandlerSlot, LuaNative.lua_gettop(env.State));
        // Inside a script's call slot 1 is the running chunk's, not the handler: the listener must not use it.
        env.DoString("CS.VoCafe.Tests.Script.ScriptProbe.Notify(Hear, 'cake')");
        // The error crosses the listener, the host method and the running chunk before it reaches
        // this caller as a LuaException.
        Assert.Throws<LuaException>(() => env.DoString("CS.VoCafe.Tests.Script.ScriptProbe.Notify(Hear, 'bad')"));
        hear("milk");

        // Hear raises its error before it stores anything, so the two 'bad' calls leave no entry.
        Assert.Equal(["tea", "cake", "milk"], env.DoString("return Heard[1], Heard[2], Heard[3]"));
        Assert.Contains("cannot hear bad", e.Message);
        Assert.Contains("stack traceback:", e.LuaStackTrace);
        Assert.Equal(LuaEnv.HandlerSlot, LuaNative.lua_gettop(env.State));
    }

    public delegate void RefCallback(ref int value);
}
