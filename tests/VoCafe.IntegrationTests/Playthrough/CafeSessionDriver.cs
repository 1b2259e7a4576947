using VoCafe.Testing;

namespace VoCafe.IntegrationTests.Playthrough;

/// <summary>
/// Plays the café's first guest of a day with real X input, for the kept café session: the
/// settings window opened and closed, the publisher login (which logs the player into the game
/// server), Open, the first guest walking in and sitting down, the order taken with Enter, the
/// drink made (Space doses the beans, holding Space grinds, the mouse pours the art over the
/// target, Enter serves), the score and its coins collected with Enter, back on the floor, Escape
/// to the title. Every step waits for the game's own line, so each screen is fully up when the
/// next input comes.
/// </summary>
internal static class CafeSessionDriver
{
    private const string Screen = "[Lua] 画面：";

    public static async Task PlayAsync(RunningApp app, Xdotool x)
    {
        await app.WaitForAsync(Screen + "title", seconds: 60);
        await Task.Delay(300);
        // The settings window: the music one step quieter, Escape closes it.
        x.Click(124, 129);
        await app.WaitForAsync(Screen + "settings");
        x.Tap("Down");
        x.Tap("Left");
        await Task.Delay(300);
        x.Tap("Escape");
        await app.WaitForAsync(Screen + "title", times: 2);
        // The publisher's login; its account then logs into the game server.
        x.Click(1156, 129);
        await app.WaitForAsync("[Lua] 登录成功：");
        await app.WaitForAsync("NetManager Connect OK", times: 2, seconds: 30);
        await Task.Delay(1500);
        x.Click(640, 485);
        await app.WaitForAsync(Screen + "floor", seconds: 30);
        await app.WaitForAsync("[Lua] 客人入座：", seconds: 30);
        await Task.Delay(300);
        x.Tap("Return");
        await app.WaitForAsync(Screen + "order");
        await app.WaitForAsync("[Lua] Brew: making");
        await Task.Delay(500);
        for (int i = 0; i < 4; i++)
        {
            x.Tap("space");
            await Task.Delay(400);
        }
        await app.WaitForAsync("[Lua] Brew: beans dosed");
        await Task.Delay(1500);
        x.Hold("space", 4);
        await app.WaitForAsync(Screen + "minigame");
        await Task.Delay(300);
        if (app.Count("[Lua] Brew: making latte") > 0)
        {
            x.Drag(HeartStrokes());
        }
        else if (app.Count("[Lua] Brew: making cappuccino") > 0)
        {
            // A disc of milk over the cup, then the etching brush round a ring in its middle.
            x.Drag(DiscStrokes(122));
            x.Tap("3");
            x.Drag(Ring(45));
        }
        else
        {
            // Two bands of milk, then the etching brush (key 3) along each band's middle.
            x.Drag(BandStrokes());
            x.Tap("3");
            x.Drag([(575, 300), (610, 300), (660, 300), (705, 300)]);
            x.Drag([(575, 400), (610, 400), (660, 400), (705, 400)]);
        }
        x.Tap("Return");
        await app.WaitForAsync(Screen + "score");
        await Task.Delay(300);
        x.Tap("Return");
        await app.WaitForAsync(Screen + "floor", times: 2, seconds: 30);
        await Task.Delay(500);
        x.Tap("Escape");
        await app.WaitForAsync(Screen + "title", times: 2);
        await Task.Delay(300);
    }

    // Rows back and forth over a disc of the radius around the cup's middle (640, 360).
    private static List<(int X, int Y)> DiscStrokes(int radius)
    {
        var path = new List<(int X, int Y)>();
        bool leftFirst = true;
        for (int y = 360 - radius + 6; y <= 360 + radius - 6; y += 12)
        {
            int half = (int)Math.Sqrt(radius * radius - (y - 360) * (y - 360)) - 6;
            path.Add((leftFirst ? 640 - half : 640 + half, y));
            path.Add((leftFirst ? 640 + half : 640 - half, y));
            leftFirst = !leftFirst;
        }
        return path;
    }

    private static List<(int X, int Y)> Ring(int radius) =>
        Enumerable.Range(0, 25).Select(i => (640 + (int)(radius * Math.Cos(i * Math.PI / 12)), 360 + (int)(radius * Math.Sin(i * Math.PI / 12)))).ToList();

    // Rows back and forth over two bands across the cup, narrower at their outer edges.
    private static List<(int X, int Y)> BandStrokes()
    {
        var path = new List<(int X, int Y)>();
        bool leftFirst = true;
        foreach ((int top, int bottom) in new[] { (262, 338), (378, 458) })
        {
            for (int y = top; y <= bottom; y += 12)
            {
                bool edge = y < top + 18 || y > bottom - 14;
                (int a, int b) = edge ? (560, 720) : (512, 768);
                path.Add((leftFirst ? a : b, y));
                path.Add((leftFirst ? b : a, y));
                leftFirst = !leftFirst;
            }
        }
        return path;
    }

    // Rows back and forth over the heart on the cup: two lobes on top, narrowing to the point.
    private static List<(int X, int Y)> HeartStrokes()
    {
        var path = new List<(int X, int Y)>();
        bool leftFirst = true;
        for (int y = 252; y <= 445; y += 11)
        {
            double a, b;
            if (y < 285)
            {
                double dy = 285 - y;
                double w = Math.Sqrt(Math.Max(0, 65 * 65 - dy * dy));
                (a, b) = (575 - w, 705 + w);
            }
            else
            {
                double half = 135 * (1 - (y - 285) / 163.0);
                (a, b) = (640 - half, 640 + half);
            }
            (a, b) = (a + 8, b - 8);
            if (b > a)
            {
                path.Add(((int)(leftFirst ? a : b), y));
                path.Add(((int)(leftFirst ? b : a), y));
            }
            leftFirst = !leftFirst;
        }
        return path;
    }
}
