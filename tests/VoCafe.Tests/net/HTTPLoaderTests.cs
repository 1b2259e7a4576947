/*
 * Drives the static HTTPLoader through its host list, its retries and its watchdog, using local
 * peers that answer, refuse or stay silent. A test starts a load, then steps the headless host
 * with FramePump until a callback has filled results or raised errors, since a started request
 * only makes progress as frames run. Requests recorded by the loopback server show which addresses
 * were tried and in what order, and captured warnings show why a host was given up. The loader's
 * settings and callbacks are static, so the constructor sets them and Dispose releases them around
 * each test.
 */
using System.Text;
using Core;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Web;
using Vo;
using VoCafe.Testing;
using static VoCafe.Testing.LoopbackHttpServer;

namespace VoCafe.Tests.net;

/// <summary>The host-list HTTP loader against a local HTTP server, a refusing port and a silent one.</summary>
public sealed class HTTPLoaderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();
    private readonly LoopbackHttpServer server = new();
    private readonly string folder = Directory.CreateTempSubdirectory("vocafe-http-").FullName;
    private readonly List<object> results = new();
    private int errors;

    public HTTPLoaderTests()
    {
        // These are static and outlive a test, so they are set for each one. The retry and
        // watchdog tests count on exactly three attempts and 8000 milliseconds.
        Log.logLevelType = Log.LogLevelType.All;
        HTTPLoader.retryCount = 3;
        HTTPLoader.timeout = 8000;
    }

    public void Dispose()
    {
        // Callbacks are dropped before the host and server go away, so a request still in flight
        // cannot report into a finished test.
        HTTPLoader.ReleaseCallbacks();
        host.Dispose();
        server.Dispose();
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void Error() => errors++;

    private List<string> Warnings => log.Of(LogSeverity.Warning).ToList();

    [Fact]
    public void LoadString_posts_the_form_and_returns_the_body_as_text()
    {
        server.Handler = r => Reply.Text("收到: " + WebUrl.UnescapeFormValue(r.Text));
        var form = new WebForm();
        form.AddField("drink", "拿铁");

        HTTPLoader.LoadString([server.BaseUrl], "/order", form, results.Add, Error);
        FramePump.Until(host, () => results.Count == 1, "the result");

        Assert.Equal("收到: drink=拿铁", results[0]);
        Recorded seen = server.Requests.Single();
        Assert.Equal(("POST", "/order"), (seen.Method, seen.Path));
        Assert.Equal(0, errors);
    }

    [Fact]
    public void LoadBytes_posts_without_a_form_and_returns_the_bytes()
    {
        server.Handler = _ => new Reply(200, [0, 1, 254, 255], "application/octet-stream");
        HTTPLoader.LoadBytes([server.BaseUrl + "/"], "data.bin", results.Add, Error);
        FramePump.Until(host, () => results.Count == 1, "the result");
        Assert.Equal(new byte[] { 0, 1, 254, 255 }, results[0]);
        Assert.Equal(("POST", "/data.bin"), (server.Requests[0].Method, server.Requests[0].Path));
        // Without a form the request is still a POST, with an empty body.
        Assert.Empty(server.Requests[0].Body);
    }

    /// <summary>
    /// Exactly one slash ends up between host and api, whether both sides bring one or neither
    /// does. An empty or null api leaves the host address as it is, including a trailing slash.
    /// </summary>
    [Theory]
    [InlineData("/base/", "/api", "/base/api")]
    [InlineData("/base", "api", "/base/api")]
    [InlineData("/base", "", "/base")]
    [InlineData("/base/", null, "/base/")]
    public void Each_host_is_joined_with_the_api(string hostPath, string? api, string requested)
    {
        HTTPLoader.LoadBytes([server.BaseUrl + hostPath], api, results.Add, Error);
        FramePump.Until(host, () => results.Count == 1, "the result");
        Assert.Equal(requested, server.Requests.Single().Path);
    }

    [Fact]
    public void LoadGet_fetches_each_host_as_a_full_address()
    {
        server.Handler = r => Reply.Text("menu of " + r.Path);
        HTTPLoader.LoadGet([server.BaseUrl + "/menu?day=1"], results.Add, Error);
        FramePump.Until(host, () => results.Count == 1, "the result");
        // The recorded path leaves out the query string.
        Assert.Equal("menu of /menu", results[0]);
        Assert.Equal("GET", server.Requests.Single().Method);
    }

    [Fact]
    public void A_refusing_first_host_is_tried_three_times_then_the_second_answers()
    {
        string refusing = RefusingUrl();
        server.Handler = _ => Reply.Text("ok");

        HTTPLoader.LoadString([refusing, server.BaseUrl], "/api", null, results.Add, Error);
        FramePump.Until(host, () => results.Count == 1, "the result");

        // One warning for each of the three attempts, made of the error, a bar and the address.
        // The second host is asked only after the third.
        Assert.Equal(["Cannot connect to destination host | " + refusing + "/api", "Cannot connect to destination host | " + refusing + "/api", "Cannot connect to destination host | " + refusing + "/api"], Warnings);
        Assert.Equal("ok", results[0]);
        Assert.Single(server.Requests);
        Assert.Equal(0, errors);
    }

    [Fact]
    public void A_host_failing_every_attempt_moves_on_and_the_last_failure_calls_error_once()
    {
        server.Handler = _ => Reply.Text("broken", 500);
        HTTPLoader.LoadGet([server.BaseUrl + "/a", server.BaseUrl + "/b"], results.Add, Error);
        FramePump.Until(host, () => errors > 0, "the error");
        // Runs on a little after the first error, so that a second call would be caught.
        FramePump.For(host, 0.1);

        Assert.Equal(1, errors);
        Assert.Empty(results);
        // Three attempts on each host, the first host used up before the second starts: six
        // requests but a single error call.
        Assert.Equal(["/a", "/a", "/a", "/b", "/b", "/b"], server.Requests.Select(r => r.Path));
        Assert.All(Warnings, w => Assert.StartsWith("HTTP/1.1 500 Internal Server Error | ", w, StringComparison.Ordinal));
    }

    [Fact]
    public void A_silent_host_is_given_up_by_its_watchdog_after_eight_seconds()
    {
        using var silent = new SilentHost();
        server.Handler = _ => Reply.Text("ok");
        HTTPLoader.LoadGet([silent.Url + "/x", server.BaseUrl + "/y"], results.Add, Error);

        // 7.75 and 0.25 seconds add up to the 8 second timeout, so the second host must still be
        // untouched between the two steps.
        FramePump.Advance(host, 7.75);
        FramePump.For(host, 0.1);
        Assert.Empty(server.Requests);
        FramePump.Advance(host, 0.25);
        FramePump.Until(host, () => results.Count == 1, "the second host");

        Assert.Equal("ok", results[0]);
        Assert.Equal(0, errors);
        // A silent host uses up one timeout, not three, and being given up by the watchdog writes
        // no warning, unlike a refusal.
        Assert.Empty(Warnings);
    }

    [Fact]
    public void When_every_host_is_silent_error_runs_exactly_once()
    {
        using var first = new SilentHost();
        using var second = new SilentHost();
        HTTPLoader.LoadString([first.Url, second.Url], "api", null, results.Add, Error);

        FramePump.Advance(host, 8);
        Assert.Equal(0, errors);
        // Each silent host has its own 8 seconds, so the error is due after 16, not after the
        // first 8.
        FramePump.Advance(host, 8);
        Assert.Equal(1, errors);
        // Another 16 seconds would reveal a watchdog that was left running and fired again.
        FramePump.Advance(host, 16);
        Assert.Equal(1, errors);
        Assert.Empty(results);
    }

    public static TheoryData<string> Operations() => new() { "LoadString", "LoadBytes", "LoadGet", "DownloadTo" };

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_empty_or_missing_host_list_calls_error_at_once(string operation)
    {
        // Neither list has anything to request, so the error callback runs inside the call itself;
        // no frame is stepped here. One error per list makes the 2 below.
        foreach (string[]? hosts in new[] { Array.Empty<string>(), null })
        {
            switch (operation)
            {
                case "LoadString": HTTPLoader.LoadString(hosts, "api", null, results.Add, Error); break;
                case "LoadBytes": HTTPLoader.LoadBytes(hosts, "api", results.Add, Error); break;
                case "LoadGet": HTTPLoader.LoadGet(hosts, results.Add, Error); break;
                default: HTTPLoader.DownloadTo(hosts, "api", Path.Combine(folder, "x"), () => results.Add("suc"), Error); break;
            }
        }
        Assert.Equal(2, errors);
        Assert.Empty(results);
    }

    [Fact]
    public void Missing_callbacks_are_skipped()
    {
        HTTPLoader.LoadGet(Array.Empty<string>(), null, null);
        HTTPLoader.LoadGet([server.BaseUrl + "/x"], null, null);
        FramePump.Until(host, () => server.Requests.Count == 1, "the request");
        // The wait above only proves that the request arrived. These extra frames let the answer
        // reach the null callback.
        FramePump.For(host, 0.05);
        Assert.Empty(log.Of(LogSeverity.Error));
    }

    [Fact]
    public void DownloadTo_creates_the_folder_writes_the_file_and_calls_suc()
    {
        byte[] package = Encoding.UTF8.GetBytes("package bytes 包");
        server.Handler = _ => new Reply(200, package, "application/octet-stream");
        string target = Path.Combine(folder, "new", "nested", "pkg.bundle");

        HTTPLoader.DownloadTo([server.BaseUrl], "/pkg.bundle", target, () => results.Add("suc"), Error);
        FramePump.Until(host, () => results.Count == 1, "suc");

        Assert.Equal(package, File.ReadAllBytes(target));
        Assert.Equal(0, errors);
    }

    [Fact]
    public void DownloadTo_a_path_that_cannot_be_written_warns_and_calls_error()
    {
        string target = Path.Combine(folder, "taken");
        // A directory already sits at the target path, so opening it as a file fails after the
        // download has succeeded.
        Directory.CreateDirectory(target);

        HTTPLoader.DownloadTo([server.BaseUrl, "http://127.0.0.1:1"], "pkg", target, () => results.Add("suc"), Error);
        FramePump.Until(host, () => errors == 1, "the error");

        Assert.Empty(results);
        // A single warning naming the first host shows that a failed write is neither retried nor
        // passed on to the second address.
        string warning = Assert.Single(Warnings);
        Assert.EndsWith(" | " + server.BaseUrl + "/pkg", warning, StringComparison.Ordinal);
        Assert.Contains("UnauthorizedAccessException", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_throwing_result_callback_is_logged_and_error_is_not_called()
    {
        // The request itself succeeded, so an exception from the result callback is logged as an
        // error and does not count as a failed load.
        HTTPLoader.LoadGet([server.BaseUrl + "/x"], _ => throw new InvalidOperationException("script error"), Error);
        FramePump.Until(host, () => log.Of(LogSeverity.Error).Any(l => l.Contains("script error", StringComparison.Ordinal)), "the logged error");
        Assert.Equal(0, errors);
    }

    [Fact]
    public void ReleaseCallbacks_drops_the_callbacks_of_calls_in_flight()
    {
        using var silent = new SilentHost();
        HTTPLoader.httpCallBackSucceed = _ => { };
        HTTPLoader.httpCallBackFail = () => { };
        HTTPLoader.LoadGet([silent.Url], results.Add, Error);
        HTTPLoader.ReleaseCallbacks();
        // Nine seconds take the call past its 8 second watchdog, which would have run Error had
        // the release not detached it.
        FramePump.Advance(host, 9);
        Assert.Equal(0, errors);
        Assert.Null(HTTPLoader.httpCallBackSucceed);
        Assert.Null(HTTPLoader.httpCallBackFail);
    }
}
