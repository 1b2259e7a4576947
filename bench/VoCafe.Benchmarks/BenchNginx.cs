/*
 * Runs a private nginx for the lifetime of the object, so that benchmarks can download over real
 * HTTP. The constructor writes a config into a fresh temporary folder, starts the process and
 * returns once the port accepts a connection, so BaseAddress is usable at once. Dispose ends the
 * process, then removes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace VoCafe.Benchmarks;

/// <summary>nginx serving a folder on a free loopback port with its own temporary prefix.</summary>
public sealed class BenchNginx : IDisposable
{
    private readonly Process process;
    private readonly string prefix;

    public BenchNginx(string root)
    {
        string nginx = File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx";
        prefix = Path.Combine(Path.GetTempPath(), "vocafe-bench-nginx-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(prefix);
        // Port 0 lets the system pick a free port; the listener must stop before nginx can bind
        // that number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        string conf = Path.Combine(prefix, "nginx.conf");
        // With daemon and master process off, the started process is the server itself, so killing
        // it leaves no worker behind.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 512; }
            http {
                access_log off;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                sendfile on;
                keepalive_requests 10000;
                server { listen 127.0.0.1:{{port}}; root {{root}}; location / { } }
            }
            """);
        process = Process.Start(new ProcessStartInfo(nginx, ["-p", prefix, "-c", conf]) { UseShellExecute = false })
            ?? throw new InvalidOperationException("nginx did not start (apt-get install nginx)");
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
        // Up to 500 tries with a 10 ms sleep after each refusal: about 5 seconds of sleeping
        // before the timeout.
        for (int i = 0; i < 500; i++)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(10);
            }
        }
        throw new TimeoutException("nginx did not listen");
    }

    public Uri BaseAddress { get; }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            // Kill does not wait, and nginx has files open in the folder deleted next.
            process.WaitForExit();
        }
        Directory.Delete(prefix, recursive: true);
    }
}
