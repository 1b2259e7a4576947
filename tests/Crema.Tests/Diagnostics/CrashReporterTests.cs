/*
 * Runs a CrashReporter against a temporary folder and reads back the JSON files it writes there.
 * Reports arise in two ways: a direct call to Report, which returns the path of the file, and
 * lines sent to EngineLog once ReportLogsFrom is set. Reports lists the files in name order and
 * Read parses one of them. Each test gets a new reporter that keeps at most three files.
 */
using System.Text.Json;
using Crema.Diagnostics;

namespace Crema.Tests.Diagnostics;

/// <summary>Crash reports as files: what they hold, which log lines make one, and the rotation.</summary>
public sealed class CrashReporterTests : IDisposable
{
    private readonly TempDataFolder folder = new();
    private readonly CrashReporter reporter;

    public CrashReporterTests()
    {
        reporter = new CrashReporter("0123456789", folder.File("CrashReports"), maxReports: 3);
    }

    public void Dispose()
    {
        // The reporter goes first, so that it has finished with its folder before that is deleted.
        reporter.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// A missing folder counts as no reports. The sort is needed because GetFiles promises no
    /// order.
    /// </summary>
    private string[] Reports() => Directory.Exists(reporter.Folder)
        ? Directory.GetFiles(reporter.Folder).Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>
    /// The JsonDocument is left undisposed because its RootElement can be read only while the
    /// document is alive.
    /// </summary>
    private static JsonElement Read(string file) => JsonDocument.Parse(File.ReadAllText(file)).RootElement;

    [Fact]
    public void A_report_holds_the_message_the_user_the_scene_data_and_the_extra_data_and_nothing_of_the_process()
    {
        // Puts a recognisable value into the process environment, so a report that copied the
        // environment would fail the text search below.
        Environment.SetEnvironmentVariable("VOCAFE_TEST_SECRET", "hunter2-secret");
        reporter.UserId = "player-7";
        reporter.AddSceneData("scene", "café");
        // Same key as the line before: the later value replaces the earlier one, so the report
        // holds "counter".
        reporter.AddSceneData("scene", "counter");
        reporter.ExtraData = () => new Dictionary<string, string> { ["deviceModel"] = "desk", ["systemMemorySize"] = "8192" };

        string file = reporter.Report("exception", "NullReferenceException: cup", "at Pour()")!;

        JsonElement r = Read(file);
        // Compares names and order together, so a field added, dropped or moved in the report
        // fails here.
        Assert.Equal(["appId", "kind", "time", "message", "stackTrace", "userId", "sceneData", "extra"], r.EnumerateObject().Select(p => p.Name));
        Assert.Equal("0123456789", r.GetProperty("appId").GetString());
        Assert.Equal("exception", r.GetProperty("kind").GetString());
        Assert.Equal("NullReferenceException: cup", r.GetProperty("message").GetString());
        Assert.Equal("at Pour()", r.GetProperty("stackTrace").GetString());
        Assert.Equal("player-7", r.GetProperty("userId").GetString());
        Assert.Equal("counter", r.GetProperty("sceneData").GetProperty("scene").GetString());
        Assert.Equal("8192", r.GetProperty("extra").GetProperty("systemMemorySize").GetString());
        Assert.DoesNotContain("hunter2", File.ReadAllText(file), StringComparison.Ordinal);
        Environment.SetEnvironmentVariable("VOCAFE_TEST_SECRET", null);
    }

    [Fact]
    public void Log_lines_from_the_chosen_level_make_reports_and_a_repeat_is_written_once()
    {
        reporter.ReportLogsFrom = LogSeverity.Error;
        reporter.IgnoreLogLine = l => l.StartsWith("GrinderAdapter ==> ", StringComparison.Ordinal);
        EngineLog.Warning("just a warning");
        // High enough in severity to be reported, but its prefix makes IgnoreLogLine drop it.
        EngineLog.Error("GrinderAdapter ==> Grind");
        EngineLog.Error("the grinder jammed");
        EngineLog.Error("the grinder jammed");
        string file = Assert.Single(Reports());
        Assert.Equal(("log", "the grinder jammed"), (Read(file).GetProperty("kind").GetString(), Read(file).GetProperty("message").GetString()));

        reporter.ReportLogsFrom = null;
        // A text not logged before, so only the null level, and not the handling of repeats, can
        // keep it out.
        EngineLog.Error("after listening stopped");
        Assert.Single(Reports());
    }

    [Fact]
    public void Only_the_newest_reports_are_kept()
    {
        for (int i = 0; i < 5; i++)
        {
            reporter.Report("log", "error " + i, null);
        }
        string[] kept = Reports();
        Assert.Equal(3, kept.Length);
        // Reports sorts by file name, so this also requires names that sort in writing order, even
        // for reports made in quick succession.
        Assert.Equal(["error 2", "error 3", "error 4"], kept.Select(f => Read(f).GetProperty("message").GetString()));
    }

    [Fact]
    public void A_failing_extra_data_provider_still_gives_a_report()
    {
        reporter.ExtraData = () => throw new InvalidOperationException("no screen");
        string file = reporter.Report("log", "boom", null)!;
        // The exception's type name and message take the place of the provider's data, under the
        // key "extraError".
        Assert.Equal("InvalidOperationException: no screen", Read(file).GetProperty("extra").GetProperty("extraError").GetString());
    }
}
