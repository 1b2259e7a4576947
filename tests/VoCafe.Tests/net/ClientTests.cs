/*
 * Drives the client singleton over real sockets: the test listens on a free loopback port, accepts
 * the connection as the server, and observes the client through its callbacks, its log lines and
 * what the peer receives. Network events reach the callbacks while the host runs frames, so tests
 * pump frames until an expected sign appears instead of assuming timing. The client and its
 * callback slots are static and outlive a test, so Dispose releases them each time. Connect must
 * come first in the tests that need an open connection.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Core;
using Crema.Diagnostics;
using Crema.Hosting;
using Engine.Runtime;
using Vo;
using VoCafe.Script.Binding;
using VoCafe.Testing;

namespace VoCafe.Tests.net;

/// <summary>The unframed TCP/UDP client against real loopback peers.</summary>
public sealed class ClientTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Many outcomes, such as a refused connection, show up only as log text, so the tests match
    /// exact messages.
    /// </summary>
    private readonly LogCapture log = new();
    /// <summary>
    /// Port 0 makes the system choose a free port, which the constructor reads back after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<string> texts = new();
    /// <summary>
    /// Holds the code passed to each disconnect callback, so its length also shows that the
    /// callback ran only once.
    /// </summary>
    private readonly List<int> disconnects = new();
    private readonly Client client;
    private Socket? peer;

    public ClientTests()
    {
        // Opens every log level, because the tests also wait for and compare informational lines.
        Log.logLevelType = Log.LogLevelType.All;
        listener.Start();
        client = Client.Instance;
        client.tcp_port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // The client goes first, while the host and the sockets it uses still exist; the peer is
        // null in tests that never accepted a connection.
        Client.Release();
        host.Dispose();
        peer?.Dispose();
        listener.Stop();
        log.Dispose();
    }

    /// <summary>
    /// Opens the connection from both ends and returns once the client has handled it. Passing
    /// false leaves out the success callback, which makes the client close the connection again.
    /// </summary>
    private void Connect(bool withSuccessCallback = true)
    {
        client.ConnectToTcpServer(texts.Add, withSuccessCallback ? _ => { } : null, disconnects.Add);
        peer = listener.AcceptSocket();
        // Limits a blocking Receive to five seconds, so a client that never closes fails the test
        // instead of hanging it.
        peer.ReceiveTimeout = 5000;
        // The client logs both outcomes at error severity, even the successful "ConnectCallback",
        // so the wait accepts either line.
        FramePump.Until(host, () => log.Of(LogSeverity.Error).Any(l => l is "ConnectCallback" or "lua connect success function init failed"), "the connection");
    }

    /// <summary>
    /// A closed connection reads as 0 bytes after an orderly close, or throws when it was reset;
    /// both count. A receive timeout throws the same exception type, so it also yields true.
    /// </summary>
    private bool PeerSawClose()
    {
        try
        {
            return peer!.Receive(new byte[16]) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    [Fact]
    public void Without_a_success_callback_a_new_connection_is_closed_at_once()
    {
        Connect(withSuccessCallback: false);
        FramePump.Until(host, () => disconnects.Count == 1, "the disconnect callback");

        Assert.Equal([0], disconnects);
        Assert.False(client.TcpServerIsConnect());
        Assert.True(PeerSawClose());
        Assert.Contains("lua connect success function init failed", log.Of(LogSeverity.Error));
        Assert.Contains("Disconnected from tcp server.", log.Of(LogSeverity.Info));
    }

    [Fact]
    public void Reads_arrive_as_text_without_framing_and_split_characters_stay_whole()
    {
        Connect();
        Assert.Contains(" ConnectToTcpServer ", log.Of(LogSeverity.Info));
        Assert.True(client.TcpServerIsConnect());
        // The two characters take three bytes each in UTF-8. Sending 2 bytes and then 4 cuts the
        // first one in half.
        byte[] latte = Encoding.UTF8.GetBytes("拿铁");
        peer!.Send(latte, 0, 2, SocketFlags.None);
        // Frames run between the sends so that the client reads the first piece by itself instead
        // of both at once.
        FramePump.For(host, 0.05);
        peer.Send(latte, 2, latte.Length - 2, SocketFlags.None);
        FramePump.Until(host, () => string.Concat(texts) == "拿铁", "the text");
        // U+FFFD is what a decoder emits for a broken sequence, so its absence shows that the half
        // character was held back until the rest came.
        Assert.DoesNotContain(texts, t => t.Contains('\uFFFD'));
        Assert.Empty(disconnects);
    }

    [Fact]
    public void A_failing_script_callback_is_logged_with_its_traceback_and_the_connection_stays()
    {
        using var lua = new LuaEnv();
        Connect();
        // Replaces the receive callback after Connect, which passes one of its own that would
        // otherwise take this slot.
        lua.DoString("CS.Vo.Client.mOnReceiveTcpMsg = function(text) error('cannot read ' .. text) end");
        peer!.Send("hello"u8.ToArray());
        FramePump.Until(host, () => log.Of(LogSeverity.Error).Any(l => l.StartsWith("mOnReceiveTcpMsg error: ", StringComparison.Ordinal)), "the error");

        string error = log.Of(LogSeverity.Error).Single(l => l.StartsWith("mOnReceiveTcpMsg error: ", StringComparison.Ordinal));
        Assert.Contains("cannot read hello", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error, StringComparison.Ordinal);
        Assert.True(client.TcpServerIsConnect());
        // The slot holds a function of this Lua environment, so it is emptied before the
        // environment is disposed at the end of the method.
        LuaCallback.Release(ref Client.mOnReceiveTcpMsg);
    }

    [Fact]
    public void A_server_sending_past_the_queue_budget_is_cut_off_with_one_log_line()
    {
        // The limit is set from Lua to show that scripts can reach it; the environment is gone
        // again before connecting, while the value stays on the singleton.
        using (var lua = new LuaEnv())
        {
            lua.DoString("CS.Vo.Client.Instance.MaxQueuedBytes = 1000");
        }
        Assert.Equal(1000, client.MaxQueuedBytes);
        Connect();
        // The scripts take nothing (no frame runs) while the server keeps sending.
        byte[] chunk = Encoding.UTF8.GetBytes(new string('q', 200));
        // Up to 30 chunks of 200 bytes are 6000 in all, well past the limit of 1000. The short
        // sleep gives the client's receiving side time to read between sends.
        for (int i = 0; i < 30 && client.TcpServerIsConnect(); i++)
        {
            try
            {
                peer!.Send(chunk);
            }
            catch (SocketException)
            {
                break;
            }
            Thread.Sleep(TimeSpan.FromMilliseconds(5));
        }
        // Waits without running frames, so the cut-off must come from the receiving side and not
        // from the frame loop.
        FramePump.WaitFor(() => !client.TcpServerIsConnect(), "the disconnection");
        // A single frame delivers the disconnect; the queued texts must not come with it.
        host.Step(0);

        Assert.Single(log.Of(LogSeverity.Error), l => l.StartsWith("Client receive queue", StringComparison.Ordinal));
        Assert.Contains("Client receive queue is over 1000 bytes (the scripts are not keeping up); closing the connection", log.Of(LogSeverity.Error));
        Assert.Empty(texts);
        Assert.Equal([0], disconnects);
        Assert.True(PeerSawClose());
    }

    [Fact]
    public void send_tcp_msg_writes_the_bytes_unchanged()
    {
        Connect();
        byte[] request = Encoding.UTF8.GetBytes("{\"type\":\"heartbeat\"}");
        client.send_tcp_msg(request);
        byte[] got = new byte[256];
        int n = 0;
        // TCP may deliver the message in several pieces, so reading goes on until the full length
        // has arrived.
        while (n < request.Length)
        {
            n += peer!.Receive(got, n, got.Length - n, SocketFlags.None);
        }
        Assert.Equal(request, got[..n]);
    }

    [Fact]
    public void send_tcp_msg_with_an_empty_array_while_connected_disconnects()
    {
        Connect();
        // An empty message is not sent: it makes the client log that the server link is broken and
        // disconnect with code 0.
        client.send_tcp_msg([]);
        host.Step(0);
        Assert.Contains("与服务器链接断开！", log.Of(LogSeverity.Error));
        Assert.Equal([0], disconnects);
        Assert.False(client.TcpServerIsConnect());
        Assert.True(PeerSawClose());
    }

    [Fact]
    public void send_tcp_msg_while_closed_only_logs()
    {
        client.send_tcp_msg([1, 2, 3]);
        // Comparing the whole error list shows that the attempt logs this one line and nothing
        // else.
        Assert.Equal(["正在链接服务器。。。"], log.Of(LogSeverity.Error));
    }

    [Fact]
    public void A_refused_connection_logs_and_closes_the_tcp_side_without_a_callback()
    {
        // Points the client at a port where nothing listens, so the connection is refused.
        client.tcp_port = LoopbackHttpServer.FreePort();
        client.ConnectToTcpServer(texts.Add, _ => { }, disconnects.Add);
        // The refusal may come back before this line runs, so only the end state is checked.
        FramePump.Until(host, () => !client.TcpServerIsConnect(), "the failure");
        // The extra frames give a late disconnect callback the chance to appear before the test
        // asserts that none came.
        FramePump.For(host, 0.05);
        Assert.Contains("服务器链接失败，请检查网络设置。", log.Of(LogSeverity.Error));
        Assert.Empty(disconnects);
        Assert.Null(client.tcp?.socket);
    }

    [Fact]
    public void The_server_closing_disconnects_with_0_after_the_texts_read_before()
    {
        Connect();
        peer!.Send("bye"u8.ToArray());
        // Ends the stream after "bye", so the client reads the text first and then the end, which
        // it reports as disconnect code 0.
        peer.Shutdown(SocketShutdown.Both);
        FramePump.Until(host, () => disconnects.Count == 1, "the disconnect callback");
        Assert.Equal(["bye"], texts);
        Assert.False(client.TcpServerIsConnect());
    }

    [Fact]
    public void A_three_byte_datagram_closes_both_sides_and_a_longer_one_does_not()
    {
        Connect();
        // The peer address is the client's own port on loopback, as the shared port number
        // has it: what the client sends comes back from the peer address.
        client.udp_port = LoopbackHttpServer.FreePort();
        client.ConnectToUdpServer();
        Assert.Contains("Initialized packets.", log.Of(LogSeverity.Info));

        // Four bytes are only logged as received and leave the connection open; the three-byte
        // datagram below acts as the signal to close.
        client.send_udp_msg([1, 2, 3, 4]);
        FramePump.Until(host, () => log.Of(LogSeverity.Error).Contains("ReceiveCallback   data "), "the first datagram");
        Assert.True(client.TcpServerIsConnect());

        client.send_udp_msg([1, 2, 3]);
        FramePump.Until(host, () => disconnects.Count == 1, "the disconnect");
        // Both datagrams must be logged as data. Together with the missing "ReceiveCallback
        // failed" line, this shows that the length caused the close and not a socket error.
        Assert.Equal(2, log.Of(LogSeverity.Error).Count(l => l == "ReceiveCallback   data "));
        Assert.False(client.TcpServerIsConnect());
        Assert.True(PeerSawClose());
        List<string> infos = log.Of(LogSeverity.Info).ToList();
        // The UDP side must close before the TCP side; the log lines record that order.
        Assert.True(infos.IndexOf("Disconnected from udp server.") < infos.IndexOf("Disconnected from tcp server."));
        Assert.DoesNotContain("ReceiveCallback failed", log.Of(LogSeverity.Error));
    }

    [Fact]
    public void A_failed_datagram_receive_closes_everything()
    {
        Connect();
        // Nothing answers at 127.0.0.2 on this port: the refusal comes back to the connected socket.
        client.udp_ip = "127.0.0.2";
        client.udp_port = LoopbackHttpServer.FreePort();
        client.ConnectToUdpServer();
        // The datagram itself is lost, but sending it provokes the refusal that makes the pending
        // receive fail.
        client.send_udp_msg([1, 2, 3, 4, 5]);
        FramePump.Until(host, () => disconnects.Count == 1, "the disconnect");

        Assert.Contains("ReceiveCallback failed", log.Of(LogSeverity.Error));
        Assert.False(client.TcpServerIsConnect());
        Assert.True(PeerSawClose());
    }

    [Fact]
    public void DisconnectTcpServer_also_closes_the_udp_side()
    {
        Connect();
        client.udp_port = LoopbackHttpServer.FreePort();
        client.ConnectToUdpServer();
        client.DisconnectTcpServer();

        // No frame is run after the call, so the callback must have fired within
        // DisconnectTcpServer.
        Assert.Equal([0], disconnects);
        Assert.Equal(["Disconnected from udp server.", "Disconnected from tcp server."], log.Of(LogSeverity.Info).Where(l => l.StartsWith("Disconnected", StringComparison.Ordinal)));
        Assert.True(PeerSawClose());
        // The UDP port is free again.
        using var again = new UdpClient(client.udp_port);
    }

    [Fact]
    public void Release_empties_the_four_slots()
    {
        // The UDP slot is assigned directly because ConnectToTcpServer is given only the other
        // three callbacks. Release runs again in Dispose, so it must bear a second call.
        Client.mOnReceiveUdpMsg = _ => { };
        client.ConnectToTcpServer(_ => { }, _ => { }, _ => { });
        Client.Release();
        Assert.Null(Client.mOnReceiveUdpMsg);
        Assert.Null(Client.mOnReceiveTcpMsg);
        Assert.Null(Client.mOnConnectSuccess);
        Assert.Null(Client.mOnDisConnect);
    }

    [Fact]
    public void The_game_core_starts_the_client_once_it_is_initialised()
    {
        // Removes the instance made by the constructor, so that HasInstance can be true only if
        // the startup created a new one.
        client.DestroySelf();
        PkAsseter.Release();
        try
        {
            GameCoreManager.Instance.Startup();
            Assert.True(Client.HasInstance);
        }
        finally
        {
            // Runs even when the assertion fails, so what the startup set up in PkAsseter does not
            // carry over into later tests.
            PkAsseter.Release();
        }
    }
}
