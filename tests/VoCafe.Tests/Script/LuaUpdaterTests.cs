/*
 * Checks how LuaUpdater calls the Lua globals Update, LateUpdate and FixedUpdate on engine ticks
 * and how it reports a tick that fails. Tests define the globals first, add the component, call
 * OnInit and then advance time with s.Frames. The functions are looked up in OnInit and Restart
 * and kept in static delegates, so a global defined later has no effect until the next Restart.
 * Failures are read from s.Errors, where repeats of one error are counted over five seconds
 * instead of being logged each time.
 */
using Crema;
using Crema.Diagnostics;
using Vo;

namespace VoCafe.Tests.Script;

/// <summary>The per-frame dispatcher: globals read once, ticks counted against the engine's own.</summary>
public sealed class LuaUpdaterTests
{
    /// <summary>
    /// Gives the engine's own tick counts in the same world, so a test can compare Lua's counts
    /// with them without working out how many physics ticks fit into a frame.
    /// </summary>
    private sealed class TickCounter : Behaviour
    {
        public int Updates;
        public int LateUpdates;
        public int FixedUpdates;

        protected override void Update() => Updates++;

        protected override void LateUpdate() => LateUpdates++;

        protected override void FixedUpdate() => FixedUpdates++;
    }

    [Fact]
    public void Without_a_LateUpdate_global_only_the_frame_and_physics_ticks_run()
    {
        using var s = new ScriptHost();
        s.Env.DoString("""
            Frames, Fixed, LastDt, LastUdt, LastFixed = 0, 0, 0, 0, 0
            function Update(dt, udt) Frames = Frames + 1 LastDt = dt LastUdt = udt end
            function FixedUpdate(fdt) Fixed = Fixed + 1 LastFixed = fdt end
            """);
        var counter = new Node("Counter").AddComponent<TickCounter>();
        var updater = new Node("Updater").AddComponent<LuaUpdater>();
        updater.OnInit(s.Env);

        s.Frames(30);

        Assert.Null(LuaUpdater.luaLateUpdate);
        Assert.Equal((long)counter.Updates, s.Eval("Frames"));
        Assert.Equal((long)counter.FixedUpdates, s.Eval("Fixed"));
        // Physics ticks outnumber the 30 frames, so the equality above could not hold if
        // FixedUpdate were called once per frame.
        Assert.True(counter.FixedUpdates > 30);
        // The cast unboxes a double, so a LastDt still at its initial integer 0 would throw here.
        Assert.Equal((double)s.World.Timing.DeltaTime, (double)s.Eval("LastDt")!, 5);
        Assert.Equal((double)s.World.Timing.UnscaledDeltaTime, (double)s.Eval("LastUdt")!, 5);
        Assert.Equal((double)s.World.Timing.FixedDeltaTime, (double)s.Eval("LastFixed")!, 5);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_failing_tick_is_logged_with_its_prefix_and_called_again_next_frame()
    {
        using var s = new ScriptHost();
        s.Env.DoString("""
            Calls = 0
            function Update() Calls = Calls + 1 error('tick broke') end
            function LateUpdate() error('late broke') end
            function FixedUpdate() end
            """);
        new Node("Updater").AddComponent<LuaUpdater>().OnInit(s.Env);

        s.Frames(3);

        // Three frames give three calls: an error does not unhook the tick.
        Assert.Equal(3L, s.Eval("Calls"));
        // The same error again within five seconds is counted, not logged again.
        Assert.Equal(1, s.Errors.Count(l => l.StartsWith("luaUpdate err : ", StringComparison.Ordinal) && l.Contains("tick broke") && l.Contains("\nstack traceback:")));
        Assert.Equal(1, s.Errors.Count(l => l.StartsWith("luaLateUpdate err : ", StringComparison.Ordinal) && l.Contains("late broke")));
    }

    [Fact]
    public void An_error_repeating_every_frame_is_logged_once_then_counted_and_the_overlay_shows_the_count()
    {
        using var s = new ScriptHost();
        s.Env.DoString("""
            Broken = 'no milk'
            function Update() if Broken then error(Broken) end end
            """);
        new Node("Updater").AddComponent<LuaUpdater>().OnInit(s.Env);

        // The first failure is logged in full, then repeats are only counted. Five seconds is
        // about 150 frames here, so 300 frames yield one summary and leave a second count still
        // open.
        s.Frames(300);

        string[] lines = UpdateErrors(s);
        Assert.Equal(2, lines.Length);
        Assert.Contains("no milk\nstack traceback:", lines[0]);
        int first = RepeatCount(lines[1]);
        Assert.InRange(first, 149, 151);
        ScriptErrorOverlay overlay = ScriptErrorOverlay.Current!;
        // The overlay counts each occurrence, the first included, while the log's summaries leave
        // out the one already logged in full.
        Assert.Equal(300, overlay.RepeatCount);
        Assert.Contains("no milk  (×300)", overlay.ShownText);

        // The script recovers: what was still counted is written once its five seconds are up.
        s.Env.DoString("Broken = nil");
        // 160 frames outlast the five seconds, so the open count is written although no further
        // error arrives to trigger it.
        s.Frames(160);
        lines = UpdateErrors(s);
        Assert.Equal(3, lines.Length);
        // Of 300 errors one was logged in full, so the two summaries must add up to 299, for
        // example 150 + 149.
        Assert.Equal(299, first + RepeatCount(lines[2]));

        // Another error is news: logged in full at once.
        s.Env.DoString("Broken = 'no beans'");
        s.Frames(1);
        Assert.Contains("no beans\nstack traceback:", UpdateErrors(s)[^1]);
    }

    private static string[] UpdateErrors(ScriptHost s) =>
        s.Errors.Where(l => l.StartsWith("luaUpdate err : ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Reads the count from a summary line. The pattern contains the text "no milk", so it serves
    /// only that error; any other line fails the test and is shown as the message.
    /// </summary>
    private static int RepeatCount(string line)
    {
        System.Text.RegularExpressions.Match m = System.Text.RegularExpressions.Regex.Match(line, @"no milk … repeated (\d+) times in the last 5 s$");
        Assert.True(m.Success, line);
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_globals_are_read_at_start_only_and_OnDispose_empties_the_slots()
    {
        using var s = new ScriptHost();
        s.Env.DoString("Which = 'none' function Update() Which = 'first' end");
        LuaUpdater updater = new Node("Updater").AddComponent<LuaUpdater>();
        updater.OnInit(s.Env);
        // Replaces the global, but the delegate taken in OnInit still refers to the first
        // function.
        s.Env.DoString("function Update() Which = 'second' end");
        s.Frames(1);
        Assert.Equal("first", s.Eval("Which"));

        updater.Restart(s.Env);
        s.Frames(1);
        Assert.Equal("second", s.Eval("Which"));

        // Only Update is defined, so one tick function is held and disposing must lower the count
        // by exactly one.
        int before = s.Env.LiveReferenceCount;
        updater.OnDispose();
        Assert.Empty(s.Errors);
        Assert.Null(LuaUpdater.luaUpdate);
        Assert.Equal(before - 1, s.Env.LiveReferenceCount);
        // A tick that was still attached would overwrite this with 'second'.
        s.Env.DoString("Which = 'stopped'");
        s.Frames(1);
        Assert.Equal("stopped", s.Eval("Which"));
    }
}
