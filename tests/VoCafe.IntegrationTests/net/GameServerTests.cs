/*
 * Drives NetManager over a real loopback socket against the sample server and checks the JSON
 * messages that come back. InitializeAsync starts the server, hooks the static NetManager
 * callbacks and connects, so each test begins connected but not logged in. Request frames and
 * sends one message, FramePump.Until runs frames until the expected reply is there, and OfType
 * picks replies out of the shared messages list. Tests that expect a refusal send a heartbeat
 * afterwards and wait for its ack. The last tests go round NetManager: one uses a raw socket, the
 * others check the command-line parser.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Crema.Hosting;
using Vo;
using VoCafe.GameServer;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests.net;

/// <summary>The game-server connection against the sample game server, run in this process.</summary>
public sealed class GameServerTests : IAsyncLifetime
{
    private readonly HeadlessHost host = new();
    private readonly List<JsonElement> messages = new();
    private readonly List<int> codes = new();
    /// <summary>
    /// A concurrent queue, so the server may log from its own threads while a test reads the lines.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> serverLog = new();
    private GameServer.GameServer server = null!;
    private NetManager net = null!;

    public async ValueTask InitializeAsync()
    {
        server = new GameServer.GameServer(new GameServerOptions { Port = 0, OrderInterval = TimeSpan.FromMilliseconds(50) }) { Log = serverLog.Enqueue };
        server.Start();
        // Clone detaches the element from its JsonDocument, so the list can keep it for the whole
        // test.
        NetManager.NetManagerReceiveCallBack = text => messages.Add(JsonDocument.Parse(text).RootElement.Clone());
        // Both callbacks are set before Connect, so neither the connection code nor an early
        // message can be missed.
        NetManager.NetManagerConnectCallBack = codes.Add;
        net = NetManager.Instance;
        net.Connect("127.0.0.1", server.Port);
        FramePump.Until(host, () => codes.Count > 0, "the connection");
        // Exactly one code, 1, is expected for a connection that succeeded; a second report would
        // fail here too.
        Assert.Equal([1], codes);
        await ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        // The callbacks are static and would otherwise go on pointing at this test's lists when
        // the next test starts.
        NetManager.ReleaseCallbacks();
        host.Dispose();
        await server.DisposeAsync();
    }

    // Requests are framed by the scripts the same way the server frames its messages.
    private void Request(string json)
    {
        // The length in the frame counts UTF-8 bytes, not characters, and leaves out its own four
        // bytes. {"type":"heartbeat","seq":1} is 28 bytes, so its frame is 32 bytes long and
        // starts with 1C 00 00 00; a name such as 小明 takes six bytes for two characters.
        byte[] payload = Encoding.UTF8.GetBytes(json);
        byte[] frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        net.Send(frame);
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so a condition polled by FramePump.Until sees messages
    /// that arrived since the last poll.
    /// </summary>
    private IEnumerable<JsonElement> OfType(string type) => messages.Where(m => m.GetProperty("type").GetString() == type);

    [Fact]
    public void Login_is_welcomed_with_a_player_id_and_orders_follow()
    {
        Request("""{"type":"login","name":"小明"}""");
        FramePump.Until(host, () => OfType("order").Count() >= 3, "three orders");

        // The welcome has to be the very first message, ahead of the orders that are already
        // coming every 50 ms.
        JsonElement welcome = messages[0];
        Assert.Equal("welcome", welcome.GetProperty("type").GetString());
        Assert.Equal("小明", welcome.GetProperty("name").GetString());
        Assert.True(welcome.GetProperty("playerId").GetInt32() >= 1);
        List<JsonElement> orders = OfType("order").ToList();
        Assert.All(orders, o =>
        {
            Assert.Equal(["type", "id", "drink", "table"], o.EnumerateObject().Select(p => p.Name));
            Assert.Contains(o.GetProperty("drink").GetString(), CafeOrders.Menu);
            Assert.InRange(o.GetProperty("table").GetInt32(), 1, CafeOrders.TableCount);
        });
        List<int> ids = orders.Select(o => o.GetProperty("id").GetInt32()).ToList();
        // In order and without duplicates together mean strictly rising ids; gaps are allowed.
        Assert.Equal(ids.Order(), ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void A_logged_in_player_is_told_the_guests_of_a_day_the_same_each_time()
    {
        Request("""{"type":"login","name":"小明"}""");
        Request("""{"type":"day_plan","day":1}""");
        Request("""{"type":"day_plan","day":1}""");
        Request("""{"type":"day_plan","day":30}""");
        // Orders arrive between the plans because the player is logged in, so the wait counts
        // plans and not messages.
        FramePump.Until(host, () => OfType("day_plan").Count() == 3, "three plans");

        List<JsonElement> plans = OfType("day_plan").ToList();
        // Compares the raw JSON, so the order of the keys and the way numbers are written must
        // repeat as well as the values.
        Assert.Equal(plans[0].GetRawText(), plans[1].GetRawText());
        Assert.Equal([1, 1, 30], plans.Select(p => p.GetProperty("day").GetInt32()));
        int[] counts = plans.Select(p => p.GetProperty("orders").GetArrayLength()).ToArray();
        Assert.Equal(DayPlans.FirstDayGuests, counts[0]);
        Assert.Equal(DayPlans.MostGuests, counts[2]);
        foreach (JsonElement plan in plans)
        {
            List<JsonElement> orders = plan.GetProperty("orders").EnumerateArray().ToList();
            Assert.Equal(Enumerable.Range(1, orders.Count), orders.Select(o => o.GetProperty("guest").GetInt32()));
            Assert.All(orders, o =>
            {
                Assert.Equal(["guest", "drink", "arrive"], o.EnumerateObject().Select(p => p.Name));
                Assert.Contains(o.GetProperty("drink").GetString(), DayPlans.Drinks);
            });
            List<double> arrivals = orders.Select(o => o.GetProperty("arrive").GetDouble()).ToList();
            Assert.Equal(2, arrivals[0]);
            // Arrivals may be equal but never go back.
            Assert.Equal(arrivals.Order(), arrivals);
        }
    }

    /// <summary>
    /// The days 0 and 100001 lie just outside the two ends of the allowed range. A day sent as the
    /// text "3" and a missing day get the same answer as a number out of range.
    /// </summary>
    [Theory]
    [InlineData(false, """{"type":"day_plan","day":3}""", "log in before asking for a day plan")]
    [InlineData(true, """{"type":"day_plan","day":0}""", "a day plan needs a day from 1 to 100000")]
    [InlineData(true, """{"type":"day_plan","day":100001}""", "a day plan needs a day from 1 to 100000")]
    [InlineData(true, """{"type":"day_plan","day":"3"}""", "a day plan needs a day from 1 to 100000")]
    [InlineData(true, """{"type":"day_plan"}""", "a day plan needs a day from 1 to 100000")]
    public void A_day_plan_refused_says_so_and_names_the_request(bool loggedIn, string request, string error)
    {
        if (loggedIn)
        {
            Request("""{"type":"login","name":"小明"}""");
        }
        Request(request);
        // Works as a fence: the test relies on the server answering one connection in order, so
        // once the ack is here the reply to the request before it is here too. Only then do Single
        // and Empty say anything.
        Request("""{"type":"heartbeat","seq":1}""");
        FramePump.Until(host, () => OfType("heartbeat_ack").Any(), "the ack");

        JsonElement refused = OfType("error").Single();
        Assert.Equal(error, refused.GetProperty("message").GetString());
        Assert.Equal("day_plan", refused.GetProperty("request").GetString());
        Assert.Empty(OfType("day_plan"));
    }

    [Fact]
    public void A_heartbeat_is_acknowledged_with_its_number()
    {
        Request("""{"type":"heartbeat","seq":41}""");
        FramePump.Until(host, () => OfType("heartbeat_ack").Any(), "the ack");
        Assert.Equal(41, OfType("heartbeat_ack").Single().GetProperty("seq").GetInt32());
        // This client never logged in, so no orders may have been sent to it.
        Assert.Empty(OfType("order"));
    }

    [Theory]
    [InlineData("""{"type":"login","name":""}""", "a login needs a player name of 1 to 32 characters")]
    [InlineData("""{"type":"dance"}""", "unknown request type \"dance\"")]
    [InlineData("""{"name":"x"}""", "a request needs a \"type\"")]
    [InlineData("""{"type":"flood","count":-5}""", "a flood needs a count from 0 to 1000000")]
    public void Bad_requests_get_an_error_and_the_connection_stays(string request, string error)
    {
        Request(request);
        Request("""{"type":"heartbeat","seq":1}""");
        FramePump.Until(host, () => OfType("heartbeat_ack").Any(), "the ack");
        Assert.Equal(error, OfType("error").Single().GetProperty("message").GetString());
        // The ack shows that the server still reads this connection after the error; this checks
        // that the client kept it open as well.
        Assert.True(net.IsConnect());
    }

    /// <summary>
    /// The repeated key may be at the top level or inside a nested object, as the third case shows
    /// with "k".
    /// </summary>
    [Theory]
    [InlineData("""{"type":"login","type":"heartbeat"}""", "type")]
    [InlineData("""{"type":"heartbeat","seq":1,"seq":2}""", "seq")]
    [InlineData("""{"type":"login","name":"a","extra":{"k":1,"k":2}}""", "k")]
    public void A_request_with_a_repeated_key_gets_an_error_and_a_log_line_and_the_connection_stays(string request, string key)
    {
        Request(request);
        Request("""{"type":"heartbeat","seq":7}""");
        FramePump.Until(host, () => OfType("heartbeat_ack").Any(), "the ack");

        string error = OfType("error").Single().GetProperty("message").GetString()!;
        Assert.StartsWith("bad request: ", error, StringComparison.Ordinal);
        Assert.Contains($"'{key}'", error, StringComparison.Ordinal);
        Assert.Contains(serverLog, l => l.Contains("sent a bad request", StringComparison.Ordinal) && l.Contains($"'{key}'", StringComparison.Ordinal));
        // Apart from its repeated key the third request is a valid login, so a welcome here would
        // mean that the request was acted on in spite of the error.
        Assert.Empty(OfType("welcome"));
        Assert.True(net.IsConnect());
    }

    [Fact]
    public void A_hundred_thousand_frames_arrive_in_order_with_a_bounded_buffer()
    {
        const int count = 100_000;
        var seqs = new List<int>(count);
        int largestBuffer = 0;
        int? end = null;
        // Replaces the callback from InitializeAsync, so flood messages no longer go into the
        // messages list.
        NetManager.NetManagerReceiveCallBack = text =>
        {
            // Parsed by hand: a JSON document per message would dominate this test.
            if (text.StartsWith("{\"type\":\"flood\",\"seq\":", StringComparison.Ordinal))
            {
                // The prefix is 22 characters long and the closing brace is one more, which leaves
                // length - 23 digits. {"type":"flood","seq":41} has 25 characters, so the slice is
                // the two characters "41".
                seqs.Add(int.Parse(text.AsSpan(22, text.Length - 23), provider: System.Globalization.CultureInfo.InvariantCulture));
            }
            else if (text.Contains("flood_end", StringComparison.Ordinal))
            {
                end = JsonDocument.Parse(text).RootElement.GetProperty("count").GetInt32();
            }
        };

        Request($$"""{"type":"flood","count":{{count}}}""");
        FramePump.Until(host, () =>
        {
            // Sampled at every poll, because the size after the flood alone could miss a peak in
            // the middle of it.
            largestBuffer = Math.Max(largestBuffer, net.BufferCapacity);
            return end is not null;
        }, "the end of the flood", 120);

        Assert.Equal(count, end);
        Assert.Equal(count, seqs.Count);
        // The server numbers from 1 while the list starts at 0, so seqs[0] must be 1 and
        // seqs[99999] must be 100000. The loop stops at the first message out of place and names
        // it.
        for (int i = 0; i < count; i++)
        {
            if (seqs[i] != i + 1)
            {
                Assert.Fail($"message {i} carries seq {seqs[i]}");
            }
        }
        // One read plus the incomplete tail of a small frame: never more than a few reads' worth.
        Assert.True(largestBuffer <= 32 * 1024, $"accumulation buffer grew to {largestBuffer} bytes");
        // Nothing may be left half read in the buffer or waiting in the queue once the end message
        // has been delivered.
        Assert.Equal(0, net.PendingBytes);
        Assert.Equal(0, net.QueuedCount);
    }

    [Fact]
    public void The_server_closes_a_client_that_sends_a_broken_length()
    {
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        raw.Connect(IPAddress.Loopback, server.Port);
        // Read as a little-endian 32-bit length these four bytes are -1, which no frame can have.
        raw.Send([0xFF, 0xFF, 0xFF, 0xFF]);
        raw.ReceiveTimeout = 5000;
        // Receive returns 0 when the other side has closed the connection in the normal way. If
        // nothing happens within five seconds it throws and the test fails.
        Assert.Equal(0, raw.Receive(new byte[16]));
    }

    /// <summary>
    /// Parse returns null for a refused command line and puts the reason in the out parameter. The
    /// cases cover values of the wrong kind, values out of range, an option without its value and
    /// an unknown option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "abc" }, "--port: \"abc\" is not a port number from 0 to 65535")]
    [InlineData(new[] { "--port", "70000" }, "--port: \"70000\" is not a port number from 0 to 65535")]
    [InlineData(new[] { "--address", "localhost" }, "--address: \"localhost\" is not a numeric IPv4 or IPv6 address")]
    [InlineData(new[] { "--order-interval", "0" }, "--order-interval: \"0\" is not a number of seconds from 0.01 to 3600")]
    [InlineData(new[] { "--day-plan-delay", "-1" }, "--day-plan-delay: \"-1\" is not a number of seconds from 0 to 3600")]
    [InlineData(new[] { "--port" }, "--port needs a value")]
    [InlineData(new[] { "--loud", "1" }, "unknown option --loud")]
    public void The_command_line_refuses_bad_options_clearly(string[] args, string problem)
    {
        Assert.Null(Program.Parse(args, out string? said));
        Assert.Equal(problem, said);
    }

    [Fact]
    public void The_command_line_defaults_to_loopback()
    {
        GameServerOptions options = Program.Parse(["--port", "27200", "--order-interval", "1.5", "--day-plan-delay", "4"], out string? problem)!;
        Assert.Null(problem);
        // No --address is passed, so this is the default: only this machine can reach the server
        // unless another address is asked for.
        Assert.Equal(IPAddress.Loopback, options.Address);
        Assert.Equal(27200, options.Port);
        Assert.Equal(TimeSpan.FromSeconds(1.5), options.OrderInterval);
        Assert.Equal(TimeSpan.FromSeconds(4), options.DayPlanDelay);
    }
}
