/*
 * Compares the guests a running game gets from its Lua day-plan module with two answers worked out
 * in C#: the server's own plan and a copy of the offline formula. AskFor runs a Lua chunk whose
 * callback appends one text line per answer to the Lua global Answers; AnswerCount and Answer read
 * that table back, and Plan puts the C# side into the same text form. Tests with a server begin
 * with StartOnline, which returns only once the title screen reports the login. Game time moves
 * when a test pumps frames, so an answer from the server can only be seen after pumping.
 */
using System.Globalization;
using VoCafe.GameServer;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests.net;

/// <summary>The day's guests asked of the sample game server by the game's own DayPlan, as the
/// café floor asks for them, and the offline plan when the server cannot help.</summary>
public sealed class DayPlanServerTests : IAsyncDisposable
{
    private HeadlessGame? game;
    private GameServer.GameServer? server;

    // The Lua chunk that asks for a day and writes each answer as "guest:drink:arrive" lines.
    private const string Ask = """
        Answers = Answers or {{}}
        require("cafe.DayPlan").Get({0}, function(orders)
            local parts = {{}}
            for _, o in ipairs(orders) do
                parts[#parts + 1] = string.format("%d:%s:%g", o.guest, o.drink, o.arrive)
            end
            Answers[#Answers + 1] = table.concat(parts, " ")
        end)
        """;

    private void AskFor(int day) => game!.Lua(string.Format(CultureInfo.InvariantCulture, Ask, day));

    /// <summary>
    /// Answers is nil until the first AskFor has run, so the chunk counts an empty table in that
    /// case and gives 0.
    /// </summary>
    private long AnswerCount => (long)game!.Lua("return #(Answers or {})")!;

    /// <summary>
    /// Lua tables count from 1, so the first answer is Answer(1).
    /// </summary>
    private string Answer(int n) => (string)game!.Lua($"return Answers[{n}]")!;

    /// <summary>
    /// Must give the same text as the "%d:%s:%g" in Ask, or equal plans compare as different. The
    /// invariant culture keeps a decimal point in the arrival time on every machine.
    /// </summary>
    private static string Plan(IEnumerable<(int Guest, string Drink, double Arrive)> orders) =>
        string.Join(' ', orders.Select(o => string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", o.Guest, o.Drink, o.Arrive)));

    private static string ServerPlan(GameServer.GameServer s, int day) => Plan(s.DayPlans.For(day).Select(g => (g.Guest, g.Drink, g.Arrive)));

    // The offline plan of the game (DayPlan.Offline), computed the way the script does.
    private static string OfflinePlan(int day)
    {
        string[] drinks = ["latte", "americano", "cappuccino", "mocha"];
        // For day 5 the state starts at 39595; the first step makes it 1911290245, which leaves 1
        // when divided by 4, so guest 1 is "1:americano:2". For day 0 the state stays 0 and all
        // six guests order a latte. The state stays below 2147483647, so the product fits a long.
        long state = day * 7919L % 2147483647;
        var orders = new List<(int, string, double)>();
        for (int i = 1; i <= 6; i++)
        {
            state = state * 48271 % 2147483647;
            // Arrivals are 12 apart and start at 2: 2, 14, 26, 38, 50, 62.
            orders.Add((i, drinks[state % drinks.Length], (i - 1) * 12 + 2));
        }
        return Plan(orders);
    }

    private void StartOnline(TimeSpan dayPlanDelay)
    {
        // Port 0 lets the system choose a free port, so server.Port is read only after Start. With
        // an hour between orders, no order gets in the way of the test.
        server = new GameServer.GameServer(new GameServerOptions { Port = 0, OrderInterval = TimeSpan.FromHours(1), DayPlanDelay = dayPlanDelay }) { Log = _ => { } };
        server.Start();
        game = new HeadlessGame($"127.0.0.1:{server.Port}");
        // The server refuses a day plan before login, so asking earlier would test the refusal
        // instead.
        FramePump.Until(game.Host, () => game.TitleText("ServerStatus")?.Content.StartsWith("服务器：已连接", StringComparison.Ordinal) == true, "the login");
    }

    [Fact]
    public void Online_the_day_comes_from_the_server_and_the_same_day_brings_the_same_guests()
    {
        using var log = new LogCapture();
        StartOnline(TimeSpan.Zero);

        AskFor(5);
        FramePump.Until(game!.Host, () => AnswerCount == 1, "the day's plan");
        AskFor(5);
        FramePump.Until(game.Host, () => AnswerCount == 2, "the second plan");

        string plan = Answer(1);
        Assert.Equal(ServerPlan(server!, 5), plan);
        Assert.Equal(plan, Answer(2));
        // Without this the test could pass on the fallback, because the offline plan is also the
        // same each time.
        Assert.NotEqual(OfflinePlan(5), plan);
        Assert.Contains(log.Lines, l => l.Message.StartsWith("[Lua] 第 5 天的客人", StringComparison.Ordinal) && l.Message.EndsWith("（服务器）", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Warnings, w => w.Contains("离线安排", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_holds_the_plan_back_gets_the_offline_plan_after_three_seconds_and_its_late_answer_is_ignored()
    {
        using var log = new LogCapture();
        StartOnline(TimeSpan.FromMilliseconds(600));

        AskFor(7);
        // Stops just short of the three-second limit; the next 0.2 takes game time to 3.1 and past
        // it. This relies on the game seconds passing before the server's 600 ms delay runs out.
        FramePump.Advance(game!.Host, 2.9);
        Assert.Equal(0, AnswerCount);
        FramePump.Advance(game.Host, 0.2);
        Assert.Equal(1, AnswerCount);
        Assert.Equal(OfflinePlan(7), Answer(1));
        Assert.Contains(log.Warnings, w => w.Contains("游戏服务器 3 秒内没有给出第 7 天的安排，改用离线安排", StringComparison.Ordinal));

        // The answer still comes (the game keeps running frames meanwhile) and changes nothing.
        FramePump.For(game.Host, 1.5);
        // A second entry would mean that the callback ran again for a request already answered
        // offline.
        Assert.Equal(1, AnswerCount);
        Assert.True(Vo.NetManager.Instance.IsConnect());
    }

    [Fact]
    public void A_plan_the_server_refuses_falls_back_at_once()
    {
        using var log = new LogCapture();
        StartOnline(TimeSpan.Zero);

        // Day 0 is not a day the server plans.
        AskFor(0);
        FramePump.Until(game!.Host, () => AnswerCount == 1, "the fallback");

        // Day 0 has an offline plan although the server refuses it, and the reason the server gave
        // ends up in the warning.
        Assert.Equal(OfflinePlan(0), Answer(1));
        Assert.Contains(log.Warnings, w => w.Contains("游戏服务器给的第 0 天安排不可用（a day plan needs a day from 1 to 100000）", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_server_the_offline_plan_comes_at_once()
    {
        int port = HeadlessGame.UnusedPort();
        game = new HeadlessGame($"127.0.0.1:{port}");
        FramePump.Until(game.Host, () => game.TitleText("ServerStatus") is not null, "the title");

        AskFor(3);

        // No frame is pumped between asking and checking, so the callback has to run inside the
        // Get call itself.
        Assert.Equal(1, AnswerCount);
        Assert.Equal(OfflinePlan(3), Answer(1));
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes before the server it is connected to. Either field can still be null, as
        // the server is in the offline test.
        game?.Dispose();
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }
}
