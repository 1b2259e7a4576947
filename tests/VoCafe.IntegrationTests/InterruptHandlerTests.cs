/*
 * Checks the two stages of Ctrl+C: the first asks the world to quit, the second ends the process
 * without waiting for the frame. One test calls InterruptHandler directly; the other two interrupt
 * a running headless app and judge it by its log lines and exit code. Those two wait for a known
 * log line before interrupting, so the interrupt meets the game in the state under test.
 */
using Crema;
using Crema.Diagnostics;
using VoCafe.App;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests;

public sealed class InterruptHandlerTests
{
    [Fact]
    public void The_first_ctrl_c_asks_the_world_to_quit_and_the_second_ends_the_process_with_one_line()
    {
        using var log = new LogCapture();
        using var world = new World();
        var exits = new List<int>();
        // exits.Add stands where the process would be ended, so the exit code lands in the list
        // and the test run goes on.
        using var handler = new InterruptHandler(world, exits.Add, listen: false);

        // Interrupt returns true when it only asked for a quit and false when it forced the end.
        Assert.True(handler.Interrupt());
        Assert.True(world.QuitRequested);
        Assert.Empty(exits);

        // The frame never ends (a script stuck in a loop): the next Ctrl+C does not wait for it.
        Assert.False(handler.Interrupt());
        Assert.Equal([InterruptHandler.ForcedExitCode], exits);
        Assert.Single(log.Lines, l => l.Message.Contains("ending the process now", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Ctrl_c_ends_a_headless_run_after_its_frame()
    {
        using var app = RunningApp.Start(
            ["--headless", "--frames", "100000"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        await app.WaitForAsync("[Lua] TitleScreen: shown", seconds: 60);

        app.Interrupt();

        // The frame limit is set far off so that the interrupt, not the frame count, ends the run;
        // exit code 0 and no forced-end line show it took the orderly way.
        Assert.Equal(0, await app.WaitForExitAsync());
        Assert.Equal(1, app.Count("Ctrl+C: quitting"));
        Assert.Equal(0, app.Count("ending the process now"));
    }

    [Fact]
    public async Task A_second_ctrl_c_ends_a_game_whose_script_never_returns()
    {
        using var checkout = new ScriptCheckout();
        // The endless loop goes in after the log call, so the line the test waits for still
        // appears before the script gets stuck.
        checkout.Patch("GameMain.lua", "    LogInfo(\"GameMain:Start\")\n", "    LogInfo(\"GameMain:Start\")\n    while true do end\n");
        using var app = RunningApp.Start(
            ["--headless", "--frames", "100000"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            checkout.AppFolder);
        await app.WaitForAsync("[Lua] GameMain:Start", seconds: 60);

        app.Interrupt();
        // The first interrupt must be seen as handled before the second is sent, or the two could
        // merge into one pending signal.
        await app.WaitForAsync("Ctrl+C: quitting");
        // The frame is stuck in the script, so the quit it asked for never comes.
        await Task.Delay(TimeSpan.FromSeconds(1), TestContext.Current.CancellationToken);
        Assert.True(app.IsRunning, $"the app ended on the first Ctrl+C\n{app}");

        app.Interrupt();
        Assert.Equal(InterruptHandler.ForcedExitCode, await app.WaitForExitAsync(10));
        Assert.Equal(1, app.Count("Ctrl+C again: ending the process now"));
    }
}
