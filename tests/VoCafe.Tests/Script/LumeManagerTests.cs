/*
 * Exercises LumeManager across the life of its Lua environment: loading modules, running chunks
 * without letting errors out, starting, restarting and passing host log messages to scripts.
 * CustomLoader turns a dotted module name into a path and takes the bytes from the cache, the
 * packaged assets or source files, depending on the load type and development flag given to
 * ScriptHost. OnInit runs GameMain, then HotfixMain, then sets up LuaUpdater; Restart clears what
 * they left but keeps the environment, so OnInit can follow again. Failures show up as lines in
 * s.Errors.
 */
using System.Text;
using Crema.Diagnostics;
using Vo;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

/// <summary>The environment manager: module loader, protected execution, start order, restart, log bridges.</summary>
public sealed class LumeManagerTests
{
    [Theory]
    [InlineData("a.b.c", "a/b/c")]
    [InlineData("ui.main.view", "ui/main/view")]
    [InlineData("GameMain", "GameMain")]
    public void Packaged_modes_read_the_text_asset_at_the_module_path_and_cache_it(string module, string path)
    {
        using var s = new ScriptHost(Vo.ELoadType.OfflineBundle);
        s.Packaged(path, "return 'from package'");

        // The loader rewrites its ref argument, so a copy is passed: a.b.c goes in and a/b/c comes
        // out.
        string name = module;
        byte[]? bytes = s.Lume.CustomLoader(ref name);

        Assert.Equal(path, name);
        Assert.Equal("return 'from package'", Encoding.UTF8.GetString(bytes!));
        // The cache key is the slash path, not the module name, and the entry is the very array
        // that was returned.
        Assert.Same(bytes, s.Lume.assetsLuaCaching[path]);
    }

    [Fact]
    public void The_chunk_of_a_packaged_module_is_named_by_its_path()
    {
        using var s = new ScriptHost(Vo.ELoadType.OfflineBundle);
        // Level 1 is the function that called traceback, here the module's main chunk, so the text
        // shows the chunk name the loader gave it.
        s.Packaged("a/b/c", "return debug.traceback('', 1)");
        Assert.Contains("a/b/c:1: in main chunk", (string)s.Eval("require('a.b.c')")!);
    }

    [Fact]
    public void The_cache_is_consulted_before_the_packages()
    {
        using var s = new ScriptHost(Vo.ELoadType.HostBundle);
        // Cache and package hold different text for the same path, so the result tells which was
        // read.
        s.Lume.assetsLuaCaching["x/y"] = Encoding.UTF8.GetBytes("return 'cached'");
        s.Packaged("x/y", "return 'packaged'");

        Assert.Equal("cached", s.Eval("require('x.y')"));
    }

    /// <summary>
    /// In the second row the trailing dot is replaced like any other and the empty last segment
    /// stays, giving "ui/".
    /// </summary>
    [Theory]
    [InlineData("missing.module", "missing/module")]
    [InlineData("ui.", "ui/")]
    public void A_module_missing_from_the_packages_is_logged_by_path_and_fails_the_require(string module, string path)
    {
        using var s = new ScriptHost(Vo.ELoadType.OfflineBundle);
        string name = module;

        Assert.Null(s.Lume.CustomLoader(ref name));
        Assert.Equal(path, name);
        Assert.Contains("ab包中不存在该脚本：" + path, s.Errors);
        // A miss must not be cached, or the path would look present to later lookups.
        Assert.False(s.Lume.assetsLuaCaching.ContainsKey(path));

        // The loader's null makes require itself fail, and SafeDoString logs that as a second,
        // separate line.
        s.Lume.SafeDoString($"require('{module}')");
        Assert.Contains(s.Errors, l => l.StartsWith($"Lume exception : require('{module}') >> ", StringComparison.Ordinal) && l.Contains("not found"));
    }

