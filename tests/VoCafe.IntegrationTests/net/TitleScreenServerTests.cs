using System.Net;
using System.Net.Sockets;
using Crema;
using Crema.Hosting;
using Crema.Platform;
using Crema.Resources;
using Crema.Storage;
using Crema.UI;
using Engine.Runtime;
using VoCafe.GameServer;
using Vo;

namespace VoCafe.IntegrationTests.net;

/// <summary>The game's title screen with and without the sample game server.</summary>
public sealed class TitleScreenServerTests : IAsyncDisposable
{
    private readonly string prefs = Directory.CreateTempSubdirectory("vocafe-title-server-").FullName;
    private HeadlessHost? host;
    private GameServer.GameServer? server;

    private Text? Status(string name) =>
        host!.World.Scenes.ActiveScene.FindRoot("GameUI")?.Transform.Find("TitleScreen(Clone)/" + name)?.Node.GetComponent<Text>();

    private void Boot(string address)
    {
        string content = GameBoot.FindContentFolder()!;
        host = new HeadlessHost();
        UserDataPaths.Override = prefs;
        host.World.SetService(new ResourceStore(host.World, Path.Combine(content, "Resources")));
        host.World.SetService(new ApplicationInfo { DataPath = content, IsDevelopment = true });
        GameBoot.Start(host.World, GameBoot.PrepareFirstScene([new("GameServerAddress", address)], Path.Combine(content, "Scenes")));
    }

    [Fact]
    public void The_title_screen_logs_in_and_shows_the_orders_the_server_streams()
    {
        server = new GameServer.GameServer(new GameServerOptions { Port = 0, OrderInterval = TimeSpan.FromMilliseconds(50) }) { Log = _ => { } };
        server.Start();
        Boot($"127.0.0.1:{server.Port}");
        FramePump.Until(host!, () => Status("ServerStatus")?.Content.StartsWith("服务器：已连接", StringComparison.Ordinal) == true, "the login");
        Assert.Contains("#", Status("ServerStatus")!.Content);
        FramePump.Until(host!, () => Status("LastOrder")?.Content.StartsWith("新订单", StringComparison.Ordinal) == true, "an order");
    }

    [Fact]
    public void Without_a_server_the_title_screen_says_offline_and_keeps_working()
    {
        // A port nothing listens on.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Boot($"127.0.0.1:{port}");
        FramePump.Until(host!, () => Status("ServerStatus")?.Content.StartsWith("服务器：未连接", StringComparison.Ordinal) == true
            && NetManager.Instance.status != NetManager.NetStatus.Connecting, "the refused connection");
        host!.RunFrames(10);
        Assert.NotNull(Status("ServerStatus"));
    }

    [Fact]
    public void A_server_that_accepts_and_never_answers_times_the_login_out_and_retries()
    {
        using var log = new LogCapture();
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        Boot($"127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}");

        using Socket first = Accept(silent);
        // The login request is sent once the connection is reported; nothing ever answers it.
        FramePump.Until(host!, () => first.Available > 0, "the login request");
        Assert.Equal("服务器：连接中…", Status("ServerStatus")!.Content);
        FramePump.Advance(host!, 9.5);
        Assert.Equal("服务器：连接中…", Status("ServerStatus")!.Content);
        Assert.True(NetManager.Instance.IsConnect());

        FramePump.Advance(host!, 1);
        Assert.Equal("服务器无应答，稍后重试", Status("ServerStatus")!.Content);
        Assert.Contains(log.Warnings, l => l.Contains("游戏服务器 10 秒内没有回应登录，断开连接，稍后重试", StringComparison.Ordinal));
        Assert.False(NetManager.Instance.IsConnect());
        Assert.True(SawClose(first));

        FramePump.Advance(host!, 10);
        using Socket second = Accept(silent);
        FramePump.Until(host!, () => second.Available > 0, "the second login request");
        Assert.Equal("服务器：连接中…", Status("ServerStatus")!.Content);
    }

    private Socket Accept(TcpListener listener)
    {
        Task<Socket> accepting = listener.AcceptSocketAsync();
        FramePump.Until(host!, () => accepting.IsCompleted, "a connection");
        return accepting.GetAwaiter().GetResult();
    }

    private static bool SawClose(Socket socket)
    {
        socket.ReceiveTimeout = 5000;
        var buffer = new byte[4096];
        try
        {
            while (socket.Receive(buffer) > 0)
            {
            }
            return true;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public async ValueTask DisposeAsync()
    {
        NetManager.ReleaseCallbacks();
        host?.Dispose();
        if (server is not null)
        {
            await server.DisposeAsync();
        }
        try
        {
            Directory.Delete(prefs, true);
        }
        catch (IOException)
        {
        }
    }
}
