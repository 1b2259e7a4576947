/*
 * Drives web requests from sending to completion against a loopback server whose Handler each test
 * sets as it needs. A request finishes only while the host runs frames, so most tests go through
 * Run, which sends and then pumps frames until IsDone. The tests then compare the request's error,
 * status and body with what was served, or the server's recorded requests with what was sent.
 * Other tests use a port that refuses or a host that stays silent to reach the failure texts. Each
 * test gets its own host, server and temporary folder, all released in Dispose.
 */
using System.Collections;
using System.Text;
using Crema.Hosting;
using Crema.Web;
using VoCafe.Testing;
using static VoCafe.Testing.LoopbackHttpServer;

namespace Crema.Tests.Web;

/// <summary>Web requests against a real HTTP server on loopback, finished by the world's frames.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LoopbackHttpServer server = new();
    private readonly string folder = Directory.CreateTempSubdirectory("crema-web-").FullName;

    public void Dispose()
    {
        // The host goes first, which aborts requests still in flight before their server stops.
        // One test has already disposed the host by then, so a second Dispose must be harmless.
        host.Dispose();
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Sends the request unless the test already did, since a second send throws, then runs frames
    /// until it is done. The frames advance no game time, and after 15 real seconds the wait fails
    /// with a TimeoutException naming the URL.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        if (!request.IsSent)
        {
            request.SendWebRequest();
        }
        FramePump.Until(host, () => request.IsDone, request.Url);
        return request;
    }

    [Fact]
    public void A_get_finishes_on_a_later_frame_on_the_main_thread()
    {
        server.Handler = _ => Reply.Text("你好, café");
        int mainThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        // The frame number at sending is kept to prove below that completion came in a later
        // frame, not inside SendWebRequest.
        int sentInFrame = host.World.Timing.FrameCount;
        int? doneInFrame = null;
        var request = WebRequest.Get(server.BaseUrl + "/menu");
        request.Completed += _ =>
        {
            completedOn = Environment.CurrentManagedThreadId;
            doneInFrame = host.World.Timing.FrameCount;
        };
        request.SendWebRequest();
        // This holds however fast the server answers, because no frame has run since the send.
        Assert.False(request.IsDone);

        Run(request);

        Assert.Null(request.Error);
        Assert.True(request.IsSuccess);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("你好, café", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("你好, café"), request.Bytes);
        // Completed must be raised on the thread that steps the host, which here is the test's own
        // thread, not on a transfer thread.
        Assert.Equal(mainThread, completedOn);
        Assert.True(doneInFrame > sentInFrame);
        Assert.Equal(1f, request.Progress);
        Assert.Equal("GET", server.Requests.Single().Method);
        Assert.Equal("/menu", server.Requests.Single().Path);
    }

    [Fact]
    public void A_routine_can_wait_for_a_request()
    {
        server.Handler = _ => Reply.Text("ok");
        var owner = new Node("owner").AddComponent<Waiter>();
        owner.StartRoutine(owner.Fetch(server.BaseUrl + "/x"));
        // Result stays null until the routine resumes after its yield, so a non-null value shows
        // that the wait ended.
        FramePump.Until(host, () => owner.Result is not null, "the routine");
        Assert.Equal("ok", owner.Result);
    }

    [Fact]
    public void A_form_post_carries_its_fields()
    {
        var form = new WebForm();
        form.AddField("drink", "拿铁");
        form.AddField("table", 3);
        WebRequest request = Run(WebRequest.Post(server.BaseUrl + "/order", form));

        Assert.Null(request.Error);
        Recorded seen = server.Requests.Single();
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/x-www-form-urlencoded", seen.ContentType);
        // Fields keep the order they were added in, and the number is sent as plain text. The two
        // Chinese characters take three UTF-8 bytes each, hence six percent escapes.
        Assert.Equal("drink=%E6%8B%BF%E9%93%81&table=3", seen.Text);
    }

    [Fact]
    public void A_post_without_a_form_sends_an_empty_body()
    {
        // The cast gives the null a type, so that overload resolution picks the WebForm version of
        // Post.
        WebRequest request = Run(WebRequest.Post(server.BaseUrl + "/ping", (WebForm?)null));
        Assert.Null(request.Error);
        Assert.Empty(server.Requests.Single().Body);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_is_an_error_text_and_keeps_the_body(int status, string error)
    {
        server.Handler = _ => Reply.Text("no such drink", status);
        // The transfer itself worked, so the body stays readable although Error is set. Error
        // repeats the status line, as in "HTTP/1.1 404 Not Found".
        WebRequest request = Run(WebRequest.Get(server.BaseUrl + "/x"));
        Assert.Equal(error, request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal("no such drink", request.Text);
    }

    [Fact]
    public void A_refused_connection_is_an_error_text()
    {
        WebRequest request = Run(WebRequest.Get(RefusingUrl() + "/x"));
        Assert.Equal("Cannot connect to destination host", request.Error);
        // No response arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("not a url")]
    [InlineData("")]
    public void A_malformed_address_fails_without_a_transfer(string url)
    {
        // Sending a bad address does not throw: the request still reaches IsDone and reports the
        // failure in Error, with the address as it was given.
        WebRequest request = Run(WebRequest.Get(url));
        Assert.Equal("Malformed URL: " + url, request.Error);
    }

    [Fact]
    public void A_silent_server_runs_into_the_request_time_out()
    {
        using var silent = new SilentHost();
        var request = WebRequest.Get(silent.Url + "/x");
        // Run's frames advance no game time, so this limit has to pass in real time, and well
        // within the 15 seconds Run allows.
        request.Timeout = 1;
        Run(request);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Disposing_a_request_in_flight_aborts_it()
    {
        using var silent = new SilentHost();
        var request = WebRequest.Get(silent.Url + "/x");
        request.SendWebRequest();
        request.Dispose();
        // Dispose does not complete the request by itself in this check: frames are run until
        // IsDone, and Error must remain readable on the disposed object.
        FramePump.Until(host, () => request.IsDone, "the aborted request");
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void A_body_above_the_cap_fails()
    {
        server.Handler = _ => new Reply(200, new byte[5000]);
        var request = WebRequest.Get(server.BaseUrl + "/big");
        // The cap is lowered below the 5000 bytes served, so the body is refused and the error
        // names the cap, not the body's size.
        request.MaxBodyBytes = 4096;
        Run(request);
        Assert.Equal("Response body exceeds 4096 bytes", request.Error);
    }

    [Fact]
    public void A_download_creates_its_folder_and_writes_the_file()
    {
        // The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3. The varied
        // bytes would reveal lost or reordered chunks.
        byte[] data = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
        server.Handler = _ => new Reply(200, data, "application/octet-stream");
        string target = Path.Combine(folder, "new", "deeper", "package.bin");

        WebRequest request = Run(WebRequest.GetFile(server.BaseUrl + "/package.bin", target));

        Assert.Null(request.Error);
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.Equal(data.Length, request.DownloadedBytes);
        // The body went to the file, so Bytes is empty and only DownloadedBytes tells its size.
        // The ".part" name beside the target must also be gone after success.
        Assert.Empty(request.Bytes);
        Assert.False(File.Exists(target + ".part"));
    }

    [Fact]
    public void A_failed_download_leaves_the_old_file_alone()
    {
        string target = Path.Combine(folder, "package.bin");
        File.WriteAllText(target, "old");
        server.Handler = _ => Reply.Text("gone", 404);

        WebRequest request = Run(WebRequest.GetFile(server.BaseUrl + "/package.bin", target));

        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("old", File.ReadAllText(target));
        // One file in the folder means that the failed download left no partial file next to the
        // old one.
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void Sending_twice_or_after_dispose_is_refused()
    {
        var request = WebRequest.Get(server.BaseUrl + "/x");
        request.SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        var disposed = WebRequest.Get(server.BaseUrl + "/x");
        disposed.Dispose();
        Assert.Throws<ObjectDisposedException>(() => disposed.SendWebRequest());
        // A line break in the value would start a second header, so it is refused when set. This
        // request is never sent, so its host name is not looked up.
        Assert.Throws<ArgumentException>(() => WebRequest.Get("http://h/").SetRequestHeader("X-A", "1\r\nX-B: 2"));
    }

    [Fact]
    public void Disposing_the_world_aborts_what_is_in_flight()
    {
        using var silent = new SilentHost();
        var request = WebRequest.Get(silent.Url + "/x");
        request.SendWebRequest();
        host.Dispose();
        // The host is gone and can run no frames, so this only polls. Error must therefore be set
        // by the abort itself, while IsDone stays false because no later frame completes the
        // request.
        FramePump.WaitFor(() => request.Error is not null, "the abort", 5);
        Assert.Equal("Request aborted", request.Error);
        Assert.False(request.IsDone);
    }

    public sealed class Waiter : Behaviour
    {
        public string? Result;

        public IEnumerator Fetch(string url)
        {
            var request = WebRequest.Get(url);
            // Yielding what SendWebRequest returns suspends the routine until the request is done;
            // reading Text earlier would miss the response.
            yield return request.SendWebRequest();
            Result = request.Text;
        }
    }
}
