/*
 * Runs Lua snippets against loopback sockets and checks both ends: what the peer received, and
 * what the script's callbacks stored in the Lua table Got. The constructor sets up the Lua globals
 * Base, Refusing, Got and Put; each test starts its calls in Lua, then pumps frames through Until
 * before it asserts. HTTPLoader, NetManager and Client are reached through statics that outlive a
 * single test, so the constructor sets the loader's limits again and Dispose releases what the
 * scripts registered.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Crema.Web;
using Vo;
using VoCafe.Testing;
using VoCafe.Tests.Script;
using static VoCafe.Testing.LoopbackHttpServer;

namespace VoCafe.Tests.net;

/// <summary>The HTTP loader, the game-server connection and the TCP/UDP client driven from Lua
/// as the game's scripts drive them, against loopback peers.</summary>
public sealed class NetScriptTests : IDisposable
{
    private readonly ScriptHost s = new();
    private readonly LoopbackHttpServer server = new();
    private readonly string folder = Directory.CreateTempSubdirectory("vocafe-net-lua-").FullName;

    public NetScriptTests()
    {
        // xUnit builds a new instance for each test, but these statics carry over: the download
        // test leaves them at 2 and 4000.
        HTTPLoader.retryCount = 3;
        HTTPLoader.timeout = 8000;
        s.Env.Set("Base", server.BaseUrl);
        s.Env.Set("Refusing", RefusingUrl());
        // Put appends at #Got + 1, so an index in Got is the order of arrival. Put(nil) would
        // leave the count unchanged.
        s.Env.DoString("Got = {} function Put(v) Got[#Got + 1] = v end");
    }

    public void Dispose()
    {
        // The statics may still hold Lua functions from the test, so they are released while the
        // script host is alive, before s is disposed.
        HTTPLoader.ReleaseCallbacks();
        NetManager.ReleaseCallbacks();
        Client.Release();
        s.Dispose();
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private object? Got(int i) => s.Eval($"Got[{i}]");

    /// <summary>
    /// Only a boolean true ends the wait; nil or a number does not, so conditions are written as
    /// Lua comparisons. The condition text doubles as the label of the wait.
    /// </summary>
    private void Until(string condition) => FramePump.Until(s.Host, () => true.Equals(s.Eval(condition)), condition);

    [Fact]
    public void A_script_posts_a_form_it_built_to_a_host_list_and_gets_the_text()
    {
        // Echoing the unescaped body lets the test compare readable text: the Chinese characters,
        // space, brackets and '!' must survive form encoding, and the Lua number 2 must arrive as
        // "2".
        server.Handler = r => Reply.Text("收到 " + WebUrl.UnescapeFormValue(r.Text));

        // Refusing stands first in the list, so the post succeeds only if the loader moves on to
        // Base. An 'error' entry would also end the wait, but then fails the text comparison.
        s.Env.DoString("""
            local form = CS.Crema.Web.WebForm()
            form:AddField('drink', '拿铁 (hot)!')
            form:AddField('cups', 2)
            CS.Vo.HTTPLoader.LoadString({ Refusing, Base }, '/order', form, Put, function() Put('error') end)
            """);
        Until("#Got == 1");

        Assert.Equal("收到 drink=拿铁 (hot)!&cups=2", Got(1));
        Assert.Equal("/order", server.Requests.Single().Path);
    }

    [Fact]
    public void A_script_gets_text_and_bytes_downloads_a_file_and_hears_of_an_empty_host_list()
    {
        server.Handler = r => r.Path == "/menu" ? Reply.Text("菜单") : new Reply(200, [0, 1, 2, 255], "application/octet-stream");
        s.Env.Set("To", Path.Combine(folder, "new", "pkg.bin"));

        // Six of these calls report through Put. VoSendHttpRequest and LoadAssetBundle are given
        // no callback here, so for them the test shows only that Lua can call them without an
        // error.
        s.Env.DoString("""
            local H = CS.Vo.HTTPLoader
            H.retryCount = 2
            H.timeout = 4000
            H.LoadGet({ Base .. '/menu' }, Put, function() Put('error') end)
            H.LoadBytes({ Base }, 'blob', function(b) Put(#b .. ':' .. b:byte(4)) end, nil)
            H.DownloadTo({ Base }, '/pkg', To, function() Put('saved') end, nil)
            H.LoadGet({}, Put, function() Put('no hosts') end)
            H.LoadGet(Base .. '/menu', function(request) Put('one host ' .. request.Text) end, nil)
            H.Load(Base .. '/menu', nil, function(request) Put('one post ' .. request.Text) end, nil)
            H.VoSendHttpRequest('h', 'a', 'd')
            H.LoadAssetBundle({ Base }, 'x', nil, nil)
            H.httpCallBackSucceed = Put
            H.httpCallBackFail = function() end
            """);
        Until("#Got == 6");

        // The requests finish in no fixed order, so the results are sorted before comparing.
        // Ordinal order puts the digit first, then Latin letters, then the Chinese text.
        Assert.Equal(["4:255", "no hosts", "one host 菜单", "one post 菜单", "saved", "菜单"], Enumerable.Range(1, 6).Select(i => (string)Got(i)!).Order(StringComparer.Ordinal));
        // The "new" subfolder did not exist beforehand, so the download has to create it as well
        // as write the four bytes.
        Assert.Equal([0, 1, 2, 255], File.ReadAllBytes(Path.Combine(folder, "new", "pkg.bin")));
        Assert.Equal((2, 4000), (HTTPLoader.retryCount, HTTPLoader.timeout));
        Assert.NotNull(HTTPLoader.httpCallBackSucceed);
    }

    [Fact]
    public void A_script_connects_to_the_game_server_sends_frames_and_receives_texts()
    {
        // Port 0 lets the system pick a free port, which is read back after Start and handed to
        // Lua.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        s.Env.Set("Port", ((IPEndPoint)listener.LocalEndpoint).Port);

        s.Env.DoString("""
            local N = CS.Vo.NetManager
            N.NetManagerConnectCallBack = function(code) Put('code ' .. code) end
            N.NetManagerReceiveCallBack = function(text) Put('got ' .. text) end
            N.Instance:Connect('127.0.0.1', Port)
            """);
        using Socket peer = listener.AcceptSocket();
        // With a timeout, a missing byte ends the test with an exception after ten seconds instead
        // of blocking it for ever.
        peer.ReceiveTimeout = 10_000;
        Until("#Got == 1");
        // The status text is put at once and becomes entry 2; the peer sends its frame only
        // afterwards, so the received text is entry 3.
        s.Env.DoString("local N = CS.Vo.NetManager.Instance Put(tostring(N:IsConnect()) .. ' ' .. N.IP .. ':' .. N.Port .. ' ' .. tostring(N.status == CS.Vo.NetManager.NetStatus.ConnectedOK)) N:SendFrame('{\"login\":1}') N:Send('raw')");
        peer.Send(Frames.Of("欢迎"));
        Until("#Got == 3");

        Assert.Equal(["code 1", $"true 127.0.0.1:{s.Eval("Port")} true", "got 欢迎"], Enumerable.Range(1, 3).Select(Got));
        // SendFrame must produce the same bytes as Frames.Of, while Send adds nothing around
        // "raw". The two are expected back to back in call order.
        byte[] expected = [.. Frames.Of("{\"login\":1}"), .. "raw"u8];
        var got = new byte[expected.Length];
        int n = 0;
        // TCP keeps no message boundaries, so one Receive may return only part of the bytes; the
        // loop collects until the expected length is reached.
        while (n < got.Length)
        {
            n += peer.Receive(got, n, got.Length - n, SocketFlags.None);
        }
        Assert.Equal(expected, got);
        s.Env.DoString("CS.Vo.NetManager.Instance:Disconnect()");
        Assert.Equal(false, s.Eval("CS.Vo.NetManager.Instance:IsConnect()"));
    }

    [Fact]
    public void A_script_talks_to_a_server_through_the_tcp_and_udp_client()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        s.Env.Set("TcpPort", ((IPEndPoint)listener.LocalEndpoint).Port);
        // The UDP peer is the client's own port on loopback, as the shared port number has it.
        s.Env.Set("UdpPort", FreePort());

        s.Env.DoString("""
            local c = CS.Vo.Client.Instance
            c.tcp_ip, c.tcp_port = '127.0.0.1', TcpPort
            c.udp_ip, c.udp_port = '127.0.0.1', UdpPort
            c:ConnectToTcpServer(function(text) Put('tcp ' .. text) end, function() end, function(code) Put('closed ' .. code) end)
            """);
        using Socket peer = listener.AcceptSocket();
        peer.ReceiveTimeout = 10_000;
        // The connection is polled because sending must wait until the client itself reports it as
        // open.
        Until("CS.Vo.Client.Instance:TcpServerIsConnect()");
        s.Env.DoString("local c = CS.Vo.Client.Instance c:send_tcp_msg('ping') c:ConnectToUdpServer() c:send_udp_msg('hello udp')");
        var buffer = new byte[4];
        int n = 0;
        while (n < 4)
        {
            n += peer.Receive(buffer, n, 4 - n, SocketFlags.None);
        }
        // The datagram does not go through Put; its arrival is seen in the host's captured errors,
        // so the text must match to the space. That keeps "tcp pong" as entry 1.
        FramePump.Until(s.Host, () => s.Errors.Contains("ReceiveCallback   data "), "the datagram back");
        peer.Send("pong"u8.ToArray());
        Until("#Got == 1");
        s.Env.DoString("CS.Vo.Client.Instance:DisconnectTcpServer()");

        Assert.Equal("ping", Encoding.UTF8.GetString(buffer));
        Assert.Equal("tcp pong", Got(1));
        Assert.Equal(false, s.Eval("CS.Vo.Client.Instance:TcpServerIsConnect()"));
    }
}
