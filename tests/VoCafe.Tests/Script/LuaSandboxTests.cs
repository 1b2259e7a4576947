/*
 * Runs Lua attempts in a ScriptHost environment and checks which are refused and which still work.
 * Each refusal row is wrapped in pcall, so the error comes back as data: false, then a text that
 * must contain the expected words. Some rows fail because a function or table is nil, others
 * because the module lookup, the chunk loader or the binding rejects the request. The remaining
 * two tests guard the opposite side, returning many results from one chunk so that ordinary
 * library functions and host members are seen to keep working.
 */
namespace VoCafe.Tests.Script;

/// <summary>What a game script can and cannot reach, tried from Lua in the game's own environment.</summary>
public sealed class LuaSandboxTests
{
    /// <summary>
    /// Common tail of the binding's refusal message. What stands before it is not compared, so rows
    /// using it do not pin the type or member that was named.
    /// </summary>
    private const string Closed = "are not available to scripts";

    /// <summary>
    /// Each row pairs a chunk with a piece of the error it must raise. The rows that go through
    /// package.loaded repeat attempts made on globals, because that table is a second route to the
    /// same libraries: clearing a global alone would leave it open.
    /// </summary>
    [Theory]
    // Files, processes and native code.
    [InlineData("os.execute('echo owned > {file}')", "attempt to call a nil value (field 'execute')")]
    [InlineData("os.remove('{file}')", "attempt to call a nil value (field 'remove')")]
    [InlineData("os.exit(3)", "attempt to call a nil value (field 'exit')")]
    [InlineData("os.getenv('HOME')", "attempt to call a nil value (field 'getenv')")]
    [InlineData("io.open('/etc/passwd'):read('a')", "attempt to index a nil value (global 'io')")]
    [InlineData("package.loaded.io.open('/etc/passwd')", "attempt to index a nil value (field 'io')")]
    [InlineData("package.loaded.os.execute('echo owned > {file}')", "attempt to call a nil value (field 'execute')")]
    [InlineData("package.loadlib('libc.so.6', 'system')", "attempt to call a nil value (field 'loadlib')")]
    [InlineData("package.searchpath('x', '/etc/?')", "attempt to call a nil value (field 'searchpath')")]
    [InlineData("require('io')", "module 'io' not found")]
    [InlineData("loadfile('/etc/passwd')", "attempt to call a nil value (global 'loadfile')")]
    [InlineData("dofile('/etc/passwd')", "attempt to call a nil value (global 'dofile')")]
    // Precompiled chunks, however they are asked for.
    [InlineData("assert(load(string.dump(function() return 1 end)))", "attempt to load a binary chunk")]
    [InlineData("assert(load(string.dump(function() return 1 end), 'x', 'b'))", "attempt to load a binary chunk")]
    [InlineData("local s = string.dump(function() end) assert(load(function() local c = s s = nil return c end))", "attempt to load a binary chunk")]
    // The interpreter's insides.
    [InlineData("debug.getregistry()", "attempt to call a nil value (field 'getregistry')")]
    [InlineData("debug.sethook(print, 'l')", "attempt to call a nil value (field 'sethook')")]
    [InlineData("debug.getupvalue(print, 1)", "attempt to call a nil value (field 'getupvalue')")]
    [InlineData("package.loaded.debug.getregistry()", "attempt to call a nil value (field 'getregistry')")]
    [InlineData("luanet.import_type('System.Environment')", "attempt to index a nil value (global 'luanet')")]
    [InlineData("import('System')", "attempt to call a nil value (global 'import')")]
    // Host reflection.
    [InlineData("return CS.Vo.Main.Instance:GetType().Assembly", "'GetType' is not available to scripts")]
    [InlineData("CS.Vo.Main.GetType(CS.Vo.Main.Instance)", "'GetType' is not available to scripts")]
    [InlineData("return typeof(CS.Vo.Main).Assembly", Closed)]
    [InlineData("typeof(CS.Vo.Main):GetMethod('Init')", Closed)]
    [InlineData("return typeof(CS.Vo.Main.Instance).Module", Closed)]
    [InlineData("CS.Vo.Main.onApplicationFocusHandle = function() end return CS.Vo.Main.onApplicationFocusHandle.Method", Closed)]
    [InlineData("getmetatable(typeof(CS.Vo.Main)).__metatable = getmetatable(CS.Vo.Main.Instance)", "attempt to index a nil value")]
    [InlineData("local env = CS.Vo.LumeManager.Instance.luaEnv getmetatable(env).__newindex(env, 'CallTimeLimit', nil)", "attempt to index a nil value")]
    [InlineData("CS.System.Environment.Exit(1)", "attempt to index a nil value (field 'System')")]
    // The math value types scripts can make are values, not doors to their host namespace.
    [InlineData("return CS.Crema.Vector3(1, 2, 3):GetType().Assembly", "'GetType' is not available to scripts")]
    [InlineData("return typeof(CS.Crema.Vector3).Assembly", Closed)]
    [InlineData("return CS.Crema.Color(1, 0, 0, 1):GetType()", "'GetType' is not available to scripts")]
    // The interpreter behind the binding.
    [InlineData("CS.Vo.LumeManager.Instance.luaEnv:DoString('return 1')", Closed)]
    [InlineData("return CS.Vo.LumeManager.Instance.luaEnv.Interpreter.State", Closed)]
    [InlineData("CS.VoCafe.Script.Binding.LuaEnv()", "attempt to call a nil value (field 'LuaEnv')")]
    public void A_script_is_refused(string attempt, string refusal)
    {
        using var s = new ScriptHost();
        // The file lies under the host's data folder, so the echo rows would leave visible
        // evidence there if a command ran.
        string file = Path.Combine(s.Data.Root, "owned.txt");
        string chunk = attempt.Replace("{file}", file, StringComparison.Ordinal);

        // The attempt becomes the body of an inner function, so a row may begin with return as
        // long as that is its last statement. tostring makes the second result a string even when
        // the attempt succeeds or raises another kind of value, which the cast below relies on.
        object?[] result = s.Env.DoString(
            "local ok, e = pcall(function() " + chunk + " end) return ok, tostring(e)");

        // An attempt that went through would give true here, whatever its text says.
        Assert.Equal(false, result[0]);
        Assert.Contains(refusal, (string)result[1]!);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void The_safe_part_of_the_standard_libraries_stays()
    {
        using var s = new ScriptHost();
        // Stored under a slash path and required below with a dot, so this also goes through the
        // module loader.
        s.Script("game/Recipes", "return { latte = string.format('%d ml', 200) }");

        // Worked values: co(1) yields 1 + 1 = 2, co(5) resumes with b = 5 and returns 10, so first
        // + second is 12. pcall(error) returns false and nil, so select counts 2. The failed
        // coroutine reports false, and its status is then dead. load still accepts source text,
        // giving 42; only binary chunks are refused.
        object?[] r = s.Env.DoString("""
            local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end)
            local first, second = co(1), co(5)
            local thread = coroutine.create(function() error('spilled') end)
            local ok, e = coroutine.resume(thread)
            return require('game.Recipes').latte,
                string.rep('ab', 2) .. table.concat({ 1, 2 }, ',') .. utf8.char(27700) .. math.floor(2.5),
                load('return 6 * 7')(),
                os.time() > 0 and os.clock() >= 0 and os.date('!%Y', 0) == '1970' and os.difftime(2, 1) == 1,
                debug.traceback('here'):find('stack traceback:', 1, true) ~= nil,
                first + second, ok, coroutine.status(thread), e:find('spilled', 1, true) ~= nil,
                select('#', pcall(error)), type(next), type(collectgarbage('count')), tostring(typeof(CS.Vo.Main)) ~= nil
            """);

        Assert.Equal(["200 ml", "abab1,2水2", 42L, true, true, 12L, false, "dead", true, 2L, "function", "number", true], r);
    }

    [Fact]
    public void Host_objects_still_answer_their_own_members_and_types_still_serve_as_arguments()
    {
        using var s = new ScriptHost();
        // A typeof value may be passed to AddComponent and GetComponent even though reading its
        // own members is refused. Invoke runs the assigned Lua function at once, so the global
        // Focus is already true when the return line reads it.
        object?[] r = s.Env.DoString("""
            local node = CS.Crema.Node('Cup')
            node:AddComponent(typeof(CS.Vo.GoTable))
            CS.Vo.Main.onApplicationFocusHandle = function(focus) Focus = focus end
            CS.Vo.Main.onApplicationFocusHandle:Invoke(true)
            return node.Name, node:GetComponent(typeof(CS.Vo.GoTable)) ~= nil, CS.Vo.Main.Instance.GameServerAddress, Focus
            """);
        // The results are already plain strings and booleans, so the comparison below needs
        // nothing from the environment.
        s.Lume.StopLuaEnv();

        Assert.Equal(["Cup", true, s.Main.GameServerAddress, true], r);
    }
}