    [Fact]
    public void Source_mode_reads_lua_files_under_the_data_folder_and_hands_back_the_file_name()
    {
        using var s = new ScriptHost(Vo.ELoadType.EditorResource, development: true);
        s.Script("a/b/c", "return 'from source'");
        // A decoy: the same module exists in the package, so the bytes show that the source file
        // was read.
        s.Packaged("a/b/c", "return 'from package'");

        string name = "a.b.c";
        byte[]? bytes = s.Lume.CustomLoader(ref name);

        // In this mode the name becomes the full file path, not the slash path, so Lua errors
        // point at the file on disk.
        Assert.Equal(s.Data.Root + "/LuaScripts/a/b/c.lua", name);
        Assert.Equal(s.Data.Root + "/LuaScripts/", s.Lume.edtiorLoadPath);
        Assert.Equal("return 'from source'", Encoding.UTF8.GetString(bytes!));
        Assert.Empty(s.Lume.assetsLuaCaching);

        string missing = "not.there";
        Assert.Null(s.Lume.CustomLoader(ref missing));
        // A missing source file only returns null; unlike the packaged modes, nothing is logged
        // here.
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void The_resources_mode_outside_development_reads_the_packaged_text_assets()
    {
        // The load type alone does not select source files: with development off, the packaged
        // copy wins over the script of the same name.
        using var s = new ScriptHost(Vo.ELoadType.EditorResource, development: false);
        s.Script("m", "return 'from source'");
        s.Packaged("m", "return 'from package'");
        Assert.Equal("from package", s.Eval("require('m')"));
    }

    [Theory]
    [InlineData("error('boom')", "boom")]
    [InlineData("local x = = 1", "unexpected symbol")]
    [InlineData("require('failing')", "failing.lua:1: inner failure")]
    [InlineData("NoSuchTable.call()", "NoSuchTable")]
    public void SafeDoString_logs_script_errors_with_the_text_and_the_traceback_and_swallows_them(string chunk, string message)
    {
        using var s = new ScriptHost();
        s.Script("failing", "error('inner failure')");

        s.Lume.SafeDoString(chunk);

        string line = Assert.Single(s.Errors);
        Assert.StartsWith($"Lume exception : {chunk} >> ", line, StringComparison.Ordinal);
        Assert.Contains(message, line);
        // A newline and a space separate the message from the traceback. The limit of two keeps
        // the whole traceback in the second part.
        string[] parts = line.Split("\n ", 2);
        Assert.Equal(2, parts.Length);
        // The row with "= =" fails while being compiled, before any of its code runs, so it is not
        // required to carry a traceback.
        if (!chunk.Contains("= ="))
        {
            Assert.Contains("stack traceback:", parts[1]);
        }
        // The environment must still run chunks after the failure.
        Assert.Equal(2L, s.Eval("1 + 1"));
    }

    [Fact]
    public void SafeDoString_without_an_environment_does_nothing()
    {
        using var s = new ScriptHost();
        LumeManager lume = s.Lume;
        // Disposing sets luaEnv to null. The calls below must then return quietly, without an
        // exception, a logged script error or a start flag left set.
        lume.Dispose();
        Assert.Null(lume.luaEnv);

        lume.SafeDoString("error('x')");
        lume.StartGameMain();
        lume.StartHotfix();
        lume.StopHotfix();

        Assert.False(lume.HasGameStart);
        Assert.False(lume.HasHotfix);
        Assert.DoesNotContain(s.Errors, l => l.StartsWith("Lume exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Order = Order or {} keeps what GameMain recorded and makes the table when GameMain did not
    /// run. The empty Update gives the dispatcher a global to pick up, which the check on luaUpdate
    /// needs.
    /// </summary>
    private const string Hotfix = """
        Order = Order or {}
        table.insert(Order, 'hotfix loaded')
        HotfixMain = {}
        function HotfixMain.StartHotfix() table.insert(Order, 'StartHotfix') end
        function HotfixMain.StopHotfix() table.insert(Order, 'StopHotfix') end
        function Update() end
        """;

    /// <summary>
    /// The trace tells load and start apart: 'main loaded' is written while the chunk runs, 'Start'
    /// only when the host calls GameMain:Start(). In the second row error() ends the chunk early,
    /// in the third Start raises instead of recording; the hotfix entries follow either way. A null
    /// gameMain means that no such script exists.
    /// </summary>
    [Theory]
    [InlineData("Order = {'main loaded'} GameMain = {} function GameMain:Start() table.insert(Order, 'Start') end", "main loaded,Start,hotfix loaded,StartHotfix", null)]
    [InlineData("Order = {'main loaded'} error('load failed')", "main loaded,hotfix loaded,StartHotfix", "load failed")]
    [InlineData("Order = {'main loaded'} GameMain = {} function GameMain:Start() error('start failed') end", "main loaded,hotfix loaded,StartHotfix", "start failed")]
    [InlineData(null, "hotfix loaded,StartHotfix", "GameMain")]
    public void OnInit_starts_main_then_hotfix_then_the_dispatcher_even_when_main_fails(string? gameMain, string order, string? error)
    {
        using var s = new ScriptHost();
        if (gameMain is not null)
        {
            s.Script("GameMain", gameMain);
        }
        s.Script("HotfixMain", Hotfix);

        s.Lume.OnInit(new Dictionary<string, byte[]>());

        Assert.Equal(order, s.Eval("table.concat(Order, ',')"));
        // True even in the rows where GameMain is missing or fails, so the flag says that the
        // start was attempted, not that it worked.
        Assert.True(s.Lume.HasGameStart);
        Assert.True(s.Lume.HasHotfix);
        Assert.NotNull(s.Lume.luaUpdater);
        Assert.Same(s.Lume.luaUpdater, s.Lume.Node.GetComponent<LuaUpdater>());
        Assert.NotNull(LuaUpdater.luaUpdate);
        if (error is null)
        {
            Assert.Empty(s.Errors);
        }
        else
        {
            Assert.Contains(s.Errors, l => l.StartsWith("Lume exception", StringComparison.Ordinal) && l.Contains(error));
        }

        s.Lume.StopHotfix();
        Assert.Equal(order + ",StopHotfix", s.Eval("table.concat(Order, ',')"));
    }

    [Fact]
    public void OnInit_adopts_a_preloaded_dictionary_only_when_it_has_entries()
    {
        using var s = new ScriptHost(Vo.ELoadType.WeChatBundle);
        Dictionary<string, byte[]> own = s.Lume.assetsLuaCaching;
        own["keep"] = [1];

        // An empty dictionary must not replace the cache, or entries already in it, such as keep,
        // would be lost.
        s.Lume.OnInit(new Dictionary<string, byte[]>());
        Assert.Same(own, s.Lume.assetsLuaCaching);

        var preloaded = new Dictionary<string, byte[]> { ["GameMain"] = Encoding.UTF8.GetBytes("GameMain = { Start = function() Started = true end }") };
        s.Lume.OnInit(preloaded);
        // The dictionary is adopted by reference, not copied. No GameMain script exists elsewhere
        // in this test, so Started can only have been set from these bytes.
        Assert.Same(preloaded, s.Lume.assetsLuaCaching);
        Assert.Equal(true, s.Eval("Started"));
    }

    [Fact]
    public void Restart_keeps_exactly_the_standard_modules_and_globals_and_the_binding_tables()
    {
        using var s = new ScriptHost();
        // Taken before any game script runs, so it holds only what a new environment starts with.
        string[] before = Keys(s, "_G");
        s.Script("game/module", "GameModuleLoaded = true return {}");
        s.Script("HotfixMain", Hotfix);
        // Leaves behind a required module and extra globals, LogError among them, for Restart to
        // remove.
        s.Script("GameMain", "require('game.module') GameMain = { Start = function() end } LogError = function() end");
        s.Lume.OnInit(null);
        s.Lume.assetsLuaCaching["a/b"] = [1];
        Assert.Contains("game.module", Keys(s, "package.loaded"));

        s.Lume.Restart();

        // Expected globals are the starting ones that are also in KeptGlobals or are binding
        // tables. Filtering the starting list lets KeptGlobals contain a name this environment
        // never had.
        var kept = LumeManager.KeptGlobals.Concat([LuaEnv.RootTableName, LuaEnv.UtilityTableName]).ToHashSet();
        Assert.Equal(before.Where(kept.Contains).Order(), Keys(s, "_G").Order());
        // Checked by name as well, because the filter above would silently drop a binding table
        // missing from the starting list.
        Assert.Contains("CS", Keys(s, "_G"));
        Assert.Contains("binding", Keys(s, "_G"));
        Assert.Equal(
            new[] { "_G", "coroutine", "debug", "math", "os", "package", "string", "table", "utf8" },
            Keys(s, "package.loaded").Order());
        Assert.Empty(s.Lume.assetsLuaCaching);
        Assert.Null(LuaUpdater.luaUpdate);
        Assert.Null(s.Lume.luaUpdater);

        // The environment and its loader survive: the game starts afresh.
        s.Lume.OnInit(null);
        // The global was cleared and game.module left package.loaded, so true here means the
        // module really ran again.
        Assert.Equal(true, s.Eval("GameModuleLoaded"));
        // Order restarted empty: entries from the first run would otherwise come before these two.
        Assert.Equal("hotfix loaded,StartHotfix", s.Eval("table.concat(Order, ',')"));
    }

    /// <summary>
    /// Joins the keys inside Lua so that one string crosses to the host, then splits it again; this
    /// works as long as no key contains a newline. An empty table gives an empty array.
    /// </summary>
    private static string[] Keys(ScriptHost s, string table) =>
        ((string)s.Eval($"(function() local r = {{}} for k in pairs({table}) do r[#r + 1] = tostring(k) end return table.concat(r, '\\n') end)()")!)
        .Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_log_bridges_look_the_script_function_up_until_it_exists_then_keep_it()
    {
        using var s = new ScriptHost();
        var got = new List<string>();
        // Lets the Lua log functions write into the C# list. The slot is static, so the finally
        // block has to clear it.
        ScriptProbe.OnReceive = got.Add;
        s.Env.Expose(typeof(ScriptProbe));
        try
        {
            // Without a LogError global the message is dropped, and the miss is not remembered:
            // the lookup is repeated on the next call.
            LumeManager.LuaLogError("dropped");
            LumeManager.LuaLogWarning("dropped too");
            Assert.Null(LumeManager.luaLogErrorAction);

            s.Env.DoString("""
                local probe = CS.VoCafe.Tests.Script.ScriptProbe
                function LogError(m) probe.OnReceive('E:' .. m) end
                function LogWarning(m) probe.OnReceive('W:' .. m) end
                """);
            LumeManager.LuaLogError("加载路径有误:x");
            LumeManager.LuaLogWarning("careful");
            Assert.NotNull(LumeManager.luaLogErrorAction);

            // The cached function outlives a restart, which clears the global.
            s.Lume.Restart();
            Assert.Null(s.Eval("LogError"));
            // Restart removed the global, but the delegate still holds the function and, with it,
            // the local probe that the function captured.
            LumeManager.LuaLogError("after restart");

            Assert.Equal(["E:加载路径有误:x", "W:careful", "E:after restart"], got);
        }
        finally
        {
            ScriptProbe.Reset();
        }
    }

    [Theory]
    [InlineData("LogWarning")]
    [InlineData("LogError")]
    public void A_failing_script_log_function_is_logged_with_the_message_and_never_throws_into_the_caller(string global)
    {
        using var s = new ScriptHost();
        s.Env.DoString($"function {global}(m) error('the log is broken') end");

        // The framework warns through the bridge while a script call is running.
        object?[] r = s.Env.DoString("""
            local sleeping = CS.Crema.Node('Sleeping')
            sleeping:SetActive(false)
            local b = CS.Vo.LuaBehaviour.AddLuaBehaviour(sleeping, 'Cup')
            return b ~= nil, b.className
            """);
        Action log = global == "LogWarning" ? () => LumeManager.LuaLogWarning("careful") : () => LumeManager.LuaLogError("加载路径有误:x");
        log();
        log();

        Assert.Equal([true, "Cup"], r);
        string[] failures = s.Errors.Where(l => l.StartsWith($"Lua{global} err : ", StringComparison.Ordinal)).ToArray();
        // The two explicit calls each log a failure. LogWarning has one more from the framework's
        // own warning, 1 + 2 = 3; LogError stays at 2. Repeats are not merged here as they are for
        // ticks.
        Assert.Equal(global == "LogWarning" ? 3 : 2, failures.Length);
        Assert.All(failures, l => Assert.Contains("the log is broken", l));
        Assert.All(failures, l => Assert.Contains("stack traceback:", l));
        // The text that could not be delivered is added to the failure line, so it is not lost.
        Assert.Contains(failures, l => l.Contains(global == "LogWarning" ? "(message: careful)" : "(message: 加载路径有误:x)"));
    }

    [Theory]
    [InlineData("CS.Vo.LumeManager.Instance:Dispose()")]
    [InlineData("CS.Crema.CremaObject.DestroyImmediate(CS.Vo.LumeManager.Instance.Node)")]
    [InlineData("CS.Vo.LumeManager.Instance.luaEnv:Dispose()")]
    public void A_script_that_closes_its_own_environment_gets_an_error_instead_of_crashing_the_game(string chunk)
    {
        using var s = new ScriptHost();
        LuaEnv env = s.Env;

        s.Lume.SafeDoString(chunk + " Survived = true");

        Assert.False(env.IsDisposed);
        // Either message is accepted, since a row can be stopped by the binding before Dispose is
        // reached, or by the environment because a call is running.
        Assert.Contains(s.Errors, l => l.Contains("cannot be disposed while one of its calls is running", StringComparison.Ordinal)
            || l.Contains("are not available to scripts", StringComparison.Ordinal));
        // No script call is running any more, so the same environment must now close without an
        // error.
        env.Dispose();
    }
}
