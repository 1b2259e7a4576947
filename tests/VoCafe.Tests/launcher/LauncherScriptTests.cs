/*
 * Runs Lua chunks inside a started game and checks both sides: what the script gets back, and what
 * changes in Main, the log or the game itself. The constructor waits for the title, then defines
 * the Lua globals Got and Put, through which callbacks leave a trace that the Got property reads
 * back as one string. Eval runs in the environment LumeManager holds at that moment. The settings
 * slots are static and are emptied together with the script world, so disposing the game is all
 * the cleanup needed.
 */
using Crema.Diagnostics;
using Crema.Input;
using Vo;
using VoCafe.Tests.Script;

namespace VoCafe.Tests.launcher;

/// <summary>The settings object, the start-up component and the framework log, used from Lua by a
/// running game as its scripts use them.</summary>
public sealed class LauncherScriptTests : IDisposable
{
    private readonly GameWorld game = new();

    public LauncherScriptTests()
    {
        game.WaitForTitle();
        Eval("Got = {} function Put(v) Got[#Got + 1] = tostring(v) end");
    }

    // The world's script world empties the settings slots when it goes.
    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looks up the environment on every call and does not keep it, since a restart of the script
    /// world may replace it.
    /// </summary>
    private object?[] Eval(string chunk) => LumeManager.Instance.luaEnv!.DoString(chunk);

    /// <summary>
    /// Joins the entries with spaces in the order of the Put calls. Put turns each value into text
    /// first, so nil and booleans can be joined too.
    /// </summary>
    private string Got => (string)Eval("return table.concat(Got, ' ')")[0]!;

    [Fact]
    public void Scripts_read_and_write_the_settings_and_ask_for_the_facts()
    {
        // The first four results read back what the script just wrote; the others are values the
        // running game already has. IPString depends on the machine, so only its type is checked.
        object?[] r = Eval("""
            local m = CS.Vo.Main.Instance
            m.IsGuide = true
            m.languageType = CS.Vo.Main.LanguageType.en
            m.PoolClearTime = 12.5
            m.GameServerAddress = '127.0.0.1:27111'
            return m.IsGuide, m.languageType == CS.Vo.Main.LanguageType.en, m.PoolClearTime, m.GameServerAddress,
                m.IsGM, m.LoadType == CS.Vo.ELoadType.EditorResource, type(m.IPString), m.PackageName ~= '',
                m:GetEditorBuildTarget(), m.serverType == CS.Vo.Main.ServerType.ReleaseMainland
            """);

        // Lua integers arrive as long and fractions as double, hence 0L for the build target
        // beside 12.5.
        Assert.Equal([true, true, 12.5, "127.0.0.1:27111", true, true, "string", true, 0L, true], r);
        Assert.Equal(Main.LanguageType.en, Main.Instance.languageType);
    }

    [Fact]
    public void Scripts_hear_the_back_key_and_focus_changes_through_the_settings_slots()
    {
        Eval("""
            CS.Vo.Main.OnBackHandler = function() Put('back') end
            CS.Vo.Main.onApplicationFocusHandle = function(focus) Put('focus ' .. tostring(focus)) end
            """);
        game.Host.Input.Press(Key.Escape);
        // The key press is only seen when frames run, while the focus change is sent straight to
        // the handlers. The single 'back' shows that three frames do not repeat the press.
        game.Frames(3);
        game.World.SendApplicationFocus(false);

        Assert.Equal("back focus false", Got);
    }

    [Fact]
    public void The_settings_slots_are_emptied_when_the_script_world_restarts_and_when_the_world_goes()
    {
        const string Assign = """
            CS.Vo.Main.OnBackHandler = function() Put('back') end
            CS.Vo.Main.onApplicationFocusHandle = function(focus) Put('focus') end
            """;
        Eval(Assign);
        LumeManager.Instance.Restart();
        Assert.Null(Main.OnBackHandler);
        Assert.Null(Main.onApplicationFocusHandle);

        // The helpers are defined again for the restarted script world before the slots are filled
        // a second time.
        Eval("Got = {} function Put(v) Got[#Got + 1] = tostring(v) end");
        Eval(Assign);
        // The test class disposes the game once more afterwards, so GameWorld must accept a second
        // Dispose.
        game.Dispose();
        Assert.Null(Main.OnBackHandler);
        Assert.Null(Main.onApplicationFocusHandle);
    }

    [Fact]
    public void Scripts_set_the_log_level_of_their_world()
    {
        Eval("CS.Core.Log.logLevelType = CS.Core.Log.LogLevelType.Error");
        // With the level at Error, the Info line is dropped and the Error line passes.
        Eval("CS.Core.Log.Info('dropped') CS.Core.Log.Error('kept')");

        Assert.DoesNotContain("dropped", game.Log.Of(LogSeverity.Info));
        Assert.Contains("kept", game.Log.Of(LogSeverity.Error));
        Assert.Equal([true], Eval("return CS.Core.Log.logLevelType == CS.Core.Log.LogLevelType.Error"));
    }

    [Fact]
    public void Scripts_write_the_framework_log()
    {
        Eval("""
            local L = CS.Core.Log
            L.Info('info from lua')
            L.InfoFormat('{0} cups of {1}', 3, 'latte')
            L.Warning('warning from lua')
            L.WarningFormat('{0}!', 'careful')
            L.Error('error from lua')
            L.ErrorFormat('{0} failed', 'brew')
            """);

        Assert.Contains("info from lua", game.Log.Of(LogSeverity.Info));
        Assert.Contains("3 cups of latte", game.Log.Of(LogSeverity.Info));
        // The game may have logged warnings and errors of its own while starting, so only the last
        // two are compared.
        Assert.Equal(["warning from lua", "careful!"], game.Log.Of(LogSeverity.Warning).TakeLast(2));
        Assert.Equal(["error from lua", "brew failed"], game.Log.Of(LogSeverity.Error).TakeLast(2));
    }

    [Fact]
    public void Scripts_stop_the_hotfix_and_pass_messages_to_their_own_log_functions()
    {
        // Wraps the script's StopHotfix to see the call and still runs the old one. The chunk
        // given to SafeDoString reads a Lua global named HasGameStart, which is not set, so it
        // puts 'nil'; the property of the same name on the manager is true, which gives the last
        // word.
        Eval("""
            local old = HotfixMain.StopHotfix
            HotfixMain.StopHotfix = function() Put('stopped') old() end
            local lume = CS.Vo.LumeManager.Instance
            lume:StopHotfix()
            lume:SafeDoString('Put(HasGameStart)')
            Put(lume.HasGameStart and lume.HasHotfix)
            """);

        Assert.Equal("stopped nil true", Got);
    }

    [Fact]
    public void Scripts_use_the_start_up_component_and_restart_the_game()
    {
        object?[] r = Eval("""
            local a = CS.Vo.AppStartUp.Instance
            a.launcherBundle = 'bundle'
            local root = a:GetOrCreateLauncherRoot()
            a:RemoveLoading()
            return root == nil, a.launcherRoot == nil, a.PatchWindow == nil, a.launcherBundle, a:CoResetApp() ~= nil
            """);
        // Read just before ResetApp, so the one extra start counted below belongs to this restart.
        // The game has to reach its title again before the count is compared.
        int starts = game.GameStarts;
        Eval("CS.Vo.AppStartUp.Instance:ResetApp()");
        game.WaitForTitle();

        Assert.Equal([true, true, true, "bundle", true], r);
        Assert.Equal(starts + 1, game.GameStarts);
    }
}
