/*
 * Runs scripts that never return and checks that the time limit ends them with a logged or thrown
 * Lua error. Most tests set ScriptCallTimeLimit to 0.2 seconds before any script runs, then
 * trigger the loop through startup, a frame update, a host callback or a UI event. Afterwards they
 * run more script code to show that the environment still works. The last two tests read only the
 * limit that results from the setting.
 */
using Vo;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

/// <summary>A script call that runs past the settings' time limit is stopped with a Lua error and
/// its traceback; the game goes on. The limit is short here so the tests stay quick.</summary>
public sealed class ScriptTimeLimitTests
{
    /// <summary>
    /// The number in this text has to match the 0.2f that the tests assign, or none of the message
    /// checks will match.
    /// </summary>
    private const string Stopped = "script call stopped: it ran longer than 0.2 s";

    /// <summary>
    /// HotfixStarted shows that startup went on after GameMain failed, and Frames counts the fixed
    /// updates that ran.
    /// </summary>
    private const string Hotfix = """
        HotfixMain = {}
        function HotfixMain.StartHotfix() HotfixStarted = true end
        function HotfixMain.StopHotfix() end
        Frames = 0
        function FixedUpdate() Frames = Frames + 1 end
        """;

    private const string Started = "GameMain = { Start = function() end }\n";

    [Theory]
    [InlineData("while true do end\nGameMain = {}", "Lume exception : require('GameMain') >> ", "GameMain.lua:1:")]
    [InlineData("GameMain = {}\nfunction GameMain:Start()\n  while true do end\nend", "Lume exception : GameMain:Start() >> ", "GameMain.lua:3:")]
    [InlineData(Started + "function Update()\n  if not Looped then Looped = true while true do end end\nend", "luaUpdate err : ", "GameMain.lua:3:")]
    [InlineData(Started + "function LateUpdate()\n  if not Looped then Looped = true while true do end end\nend", "luaLateUpdate err : ", "GameMain.lua:3:")]
    [InlineData(Started + "function Update()\n  if Looped then return end Looped = true\n  coroutine.wrap(function() while true do end end)()\nend", "luaUpdate err : ", "GameMain.lua:4:")]
    [InlineData(Started + "function Update()\n  if Looped then return end Looped = true\n  while true do pcall(function() while true do end end) end\nend", "luaUpdate err : ", "GameMain.lua:4:")]
    [InlineData(Started + "function Update()\n  if Looped then return end Looped = true\n  local co = coroutine.create(function() while true do coroutine.resume(coroutine.create(function() while true do end end)) end end)\n  coroutine.resume(co)\n  while true do end\nend", "luaUpdate err : ", "GameMain.lua:6:")]
    public void An_endless_loop_is_stopped_and_logged_with_its_traceback_and_the_game_goes_on(string gameMain, string prefix, string where)
    {
        using var s = new ScriptHost();
        // Set before OnInit, because the first case already loops while GameMain is being loaded.
        s.Main.ScriptCallTimeLimit = 0.2f;
        s.Script("GameMain", gameMain);
        s.Script("HotfixMain", Hotfix);

        s.Lume.OnInit(null);
        s.Frames(5);

        string line = Assert.Single(s.Errors, l => l.Contains(Stopped, StringComparison.Ordinal));
        Assert.StartsWith(prefix, line, StringComparison.Ordinal);
        Assert.Contains(where + " " + Stopped, line);
        Assert.Contains("stack traceback:", line);
        // The rest of the start ran, and later calls run at full speed with nothing left armed.
        Assert.Equal(true, s.Eval("HotfixStarted"));
        Assert.True((long)s.Eval("Frames")! > 0);
        // The sum is 1000000 * 1000001 / 2 = 500000500000. It runs a million steps, which a limit
        // left over from the stopped call could interrupt.
        Assert.Equal(500000500000L, s.Eval("(function() local n = 0 for i = 1, 1e6 do n = n + i end return n end)()"));
        s.Frames(3);
        Assert.Single(s.Errors, l => l.Contains(Stopped, StringComparison.Ordinal));
    }

    [Fact]
    public void A_callback_that_loops_fails_its_caller_with_the_error()
    {
        using var s = new ScriptHost();
        s.Main.ScriptCallTimeLimit = 0.2f;
        // The loop depends on the argument: true never returns, while false ends at once and shows
        // later that the same callback still works.
        s.Env.DoString("CS.Vo.Main.onApplicationFocusHandle = function(focus)\n  while focus do end\nend");

        // Here a host caller is waiting for the callback, so the error reaches it as an exception
        // instead of only a log line.
        LuaException e = Assert.Throws<LuaException>(() => Main.onApplicationFocusHandle!(true));

        Assert.Contains("chunk\"]:2: " + Stopped, e.Message);
        Assert.Contains("stack traceback:", e.LuaStackTrace);
        Main.onApplicationFocusHandle!(false);
        s.Lume.StopLuaEnv();
    }

    [Fact]
    public void A_listener_handed_to_a_host_method_that_loops_is_stopped_and_its_event_goes_on()
    {
        using var s = new ScriptHost();
        s.Main.ScriptCallTimeLimit = 0.2f;
        s.Env.DoString("""
            Button = CS.Crema.Node('Start'):AddComponent(typeof(CS.Crema.UI.Button))
            Button.OnClick:AddListener(function()
              while true do end
            end)
            Button.OnClick:AddListener(function() Clicked = true end)
            """);
        var button = s.Env.Get<Crema.UI.Button>("Button")!;
        using var log = new LogCapture();

        // Must return normally: a listener's error is logged, not thrown to whoever raises the
        // event.
        button.OnClick.Invoke();

        Assert.Contains(log.Lines, l => l.Message.Contains(Stopped, StringComparison.Ordinal) && l.Message.Contains("chunk\"]:3:", StringComparison.Ordinal));
        Assert.Equal(true, s.Eval("Clicked"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void No_limit_when_the_setting_is_zero_or_less(float seconds)
    {
        using var s = new ScriptHost();
        s.Main.ScriptCallTimeLimit = seconds;

        // Zero is how the environment expresses no limit, so negative settings end up as zero too.
        Assert.Equal(TimeSpan.Zero, s.Env.CallTimeLimit);
    }

    [Fact]
    public void The_default_limit_is_five_seconds()
    {
        using var s = new ScriptHost();
        Assert.Equal(TimeSpan.FromSeconds(5), s.Env.CallTimeLimit);
    }
}
