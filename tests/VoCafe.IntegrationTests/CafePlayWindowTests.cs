using System.Text.RegularExpressions;
using StbImageSharp;
using VoCafe.Testing;
using static VoCafe.IntegrationTests.ScreenshotPixels;

namespace VoCafe.IntegrationTests;

/// <summary>The café floor opened by the game's scripts in a real window and played with real X
/// input: a click on the first order's line, Enter on the next one, each drink made on the bench
/// with the keyboard, the coins in the day total, and the last frame's floor checked.</summary>
public sealed class CafePlayWindowTests
{
    [Fact]
    public async Task A_click_and_the_enter_key_take_orders_and_the_coins_add_up()
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync(1280, 720);
        var x = new Xdotool(xvfb.Display);
        string shot = Path.Combine(Path.GetTempPath(), $"vocafe-cafe-{Guid.NewGuid():N}.png");
        using var app = RunningApp.Start(
            ["--set", "DevCafeDay=1", "--screenshot", shot],
            new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["WAYLAND_DISPLAY"] = null });
        try
        {
            await app.WaitForAsync("[Lua] 画面：floor", seconds: 60);
            await app.WaitForAsync("[Lua] 客人入座：1", seconds: 60);

            // The first order's line, at the top of the order list in the upper right corner. A
            // 12 ms tap can fall entirely inside one frame of the software-rendered room and
            // leave no trace in the polled button state, so this is an ordinary 100 ms click.
            x.Click(1114, 96);
            await app.WaitForAsync("[Lua] 接单：1");
            await app.WaitForAsync("[Lua] 画面：order");
            await MakeDrinkAsync(x, app, 1);

            // The next guest's line is selected when it comes in: Enter takes it.
            await app.WaitForAsync("[Lua] 客人入座：2", seconds: 60);
            x.Tap("Return");
            await app.WaitForAsync("[Lua] 接单：2");
            await MakeDrinkAsync(x, app, 2);
            // The day total is the two drinks' coins (a short keyboard pour may earn none).
            var served = Regex.Matches(app.ToString(), @"上餐：\d+ 得分 \d+ 金币 (\d+) 今日 (\d+)");
            Assert.Equal(2, served.Count);
            int first = int.Parse(served[0].Groups[1].Value), second = int.Parse(served[1].Groups[1].Value);
            Assert.Equal(first + second, int.Parse(served[1].Groups[2].Value));
            await Task.Delay(500);
            app.Interrupt();
            int code = await app.WaitForExitAsync();
            Assert.True(code == 0, $"exit {code}\n{app}");

            ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            // The HUD's dark header, the order list's green header, the lit floor tiles below.
            AssertNear(img, 60, 30, (74, 44, 33), "the day header", tolerance: 12);
            AssertNear(img, 1000, 30, (78, 125, 74), "the order list's header", tolerance: 12);
            AssertNear(img, 640, 540, (131, 121, 103), "a floor tile", tolerance: 30);
            // The coin counter's gold square.
            AssertNear(img, 48, 118, (232, 181, 58), "the coin counter", tolerance: 12);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    // The bench with the keyboard alone: three scoops, the grinder held, a pour while the brush
    // moves, Enter serves, Enter again collects the coins.
    private static async Task MakeDrinkAsync(Xdotool x, RunningApp app, int guest)
    {
        int minigames = app.Count("[Lua] 画面：minigame"), scores = app.Count("[Lua] 画面：score");
        await app.WaitForAsync("[Lua] Brew: making", times: guest);
        await Task.Delay(500);
        for (int i = 0; i < 3; i++)
        {
            x.Tap("space");
        }
        await app.WaitForAsync("[Lua] Brew: beans dosed", times: guest);
        x.Hold("space", 4);
        await app.WaitForAsync("[Lua] Brew: beans ground", times: guest);
        await app.WaitForAsync("[Lua] 画面：minigame", times: minigames + 1);
        x.Run("keydown", "space", "keydown", "Left", "sleep", "0.4", "keyup", "Left", "keyup", "space");
        x.Tap("Return");
        await app.WaitForAsync("[Lua] 画面：score", times: scores + 1);
        x.Tap("Return");
        await app.WaitForAsync($"[Lua] 上餐：{guest}");
    }
}
