/*
 * Runs NetManager against a real TCP peer on the loopback address and checks its status, its
 * connect codes, its message queue and its log. Received bytes are turned into queued messages
 * without any frame running, while the callbacks run when the headless host steps a frame. The
 * tests use that split: FramePump.WaitFor waits without stepping, so messages pile up in the
 * queue, and Step or FramePump.Until lets them be delivered. Most tests begin with
 * ConnectAndAccept, which leaves the accepted socket in peer and code 1 in codes. The callbacks
 * are static slots, set in the constructor and released in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using Core;
using Crema.Diagnostics;
using Crema.Hosting;
using Vo;
using VoCafe.Script.Binding;
using VoCafe.Testing;

namespace VoCafe.Tests.net;

/// <summary>The framed game-server connection against a real socket peer on loopback.</summary>
public sealed class NetManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeps the frame number with each text, so a test can tell whether two messages were
    /// delivered in the same frame.
    /// </summary>
    private readonly List<(string Text, int Frame)> received = new();
    /// <summary>
    /// Codes as the connect callback got them: 1 for connected, 2 for a failed attempt, 3 for no
    /// answer in time.
    /// </summary>
    private readonly List<int> codes = new();
    private readonly NetManager net;
    private Socket? peer;

    public NetManagerTests()
    {
        Log.logLevelType = Log.LogLevelType.All;
        listener.Start();
        NetManager.NetManagerReceiveCallBack = text => received.Add((text, host.World.Timing.FrameCount));
        NetManager.NetManagerConnectCallBack = codes.Add;
        // Read last, when the host from the field initializer exists and both callbacks are in
        // place.
        net = NetManager.Instance;
    }

    public void Dispose()
    {
        // Both slots are emptied first, so closing the host and the sockets cannot call back into
        // this test's lists.
        NetManager.ReleaseCallbacks();
        host.Dispose();
        peer?.Dispose();
        listener.Stop();
        log.Dispose();
    }

    /// <summary>
    /// The listener binds to port 0, which lets the system choose a free port; the real number is
    /// known only after Start.
    /// </summary>
    private int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    private List<string> Texts => received.Select(r => r.Text).ToList();

    private Socket ConnectAndAccept()
    {
        // The attempt has to start before AcceptSocket, which blocks until a connection is there.
        // Code 1 arrives only through a stepped frame, hence the pump afterwards.
        net.Connect("127.0.0.1", Port);
        peer = listener.AcceptSocket();
        FramePump.Until(host, () => codes.Contains(1), "code 1");
        return peer;
    }

    private bool PeerSawClose()
    {
        // A read of 0 bytes is how TCP reports an orderly close; data still waiting to be read
        // would make this false. The limit keeps the read from blocking forever.
        peer!.ReceiveTimeout = 5000;
        try
        {
            return peer.Receive(new byte[16]) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    [Fact]
    public void Connecting_logs_reports_1_and_delivers_two_frames_of_one_read_in_one_frame()
    {
        ConnectAndAccept();
        peer!.Send(Frames.Of("{\"type\":\"welcome\"}", "第二条"));
        FramePump.Until(host, () => received.Count == 2, "two messages");

        Assert.Equal(["{\"type\":\"welcome\"}", "第二条"], Texts);
        // Both frames came in one read, and one stepped frame delivered both instead of one
        // message per frame.
        Assert.Equal(received[0].Frame, received[1].Frame);
        Assert.Equal([1], codes);
        Assert.Equal(NetManager.NetStatus.ConnectedOK, net.status);
        Assert.True(net.IsConnect());
        Assert.Equal("127.0.0.1", net.IP);
        Assert.Equal(Port, net.Port);
        Assert.Equal([$"NetManager Connect : ip is 127.0.0.1 , port is {Port}", "NetManager Connect OK"], log.Of(LogSeverity.Info));
    }

    private static readonly string[] SplitStream = ["你好, café", "拿铁"];

    public static TheoryData<int> SplitPoints()
    {
        var data = new TheoryData<int>();
        // 17 and 10 bytes make 27, so the cuts run from 1 to 26 and fall inside both headers,
        // inside both texts and on the border between the frames.
        int total = SplitStream.Sum(Frames.Size);
        for (int cut = 1; cut < total; cut++)
        {
            data.Add(cut);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SplitPoints))]
    public void A_stream_cut_anywhere_gives_the_same_messages(int cut)
    {
        ConnectAndAccept();
        byte[] stream = Frames.Of(SplitStream);
        int firstSize = Frames.Size(SplitStream[0]);

        peer!.Send(stream, 0, cut, SocketFlags.None);
        // The first part must have been read on its own before the rest is sent.
        int whole = cut >= firstSize ? 1 : 0;
        // Bytes left over after the whole frames. A cut at 20 completes the first frame of 17 and
        // leaves 3 pending; a cut at 9 completes none and leaves 9.
        long tail = cut - whole * firstSize;
        // Waiting for the exact pending count proves that the first part was read by itself.
        // Without it the system could join both sends into one read, and the cut would not be
        // tested.
        FramePump.Until(host, () => received.Count == whole && net.PendingBytes == tail, "the first part");
        peer.Send(stream, cut, stream.Length - cut, SocketFlags.None);
        FramePump.Until(host, () => received.Count == 2, "both messages");

        Assert.Equal(SplitStream, Texts);
        Assert.Equal(0, net.PendingBytes);
    }

    [Fact]
    public void Hundreds_of_frames_in_one_write_arrive_in_order()
    {
        ConnectAndAccept();
        string[] texts = Enumerable.Range(1, 700).Select(i => $"order {i}").ToArray();
        byte[] stream = Frames.Of(texts);
        // The 700 frames take 8992 bytes in total.
        Assert.True(stream.Length > 8192, "the batch should span more than one read");
        peer!.Send(stream);
        FramePump.Until(host, () => received.Count == texts.Length, "every message");
        Assert.Equal(texts, Texts);
    }

    [Fact]
    public void A_zero_length_frame_is_an_empty_message()
    {
        ConnectAndAccept();
        peer!.Send(Frames.Of("", "after"));
        FramePump.Until(host, () => received.Count == 2, "two messages");
        Assert.Equal(["", "after"], Texts);
    }

    [Fact]
    public void A_large_frame_arrives_whole_and_its_memory_is_given_back()
    {
        ConnectAndAccept();
        string big = new('咖', 400_000);
        peer!.Send(Frames.Of(big, "small"));
        FramePump.Until(host, () => received.Count == 2, "both messages");
        Assert.Equal(big, received[0].Text);
        Assert.Equal("small", received[1].Text);
        // The message is 1,200,000 bytes, so a capacity of at most 64 KB shows that the connection
        // did not hold on to a buffer of that size.
        Assert.True(net.BufferCapacity <= 64 * 1024, $"capacity {net.BufferCapacity}");
    }

    [Fact]
    public void Without_a_receive_callback_messages_are_dropped_not_kept()
    {
        ConnectAndAccept();
        NetManager.NetManagerReceiveCallBack = null;
        peer!.Send(Frames.Of("a", "b", "c"));
        FramePump.WaitFor(() => net.QueuedCount == 3, "three queued messages");
        // With no callback set, one frame still empties the queue.
        host.Step(0);
        Assert.Equal(0, net.QueuedCount);

        NetManager.NetManagerReceiveCallBack = text => received.Add((text, 0));
        peer.Send(Frames.Of("d"));
        FramePump.Until(host, () => received.Count == 1, "the next message");
        // Only "d" arrives: the three earlier messages were discarded and are not replayed once a
        // callback is set.
        Assert.Equal(["d"], Texts);
    }

    [Fact]
    public void A_code_posted_without_a_connect_callback_is_dropped()
    {
        NetManager.NetManagerConnectCallBack = null;
        net.Connect("127.0.0.1", Port);
        peer = listener.AcceptSocket();
        FramePump.Until(host, () => net.status == NetManager.NetStatus.ConnectedOK, "the connection");
        // Gives the posted code a frame to be delivered in while the slot is still null, so the
        // callback set next has nothing left to receive.
        host.Step(0);
        NetManager.NetManagerConnectCallBack = codes.Add;
        host.Step(0);
        Assert.Empty(codes);
    }

    [Fact]
    public void A_failing_script_callback_is_logged_with_its_traceback_and_the_next_message_still_arrives()
    {
        using var lua = new LuaEnv();
        lua.DoString("""
            Got = {}
            CS.Vo.NetManager.NetManagerReceiveCallBack = function(text)
                if string.sub(text, 1, 4) == "boom" then
                    error("cannot read " .. text)
                end
                Got[#Got + 1] = text
            end
            """);
        ConnectAndAccept();
        peer!.Send(Frames.Of("boom 1", "next", "boom 2", "after"));
        // All four must be queued before the step, so that both failures fall into the same frame
        // and the second is only counted.
        FramePump.WaitFor(() => net.QueuedCount == 4, "four queued messages");

        host.Step(0);

        Assert.Equal(["next", "after"], lua.DoString("return Got[1], Got[2]"));
        Assert.Equal(0, net.QueuedCount);
        IReadOnlyList<string> errors = log.Of(LogSeverity.Error);
        // The first failure of a frame is logged in full with its traceback; later ones are summed
        // up in one closing line, here "1 more times" for "boom 2".
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("NetManagerReceiveCallBack error: ", errors[0], StringComparison.Ordinal);
        Assert.Contains("cannot read boom 1", errors[0], StringComparison.Ordinal);
        Assert.Contains("stack traceback:", errors[0], StringComparison.Ordinal);
        Assert.Equal("NetManagerReceiveCallBack failed 1 more times in this frame", errors[1]);
        Assert.True(net.IsConnect());
        // The slot holds a Lua function, so it is released while the LuaEnv that owns it still
        // exists; the using disposes that at the end of the method.
        LuaCallback.Release(ref NetManager.NetManagerReceiveCallBack);
    }

    [Fact]
    public void A_failing_connect_callback_is_logged_and_the_messages_still_arrive()
    {
        NetManager.NetManagerConnectCallBack = code =>
        {
            codes.Add(code);
            // Thrown after the code is recorded, so ConnectAndAccept still sees code 1 and the
            // test can go on to the message.
            throw new InvalidOperationException("script error");
        };
        ConnectAndAccept();
        peer!.Send(Frames.Of("welcome"));
        FramePump.Until(host, () => received.Count == 1, "the message");
        Assert.Contains(log.Of(LogSeverity.Error), l => l.StartsWith("NetManagerConnectCallBack error: script error", StringComparison.Ordinal));
    }

    [Fact]
    public void Messages_arriving_while_a_callback_runs_are_queued_without_waiting_for_it()
    {
        bool queuedMeanwhile = false;
        NetManager.NetManagerReceiveCallBack = text =>
        {
            received.Add((text, 0));
            if (text == "first")
            {
                peer!.Send(Frames.Of("second"));
                try
                {
                    // Waits inside the callback, where no further frame can run, so only a
                    // receiving thread that is not blocked by the callback can raise the count. It
                    // is 1 and not 2 because "first" left the queue before its callback ran.
                    FramePump.WaitFor(() => net.QueuedCount == 1, "the second message", 5);
                    queuedMeanwhile = true;
                }
                catch (TimeoutException)
                {
                    // The socket thread was kept waiting for the callback.
                }
            }
        };
        ConnectAndAccept();
        peer!.Send(Frames.Of("first"));
        FramePump.Until(host, () => received.Count == 2, "both messages");
        Assert.True(queuedMeanwhile, "the socket thread could not queue while the script ran");
        Assert.Equal(["first", "second"], Texts);
    }

    [Fact]
    public void A_server_sending_past_the_queue_budget_is_cut_off_with_one_log_line()
    {
        using (var lua = new LuaEnv())
        {
            // Sets the budget through Lua to show that scripts can reach the property; the
            // assertion below reads the same instance from C#.
            lua.DoString("CS.Vo.NetManager.Instance.MaxQueuedBytes = 1000");
        }
        Assert.Equal(1000, net.MaxQueuedBytes);
        ConnectAndAccept();
        // The scripts take nothing (no frame runs) while the server keeps sending.
        string text = new('q', 100);
        // Each round offers 200 bytes of text, so about five rounds pass the budget of 1000. The
        // bound of 30 ends the loop even if the connection never closes.
        for (int i = 0; i < 30 && net.status == NetManager.NetStatus.ConnectedOK; i++)
        {
            try
            {
                peer!.Send(Frames.Of(text, text));
            }
            catch (SocketException)
            {
                // Once the client has closed its side, a further send from the peer can fail; that
                // is the expected end of the loop.
                break;
            }
            Thread.Sleep(TimeSpan.FromMilliseconds(5));
        }
        // No frame is stepped here, so the cut-off must come from the receiving side and not from
        // the delivery.
        FramePump.WaitFor(() => net.status == NetManager.NetStatus.Disconnected, "the disconnection");

        Assert.Equal(["NetManager receive queue is over 1000 bytes (the scripts are not keeping up); closing the connection"], log.Of(LogSeverity.Error));
        Assert.Equal(0, net.QueuedCount);
        Assert.True(PeerSawClose());
        // The queue was emptied with the connection, so a later frame delivers none of the
        // messages that had been accepted before the cut-off.
        host.Step(0);
        Assert.Empty(received);
    }

    [Fact]
    public void Within_the_budget_every_message_waits_for_the_scripts()
    {
        net.MaxQueuedBytes = 1000;
        ConnectAndAccept();
        // Nine texts of 100 bytes make 900, just under the budget, with a different letter each so
        // that the order can be checked.
        string[] texts = Enumerable.Range(0, 9).Select(i => new string((char)('a' + i), 100)).ToArray();
        peer!.Send(Frames.Of(texts));
        FramePump.WaitFor(() => net.QueuedCount == texts.Length, "nine queued messages");
        host.Step(0);
        Assert.Equal(texts, Texts);
        Assert.True(net.IsConnect());
    }

    [Fact]
    public void A_refused_connection_reports_2()
    {
        net.Connect("127.0.0.1", LoopbackHttpServer.FreePort());
        FramePump.Until(host, () => codes.Count > 0, "a code");
        Assert.Equal([2], codes);
        Assert.Equal(NetManager.NetStatus.ConnectedFail, net.status);
        Assert.Contains("NetManager Connect Fail", log.Of(LogSeverity.Info));
    }

    /// <summary>
    /// Only a literal IP address is accepted: "localhost" is not looked up. 70000 is above the
    /// highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData("not-an-address", 1000)]
    [InlineData("localhost", 1000)]
    [InlineData("", 1000)]
    [InlineData("127.0.0.1", 70000)]
    public void A_bad_address_logs_the_exception_and_reports_2(string ip, int port)
    {
        net.Connect(ip, port);
        // The status has already changed when Connect returns, but the code waits for the next
        // frame.
        Assert.Equal(NetManager.NetStatus.ConnectedFail, net.status);
        host.Step(0);
        Assert.Equal([2], codes);
        Assert.NotEmpty(log.Of(LogSeverity.Error));
        Assert.Contains("NetManager Connect Fail", log.Of(LogSeverity.Info));
    }

    [Fact]
    public void No_answer_for_five_seconds_reports_3_and_a_late_connection_then_reports_1()
    {
        // A listener whose one-connection queue is taken: the kernel drops our connection
        // request until the queue has room again, then the retried request gets through.
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(full.LocalEndPoint!);

        net.Connect("127.0.0.1", ((IPEndPoint)full.LocalEndPoint!).Port);
        FramePump.For(host, 0.2);
        if (net.status != NetManager.NetStatus.Connecting)
        {
            // The test needs an attempt that stays unanswered. Where the system completes or
            // refuses it anyway, there is no timeout to observe.
            Assert.Skip("this kernel completed a connection to a listener with a full queue");
        }

        // 4.75 and 0.25 seconds stand on either side of the five second limit. The extra step
        // would deliver a code posted too early.
        FramePump.Advance(host, 4.75);
        host.Step(0);
        Assert.Empty(codes);
        FramePump.Advance(host, 0.25);
        // The watch runs with the routines, after this frame's delivery: the code arrives next frame.
        host.Step(0);
        Assert.Equal([3], codes);
        Assert.Equal(NetManager.NetStatus.ConnectedFail, net.status);
        Assert.Contains("NetManager Connect Timeout", log.Of(LogSeverity.Info));

        using Socket first = full.Accept();
        // The socket accepted above belongs to the filler, and taking it frees the queue. The
        // client's request gets through only when the system sends it again, with growing pauses,
        // hence the long limit of 30 seconds.
        FramePump.Until(host, () => codes.Count == 2, "the late connection", 30);
        // The timeout only reported a failure and did not abandon the attempt: the same connection
        // still reports 1 and moves the status from ConnectedFail to ConnectedOK.
        Assert.Equal([3, 1], codes);
        Assert.Equal(NetManager.NetStatus.ConnectedOK, net.status);

        using Socket late = full.Accept();
        late.Send(Frames.Of("迟到的欢迎"));
        FramePump.Until(host, () => received.Count == 1, "a message on the late connection");
        Assert.Equal(["迟到的欢迎"], Texts);
    }

    [Fact]
    public void The_server_closing_leaves_Disconnected_without_a_code()
    {
        ConnectAndAccept();
        peer!.Shutdown(SocketShutdown.Both);
        peer.Close();
        FramePump.Until(host, () => net.status == NetManager.NetStatus.Disconnected, "the disconnection");
        FramePump.For(host, 0.1);
        // Only the code from connecting is there. A script learns of the closing through status or
        // IsConnect, not through the callback.
        Assert.Equal([1], codes);
        Assert.False(net.IsConnect());
        Assert.Contains("NetManager Disconnect", log.Of(LogSeverity.Info));
    }

    [Fact]
    public void Send_writes_exactly_the_given_bytes_when_connected()
    {
        ConnectAndAccept();
        // The caller builds the whole frame: 5 as a little-endian length, then "hello". Send adds
        // no header of its own.
        byte[] request = [5, 0, 0, 0, (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o'];
        net.Send(request);
        byte[] got = new byte[64];
        peer!.ReceiveTimeout = 5000;
        int n = 0;
        // TCP may hand over the bytes in several pieces, so reading goes on until the full length
        // is there.
        while (n < request.Length)
        {
            n += peer.Receive(got, n, got.Length - n, SocketFlags.None);
        }
        Assert.Equal(request, got[..n]);
    }

    [Fact]
    public void Send_of_nothing_or_while_not_connected_sends_nothing_and_logs_nothing()
    {
        // Called before any Connect, so there is no socket yet; it must return quietly.
        net.Send([1, 2, 3]);
        ConnectAndAccept();
        // Counted after connecting, so the connection's own log lines do not disturb the
        // comparison.
        int linesBefore = log.Lines.Count;
        net.Send(null);
        net.Send([]);
        Assert.Equal(linesBefore, log.Lines.Count);
        net.Disconnect();
        net.Send([1, 2, 3]);
        // The peer's first read finds the close and no data, which shows that none of the sends
        // above put a byte on the wire.
        Assert.True(PeerSawClose());
    }

    [Fact]
    public void Send_while_connecting_sends_nothing_and_logs_nothing()
    {
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Takes the listener's only queue place, so the attempt below gets no answer and the
        // status stays at Connecting during the send.
        filler.Connect(full.LocalEndPoint!);
        net.Connect("127.0.0.1", ((IPEndPoint)full.LocalEndPoint!).Port);
        Assert.Equal(NetManager.NetStatus.Connecting, net.status);
        int linesBefore = log.Lines.Count;
        net.Send([1, 2, 3]);
        Assert.Equal(linesBefore, log.Lines.Count);
    }

    /// <summary>
    /// Covers both signs and the border: one past the default limit, and 101 against a limit
    /// lowered to 100. A null limit leaves the property alone.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(int.MinValue, null)]
    [InlineData(NetManager.DefaultMaxFrameLength + 1, null)]
    [InlineData(int.MaxValue, null)]
    [InlineData(101, 100)]
    public void A_malformed_length_is_logged_and_closes_the_connection(int length, int? limit)
    {
        if (limit is int max)
        {
            net.MaxFrameLength = max;
        }
        ConnectAndAccept();
        // A sound frame comes first and stray bytes follow the bad length, all in one write.
        peer!.Send([.. Frames.Of("before"), .. Frames.Length(length), .. "xyz"u8.ToArray()]);
        FramePump.Until(host, () => net.status == NetManager.NetStatus.Disconnected, "the disconnection");

        Assert.Contains(log.Of(LogSeverity.Error), l => l.StartsWith($"NetManager frame length {length} is outside 0..", StringComparison.Ordinal));
        Assert.True(PeerSawClose());
        host.Step(0);
        // "before" was a valid message but is dropped together with the connection, as is
        // everything else still queued.
        Assert.Empty(received);
        Assert.Equal(0, net.QueuedCount);
    }

    [Fact]
    public void A_length_at_the_limit_is_accepted()
    {
        net.MaxFrameLength = 100;
        ConnectAndAccept();
        // Exactly 100 one-byte characters, the counterpart of the refused 101 above.
        string text = new('a', 100);
        peer!.Send(Frames.Of(text));
        FramePump.Until(host, () => received.Count == 1, "the message");
        Assert.Equal(text, received[0].Text);
    }

    [Fact]
    public void Disconnect_closes_once_and_drops_what_is_still_queued()
    {
        ConnectAndAccept();
        NetManager.NetManagerReceiveCallBack = null;
        peer!.Send(Frames.Of("late"));
        FramePump.WaitFor(() => net.QueuedCount == 1, "a queued message");
        // The recording callback is back before Disconnect, so the empty list below means that the
        // message was dropped from the queue, not that nobody was listening.
        NetManager.NetManagerReceiveCallBack = text => received.Add((text, 0));

        net.Disconnect();
        // The second call finds no open connection and does no harm, but it writes the log line
        // again, which gives the count of 2 below.
        net.Disconnect();
        host.Step(0);

        Assert.Empty(received);
        Assert.Equal(NetManager.NetStatus.Disconnected, net.status);
        Assert.True(PeerSawClose());
        Assert.Equal(2, log.Of(LogSeverity.Info).Count(l => l == "NetManager Disconnect"));
        Assert.Equal([1], codes);
    }

    [Fact]
    public void A_second_connect_closes_the_open_connection_first()
    {
        Socket old = ConnectAndAccept();
        NetManager.NetManagerReceiveCallBack = null;
        old.Send(Frames.Of("from the old server"));
        FramePump.WaitFor(() => net.QueuedCount == 1, "a queued message");
        NetManager.NetManagerReceiveCallBack = text => received.Add((text, 0));

        using var second = new TcpListener(IPAddress.Loopback, 0);
        second.Start();
        net.Connect("127.0.0.1", ((IPEndPoint)second.LocalEndpoint).Port);
        // The field peer still refers to the old socket here, since the new one is kept in a local
        // variable.
        Assert.True(PeerSawClose());
        using Socket fresh = second.AcceptSocket();
        FramePump.Until(host, () => codes.Count == 2, "the second connection");
        fresh.Send(Frames.Of("from the new server"));
        FramePump.Until(host, () => received.Count == 1, "a message");

        Assert.Equal([1, 1], codes);
        // The message queued from the first server must not surface on the new connection,
        // although a recording callback was in place before the switch.
        Assert.Equal(["from the new server"], Texts);
        Assert.Contains("NetManager Disconnect", log.Of(LogSeverity.Info));
    }

    [Fact]
    public void A_receive_callback_may_connect_elsewhere_and_the_old_messages_are_dropped()
    {
        using var second = new TcpListener(IPAddress.Loopback, 0);
        second.Start();
        NetManager.NetManagerReceiveCallBack = text =>
        {
            received.Add((text, 0));
            // Reconnects in the middle of a delivery, which clears the queue that is being worked
            // through.
            net.Connect("127.0.0.1", ((IPEndPoint)second.LocalEndpoint).Port);
        };
        ConnectAndAccept();
        peer!.Send(Frames.Of("go elsewhere", "stale 1", "stale 2"));
        FramePump.WaitFor(() => net.QueuedCount == 3, "three queued messages");
        // All three messages are queued before this single step, so the two stale ones would be
        // delivered here if Connect had not dropped them.
        host.Step(0);

        Assert.Equal(["go elsewhere"], Texts);
        Assert.Equal(0, net.QueuedCount);
        Assert.DoesNotContain(log.Of(LogSeverity.Error), l => l.Contains("Exception", StringComparison.Ordinal));
        using Socket fresh = second.AcceptSocket();
        FramePump.Until(host, () => codes.Count == 2, "the second connection");
        Assert.Equal([1, 1], codes);
    }

    [Fact]
    public void Quitting_the_application_closes_the_connection()
    {
        ConnectAndAccept();
        host.World.Quit();
        // Holds as soon as Quit returns, with no further frame.
        Assert.Equal(NetManager.NetStatus.Disconnected, net.status);
        Assert.True(PeerSawClose());
    }

    [Fact]
    public void ReleaseCallbacks_empties_both_slots()
    {
        NetManager.ReleaseCallbacks();
        Assert.Null(NetManager.NetManagerConnectCallBack);
        Assert.Null(NetManager.NetManagerReceiveCallBack);
    }
}
