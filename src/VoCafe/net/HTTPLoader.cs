using System.Collections;
using Core;
using Crema;
using Crema.Diagnostics;
using Crema.Web;
using EngineUtils;

namespace Vo;

/// <summary>
/// The scripts' HTTP client. Every call takes a list of alternative hosts and tries them in
/// order: each host gets up to <see cref="retryCount"/> attempts, guarded as a whole by a
/// watchdog of <see cref="timeout"/> milliseconds of game time. Results and failures come back
/// on the main thread; the caller's error runs once, when the last host was given up.
/// </summary>
public static class HTTPLoader
{
    /// <summary>Attempts per host before the next host is tried.</summary>
    public static int retryCount = 3;

    /// <summary>Watchdog per host, in milliseconds of scaled game time.</summary>
    public static int timeout = 8000;

    /// <summary>Kept for the scripts; the loader never calls it.</summary>
    public static Action<string>? httpCallBackSucceed;

    /// <summary>Kept for the scripts; the loader never calls it.</summary>
    public static Action? httpCallBackFail;

    private const int RequestTimeoutSeconds = 5;

    // Bumped when the script world stops: calls still in flight then drop their callbacks.
    private static int generation;

    /// <summary>Empties the two static slots and drops the callbacks of every call in flight.</summary>
    public static void ReleaseCallbacks()
    {
        httpCallBackSucceed = null;
        httpCallBackFail = null;
        generation++;
    }

    /// <summary>POSTs <paramref name="form"/> to each host joined with <paramref name="api"/>; the body as text.</summary>
    public static void LoadString(string[]? hosts, string? api, WebForm? form, Action<string>? rst, Action? error) =>
        new HostGroup(hosts, api, form, post: true, rst is null ? null : r => rst(r.Text), error).Start();

    /// <summary>POSTs without a form to each host joined with <paramref name="api"/>; the body as bytes.</summary>
    public static void LoadBytes(string[]? hosts, string? api, Action<byte[]>? rst, Action? error) =>
        new HostGroup(hosts, api, null, post: true, rst is null ? null : r => rst(r.Bytes), error).Start();

    /// <summary>GETs each host string as a full URL; the body as text.</summary>
    public static void LoadGet(string[]? hosts, Action<string>? rst, Action? error) =>
        new HostGroup(hosts, null, null, post: false, rst is null ? null : r => rst(r.Text), error).Start();

    /// <summary>As <see cref="LoadBytes"/>, then writes the bytes to <paramref name="to"/> (its folder
    /// is created) and calls <paramref name="suc"/>.</summary>
    public static void DownloadTo(string[]? hosts, string? api, string to, Action? suc, Action? error)
    {
        HostGroup? group = null;
        group = new HostGroup(hosts, api, null, post: true, r => Save(r.Bytes, group!, to, suc, error), error);
        group.Start();
    }

    /// <summary>One host: POSTs <paramref name="form"/> to <paramref name="url"/>, retried, under the watchdog.</summary>
    public static void Load(string url, WebForm? form, Action<WebRequest>? rst, Action? error) =>
        StartHostLoad(new HostLoad(url, form, post: true, rst, error));

    /// <summary>One host: GETs <paramref name="url"/>, retried, under the watchdog.</summary>
    public static void LoadGet(string url, Action<WebRequest>? rst, Action? error) =>
        StartHostLoad(new HostLoad(url, null, post: false, rst, error));

    /// <summary>Kept for the scripts; does nothing.</summary>
    public static void VoSendHttpRequest(string host, string api, string data)
    {
    }

    /// <summary>Kept for the scripts; does nothing.</summary>
    public static void LoadAssetBundle(string[]? hosts, string? api, Action<byte[]>? rst, Action? error)
    {
    }

