/*
 * Starts the built client as a separate process through AppProcess.RunAsync and judges it by exit
 * code, printed text and the files it leaves. Successful runs must exit with 0; a missing display
 * or bad arguments must exit with 2 and an explanation on stderr. Runs share the test data folder
 * of AppProcess, except in the test that reads the log file, which needs a folder of its own.
 */
using System.Text.RegularExpressions;

namespace VoCafe.IntegrationTests;

/// <summary>The client as a player starts it: headless, without a display, with bad options.</summary>
public sealed class AppRunTests
{
    /// <summary>
    /// A null value makes AppProcess.StartInfo remove the variable; leaving it out would let the
    /// child process inherit the display of the machine running the tests.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public async Task Headless_run_of_a_few_frames_exits_cleanly()
    {
        AppProcess.Result r = await AppProcess.RunAsync(["--headless", "--frames", "5"], NoDisplay);
        Assert.True(r.ExitCode == 0, r.ToString());
        // An exception that was caught and only logged would still exit with 0, so the output is
        // searched as well.
        Assert.DoesNotContain("Exception", r.Stdout + r.Stderr);
    }

    [Fact]
    public async Task Headless_screenshot_is_skipped_with_a_note()
    {
        // The fresh name means a file left by another run cannot be mistaken for this run's
        // screenshot.
        string shot = Path.Combine(Path.GetTempPath(), $"vocafe-headless-{Guid.NewGuid():N}.png");
        AppProcess.Result r = await AppProcess.RunAsync(["--headless", "--frames", "2", "--screenshot", shot], NoDisplay);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("nothing is drawn", r.Stderr);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public async Task Without_a_display_it_says_how_to_run_in_one_line_and_fails()
    {
        AppProcess.Result r = await AppProcess.RunAsync(["--frames", "5"], NoDisplay);
        Assert.Equal(2, r.ExitCode);
        // Blank entries are dropped, so the final newline does not count, and Assert.Single fails
        // on a second line such as a stack trace.
        string line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run -a dotnet run --project src/VoCafe.App", line);
        // Stdout must be empty too: the run has to fail before it prints any start-up lines there.
        Assert.Equal("", r.Stdout.Trim());
    }

    [Fact]
    public async Task A_display_nobody_serves_is_reported_the_same_way()
    {
        // Here the variable is set to a display without a server instead of being removed, so the
        // message must name the display that was tried.
        AppProcess.Result r = await AppProcess.RunAsync(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = ":4093" });
        Assert.Equal(2, r.ExitCode);
        string line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(":4093", line);
        Assert.Contains("--headless", line);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--size", "wide")]
    public async Task Bad_options_exit_with_a_usage_error(params string[] args)
    {
        AppProcess.Result r = await AppProcess.RunAsync(args, NoDisplay);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--help", r.Stderr);
        // .NET stack trace lines begin with "   at ", so this fails if a raw exception reaches the
        // player.
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Theory]
    [InlineData("unknown setting 'Mode'; valid settings: IsGuide", "--set", "Mode=1")]
    [InlineData("valid values: EditorResource, EditorBundle, OfflineBundle, HostBundle, WeChatBundle", "--load-mode", "Cloud")]
    public async Task Bad_settings_name_the_valid_choices(string expected, params string[] args)
    {
        // The leading arguments form a valid headless run, so the exit code of 2 can only come
        // from the setting added after them.
        AppProcess.Result r = await AppProcess.RunAsync(["--headless", "--frames", "1", .. args], NoDisplay);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(expected, r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public async Task Headless_run_goes_through_the_start_up_chain_in_order()
    {
        AppProcess.Result r = await AppProcess.RunAsync(["--headless", "--frames", "8"], NoDisplay);
        Assert.True(r.ExitCode == 0, r.ToString());
        string[] expected = ["AppStartUp:Start", "LauncherLoading : AddStep : GameCoreStep", "GameCoreStep : Execute", "GameCoreManager:Init", "GameCoreStep : OnComplete"];
        // Starting at -1 makes the first search begin at index 0. Each later search begins one
        // past the start of the previous match, so a line that appears only earlier gives -1 and
        // fails the check below. Other output may stand between the expected lines.
        int at = -1;
        foreach (string line in expected)
        {
            int next = r.Stdout.IndexOf(line, at + 1, StringComparison.Ordinal);
            Assert.True(next > at, $"'{line}' missing or out of order in:\n{r.Stdout}");
            at = next;
        }
    }

    [Fact]
    public async Task Two_games_on_one_data_folder_both_keep_their_log_lines()
    {
        string data = Directory.CreateTempSubdirectory("vocafe-two-games-").FullName;
        try
        {
            // This entry replaces the shared folder set by AppProcess.StartInfo, so the log holds
            // nothing but these two runs.
            var environment = new Dictionary<string, string?>(NoDisplay) { ["VOCAFE_DATA_DIR"] = data };
            // Both processes are started before either is awaited, so they can write to the log at
            // the same time.
            AppProcess.Result[] runs = await Task.WhenAll(
                AppProcess.RunAsync(["--headless", "--frames", "30"], environment),
                AppProcess.RunAsync(["--headless", "--frames", "30"], environment));
            Assert.All(runs, r => Assert.True(r.ExitCode == 0, r.ToString()));

            // Every line either game printed is in the shared file once per game (a file line
            // starts with its time stamp and severity; a message's further lines follow as they are).
            string[] printed = runs.SelectMany(r => (r.Stdout + r.Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries)).Order(StringComparer.Ordinal).ToArray();
            // The pattern removes a stamp ending in Z and a bracketed severity; lines without that
            // prefix pass unchanged. Both sides are sorted because the two games may interleave in
            // any order, and duplicates are kept so that a lost or doubled line shows.
            string[] logged = File.ReadAllLines(Path.Combine(data, "logs", "vocafe.log"))
                .Where(l => l.Length > 0)
                .Select(l => Regex.Replace(l, @"^\S+Z \[\w+\] ", string.Empty))
                .Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(printed, logged);
            // Two equally empty lists would also match above; this proves that both games really
            // logged their start.
            Assert.Equal(2, logged.Count(l => l == "AppStartUp:Start"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Help_lists_the_options()
    {
        AppProcess.Result r = await AppProcess.RunAsync(["--help"], NoDisplay);
        Assert.Equal(0, r.ExitCode);
        foreach (string option in new[] { "--headless", "--frames", "--screenshot", "--size", "--load-mode", "--set", "--confirm-dialogs" })
        {
            Assert.Contains(option, r.Stdout);
        }
    }
}
