using StbImageSharp;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests;

/// <summary>Making a drink in the window with real X input (the development switch opens the bench
/// over the title screen): once with the keyboard alone, ending on the score card, once with the
/// mouse, ending on the latte art with a stroke across the cup; each checked in the last frame.</summary>
public sealed class BrewWindowTests
{
    private const string Dosed = "[Lua] Brew: beans dosed";
    private const string Ground = "[Lua] Brew: beans ground";
    private const string Minigame = "[Lua] 画面：minigame";
    private const string Score = "[Lua] 画面：score";

    [Fact]
    public async Task The_keyboard_alone_doses_grinds_draws_and_serves_a_latte()
    {
        ImageResult img = await Play(x =>
        {
            for (int i = 0; i < 3; i++)
            {
                x.Tap("space");
            }
        }, x => x.Hold("space", 4), async (x, app) =>
        {
            // The brush cursor starts in the middle of the cup; Space pours while the arrow moves it.
            x.Run("keydown", "space", "keydown", "Left", "sleep", "0.4", "keyup", "Left", "keyup", "space");
            x.Tap("Return");
            await app.WaitForAsync(Score);
        });
        // The card's cream panel and its coffee-brown header, over the dimmed bench.
        Assert.True(Near(img, 420, 470, 0xFB, 0xF4, 0xEA), Pixel(img, 420, 470));
        Assert.True(Near(img, 400, 200, 0x4A, 0x2C, 0x21), Pixel(img, 400, 200));
    }

    [Fact]
    public async Task The_mouse_doses_grinds_and_paints_milk_across_the_cup()
    {
        ImageResult img = await Play(x =>
        {
            for (int i = 0; i < 3; i++)
            {
                // The bean jar sits left of the cup; a deliberate press, so a busy machine's slow
                // frames still see the button go down and up.
                x.Run("mousemove", "240", "380", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.3");
            }
        }, x =>
        {
            // Clockwise circles over the grinder at the right, in small steps: a jump of a quarter
            // turn or more between two frames is not a turn.
            var args = new List<string> { "mousemove", "1040", "300", "sleep", "0.1", "mousedown", "1" };
            for (int i = 1; i <= 32 * 4; i++)
            {
                double a = Math.Tau * i / 32;
                args.AddRange(["mousemove", $"{(int)(1040 + 80 * Math.Sin(a))}", $"{(int)(380 - 80 * Math.Cos(a))}", "sleep", "0.04"]);
            }
            args.AddRange(["mouseup", "1"]);
            x.Run([.. args]);
        }, async (x, app) =>
        {
            x.Drag([.. Enumerable.Range(0, 13).Select(i => (520 + i * 20, 330))]);
            await Task.Delay(300);
        });
        // Milk now lies along the stroke over the heart's left lobe; the cup's coffee stays brown below it.
        Assert.True(Bright(img, 560, 330), Pixel(img, 560, 330));
        Assert.False(Bright(img, 560, 470), Pixel(img, 560, 470));
    }

    private static async Task<ImageResult> Play(Action<Xdotool> dose, Action<Xdotool> grind, Func<Xdotool, RunningApp, Task> art)
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync(1280, 720);
        var x = new Xdotool(xvfb.Display);
        string shot = Path.Combine(Path.GetTempPath(), $"vocafe-brew-{Guid.NewGuid():N}.png");
        using var app = RunningApp.Start(
            ["--screenshot", shot, "--set", "BrewTrial=latte"],
            new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["WAYLAND_DISPLAY"] = null });
        try
        {
            await app.WaitForAsync("[Lua] TitleScreen: shown", seconds: 60);
            await Task.Delay(500);
            dose(x);
            await app.WaitForAsync(Dosed);
            grind(x);
            await app.WaitForAsync(Ground);
            await app.WaitForAsync(Minigame);
            await art(x, app);
            await Task.Delay(300);
            app.Interrupt();
            int code = await app.WaitForExitAsync();
            Assert.True(code == 0, $"exit {code}\n{app}");
            return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static bool Near(ImageResult img, int x, int y, int r, int g, int b)
    {
        int i = (y * img.Width + x) * 4;
        return Math.Abs(img.Data[i] - r) < 24 && Math.Abs(img.Data[i + 1] - g) < 24 && Math.Abs(img.Data[i + 2] - b) < 24;
    }

    private static bool Bright(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return img.Data[i] > 200 && img.Data[i + 1] > 190 && img.Data[i + 2] > 170;
    }

    private static string Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return $"pixel ({x}, {y}) is {img.Data[i]}, {img.Data[i + 1]}, {img.Data[i + 2]}";
    }
}