    private static void Save(byte[] bytes, HostGroup group, string to, Action? suc, Action? error)
    {
        try
        {
            string? folder = Path.GetDirectoryName(to);
            if (!string.IsNullOrEmpty(folder))
            {
                QuickAcessUtils.CheckDirectory(folder, false);
            }
            File.WriteAllBytes(to, bytes);
        }
        catch (Exception e)
        {
            Log.Warning(e.ToString() + " | " + group.FirstHost + "/" + group.Api);
            Guard(error);
            return;
        }
        Guard(suc);
    }

    private static void StartHostLoad(HostLoad load)
    {
        YieldHelper host = YieldHelper.instance;
        load.Requests = host.StartRoutine(RequestRoutine(load));
        load.Watchdog = host.StartRoutine(WatchdogRoutine(load));
    }

    private static IEnumerator RequestRoutine(HostLoad load)
    {
        for (int i = 1; i <= load.Attempts; i++)
        {
            WebRequest request = load.Post ? WebRequest.Post(load.Url, load.Form) : WebRequest.Get(load.Url);
            request.Timeout = RequestTimeoutSeconds;
            load.Waiting = request;
            yield return request.SendWebRequest();
            load.Waiting = null;
            if (request.Error is null)
            {
                load.StopWatchdog();
                load.Succeed(request);
                request.Dispose();
                yield break;
            }
            Log.Warning(request.Error + " | " + load.Url);
            if (i == load.Attempts)
            {
                load.StopWatchdog();
                load.Fail();
            }
            request.Dispose();
        }
    }

    private static IEnumerator WatchdogRoutine(HostLoad load)
    {
        yield return new WaitForSeconds(load.WatchdogMilliseconds / 1000f);
        if (load.Waiting is not null && load.Requests is { IsDone: false } requests)
        {
            // The request in flight is left to end on its own; nobody listens to it any more.
            requests.Stop();
            load.Waiting = null;
            load.Fail();
        }
    }

    private static void Guard(Action? callback)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "HTTPLoader callback");
        }
    }

    /// <summary>One host's attempts and their watchdog.</summary>
    private sealed class HostLoad(string url, WebForm? form, bool post, Action<WebRequest>? rst, Action? error)
    {
        private readonly int generationAtStart = generation;

        public string Url { get; } = url;
        public WebForm? Form { get; } = form;
        public bool Post { get; } = post;
        public int Attempts { get; } = Math.Max(1, retryCount);
        public int WatchdogMilliseconds { get; } = timeout;
        public WebRequest? Waiting { get; set; }
        public Routine? Requests { get; set; }
        public Routine? Watchdog { get; set; }

        public void StopWatchdog() => Watchdog?.Stop();

        public void Succeed(WebRequest request)
        {
            if (rst is not null && generationAtStart == generation)
            {
                Guard(() => rst(request));
            }
        }

        public void Fail()
        {
            if (generationAtStart == generation)
            {
                Guard(error);
            }
        }
    }

    /// <summary>A call over a list of hosts: the next host is tried when one is given up.</summary>
    private sealed class HostGroup(string[]? hosts, string? api, WebForm? form, bool post, Action<WebRequest>? rst, Action? error)
    {
        private readonly int generationAtStart = generation;
        private int index = -1;

        public string? Api { get; } = api;
        public string FirstHost => hosts is { Length: > 0 } ? hosts[0] : string.Empty;

        public void Start()
        {
            if (hosts is null || hosts.Length == 0)
            {
                Guard(error);
                return;
            }
            HostFailed();
        }

        private void HostFailed()
        {
            if (generationAtStart != generation)
            {
                return;
            }
            index++;
            if (index < hosts!.Length)
            {
                string host = hosts[index] ?? string.Empty;
                string url = string.IsNullOrEmpty(Api) ? host : WebUrl.Combine(host, Api);
                StartHostLoad(new HostLoad(url, form, post, HostSucceeded, HostFailed));
            }
            else
            {
                Guard(error);
            }
        }

        private void HostSucceeded(WebRequest request)
        {
            if (rst is not null && generationAtStart == generation)
            {
                rst(request);
            }
        }
    }
}
