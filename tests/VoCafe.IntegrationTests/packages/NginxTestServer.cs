/*
 * Runs a private nginx process over a folder and turns its access log into records that tests can
 * query. StartAsync writes a configuration into a new temporary folder, starts the process and
 * returns once the port accepts a connection. The configuration and RequestsForAsync share the
 * log's path and its five-field line format, so a change to one needs the same change in the
 * other. DisposeAsync ends the process first and then deletes the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace VoCafe.IntegrationTests.packages;

/// <summary>nginx serving a folder on a free loopback port, with its own configuration and
/// temporary prefix (never the system service); stopped by its process id.</summary>
public sealed class NginxTestServer : ITestServer
{
    private readonly Process process;
    private readonly string prefix;

    private NginxTestServer(Process process, string prefix, int port)
    {
        this.process = process;
        this.prefix = prefix;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri BaseAddress { get; }

    private string AccessLog => Path.Combine(prefix, "access.log");

    /// <summary>Starts nginx over <paramref name="root"/>; <paramref name="bytesPerSecond"/> above 0
    /// sends every answer at most that fast (to catch a download midway).</summary>
    public static async Task<NginxTestServer> StartAsync(string root, long bytesPerSecond = 0)
    {
        string nginx = SystemProgram.Require("nginx", "/usr/sbin/nginx");
        string prefix = Path.Combine(Path.GetTempPath(), "vocafe-nginx-" + Guid.NewGuid().ToString("N")[..8]);
        // nginx creates the temp folders named in the configuration, but not their missing parent.
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        int port = FreePort();
        string conf = Path.Combine(prefix, "nginx.conf");
        // With daemon and master process off, the started process is the server itself, so killing
        // it leaves no worker behind. Double braces insert values here, while single braces and
        // names such as $uri reach nginx unchanged. A bytesPerSecond of 1024 gives "limit_rate
        // 1024;", and 0 leaves the location block empty.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 256; }
            http {
                log_format probe '$uri|$status|$body_bytes_sent|$http_range|$http_if_range';
                access_log {{prefix}}/access.log probe;
                client_body_temp_path {{prefix}}/temp/body;
                proxy_temp_path {{prefix}}/temp/proxy;
                fastcgi_temp_path {{prefix}}/temp/fastcgi;
                uwsgi_temp_path {{prefix}}/temp/uwsgi;
                scgi_temp_path {{prefix}}/temp/scgi;
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    location / { {{(bytesPerSecond > 0 ? $"limit_rate {bytesPerSecond};" : "")}} }
                }
            }
            """);
        var start = new ProcessStartInfo(nginx, ["-p", prefix, "-c", conf])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        Process process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        var server = new NginxTestServer(process, prefix, port);
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            // A rejected configuration ends nginx at once; its error output then explains the
            // failure without waiting for the timeout.
            if (process.HasExited)
            {
                string error = await process.StandardError.ReadToEndAsync();
                throw new InvalidOperationException($"nginx exited: {error}");
            }
            try
            {
                // An accepted connection proves that nginx listens; until then the connect throws
                // and the loop tries again after 20 ms.
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException)
            {
                await Task.Delay(20);
            }
        }
        // The caller never receives this instance, so the process and its folder have to be
        // cleaned up here.
        await server.DisposeAsync();
        throw new TimeoutException("nginx did not listen within 10 s");
    }

    public async Task<IReadOnlyList<LoggedRequest>> RequestsForAsync(string fileName)
    {
        // nginx writes a request's line when it has finished with it.
        await Task.Delay(100);
        if (!File.Exists(AccessLog))
        {
            return [];
        }
        var result = new List<LoggedRequest>();
        foreach (string line in await File.ReadAllLinesAsync(AccessLog))
        {
            string[] f = line.Split('|');
            // A line such as "/a/x.bundle|206|500|bytes=500-|-" splits into five fields. The
            // leading slash in the comparison keeps "x.bundle" from matching "/a/max.bundle".
            if (f.Length == 5 && f[0].EndsWith("/" + fileName, StringComparison.Ordinal))
            {
                // nginx logs "-" for a header the request did not have, which becomes null here.
                result.Add(new LoggedRequest(f[0], int.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture),
                    f[3] == "-" ? null : f[3], f[4] == "-" ? null : f[4]));
            }
        }
        return result;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a port. The listener is stopped before returning so
    /// that nginx can bind the same number.
    /// </summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // Waiting for the exit matters, as the process holds its log files in the folder
            // deleted below.
            process.Kill();
            await process.WaitForExitAsync();
        }
        process.Dispose();
        try
        {
            Directory.Delete(prefix, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
