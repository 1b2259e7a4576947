/*
 * Boots the whole game and reads the texts of its title screen to see how the login to a game
 * server goes. The server is the sample one, a bare TcpListener that never replies, or a port
 * nobody listens on. Boot creates the game and Status reads a text by node name, giving null while
 * the screen is not up. The game only moves when frames are pumped, so waits go through FramePump,
 * and Accept also pumps while it waits for the game to connect.
 */
using System.Net;
using System.Net.Sockets;
using Crema.UI;
using VoCafe.GameServer;
using Vo;

namespace VoCafe.IntegrationTests.net;

/// <summary>The game's title screen with and without the sample game server.</summary>
public sealed class TitleScreenServerTests : IAsyncDisposable
{
    private HeadlessGame? game;
    private GameServer.GameServer? server;

    private Text? Status(string name) => game!.TitleText(name);

    private void Boot(string address) => game = new HeadlessGame(address);

    [Fact]
    public void The_title_screen_logs_in_and_shows_the_orders_the_server_streams()
    {
        server = new GameServer.GameServer(new GameServerOptions { Port = 0, OrderInterval = TimeSpan.FromMilliseconds(50) }) { Log = _ => { } };
        server.Start();
        Boot($"127.0.0.1:{server.Port}");
        FramePump.Until(game!.Host, () => Status("ServerStatus")?.Content.StartsWith("服务器：已连接", StringComparison.Ordinal) == true, "the login");
        // The text after the # is the player number, which the game can only know from the
        // server's welcome.
        Assert.Contains("#", Status("ServerStatus")!.Content);
        FramePump.Until(game!.Host, () => Status("LastOrder")?.Content.StartsWith("新订单", StringComparison.Ordinal) == true, "an order");
    }

    [Fact]
    public void The_publisher_login_logs_the_player_into_the_game_server_under_the_account()
    {
        var serverLog = new System.Collections.Concurrent.ConcurrentQueue<string>();
        server = new GameServer.GameServer(new GameServerOptions { Port = 0, OrderInterval = TimeSpan.FromHours(1) }) { Log = serverLog.Enqueue };
        server.Start();
        Boot($"127.0.0.1:{server.Port}");
        // The exact number matters: the login under the account must show up as a new player, #2,
        // and not as the old session under another name.
        FramePump.Until(game!.Host, () => Status("ServerStatus")?.Content == "服务器：已连接  (#1)", "the first login");
        Assert.Contains(serverLog, l => l.EndsWith("logged in as 店主 (player 1)", StringComparison.Ordinal));

        // The publisher's answer takes a moment of game time.
        game.Click("LoginButton");
        FramePump.Until(game.Host, () =>
        {
            // Each poll also moves game time on by 0.05 seconds, since the publisher's answer is
            // due after a stretch of game time.
            game.Host.Step(0.05);
            return Status("ServerStatus")?.Content == "服务器：已连接  (#2)";
        }, "the login under the account");
        Assert.Contains(serverLog, l => l.EndsWith("logged in as 测试账号 Tester (player 2)", StringComparison.Ordinal));
        Assert.Equal("账号：测试账号 Tester (desktop-0001)", Status("Account")!.Content);
        // The second login comes over a new session. The server may notice the end of the first
        // one a little later, so this waits instead of asserting at once.
        FramePump.WaitFor(() => server.SessionCount == 1, "the first session to end");
    }

    [Fact]
    public void Without_a_server_the_title_screen_says_offline_and_keeps_working()
    {
        int port = HeadlessGame.UnusedPort();
        Boot($"127.0.0.1:{port}");
        // The offline text alone is not enough: the second condition makes sure the connection
        // attempt is over before the test goes on.
        FramePump.Until(game!.Host, () => Status("ServerStatus")?.Content.StartsWith("服务器：未连接", StringComparison.Ordinal) == true
            && NetManager.Instance.status != NetManager.NetStatus.Connecting, "the refused connection");
        game!.Host.RunFrames(10);
        Assert.NotNull(Status("ServerStatus"));
    }

    [Fact]
    public void A_server_that_accepts_and_never_answers_times_the_login_out_and_retries()
    {
        using var log = new LogCapture();
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // The system completes the TCP handshake for a listening socket before anyone accepts, so
        // the game can connect as soon as it boots.
        Boot($"127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}");

        using Socket first = Accept(silent);
        // The login request is sent once the connection is reported; nothing ever answers it.
        FramePump.Until(game!.Host, () => first.Available > 0, "the login request");
        Assert.Equal("服务器：连接中…", Status("ServerStatus")!.Content);
        // Leaves half a second before the ten-second limit; the Advance by 1 further down crosses
        // it. The connection has to stay up until then.
        FramePump.Advance(game!.Host, 9.5);
        Assert.Equal("服务器：连接中…", Status("ServerStatus")!.Content);
        Assert.True(NetManager.Instance.IsConnect());

        FramePump.Advance(game!.Host, 1);
        Assert.Equal("服务器无应答，稍后重试", Status("ServerStatus")!.Content);
        Assert.Contains(log.Warnings, l => l.Contains("游戏服务器 10 秒内没有回应登录，断开连接，稍后重试", StringComparison.Ordinal));
        Assert.False(NetManager.Instance.IsConnect());
        Assert.True(SawClose(first));

        // Enough game time for the wait before the retry to run out, so that a second connection
        // is there to accept.
        FramePump.Advance(game!.Host, 10);
        using Socket second = Accept(silent);
        FramePump.Until(game!.Host, () => second.Available > 0, "the second login request");
        Assert.Equal("服务器：连接中…", Status("ServerStatus")!.Content);
    }

    private Socket Accept(TcpListener listener)
    {
        // A blocking accept would stop the frames the game needs in order to connect, so the
        // accept runs as a task while frames are pumped. The task is complete when its result is
        // taken, so that does not block.
        Task<Socket> accepting = listener.AcceptSocketAsync();
        FramePump.Until(game!.Host, () => accepting.IsCompleted, "a connection");
        return accepting.GetAwaiter().GetResult();
    }

    private static bool SawClose(Socket socket)
    {
        socket.ReceiveTimeout = 5000;
        var buffer = new byte[4096];
        try
        {
            // The login request was never read, so its bytes come out first; a read of 0 follows
            // only after them, once the game has closed its end.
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
        // The game is shut down first, while the server it talks to is still there.
        game?.Dispose();
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }
}
