using StbImageSharp;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests.minigames;

/// <summary>The minigame development scene in a real window: a heart drawn on the cup with real
/// mouse strokes shows in the canvas, scoring shows its score against the heart target, and the
/// undo and redo keys take the stroke away and bring it back.</summary>
public sealed class MinigameSceneWindowTests
{
    private static readonly string Scene = Path.Combine(AppContext.BaseDirectory, "Scenes", "Minigames.scene.json");

    // The cup's surface is centred in the 1280x720 window; the heart is drawn round (640, 330).
    private const int CenterX = 640, CenterY = 330;
    private const float HeartScale = 8.5f;

    /// <summary>Which keys follow the drawing before the screenshot.</summary>
    public enum Ending
    {
        Scored,
        Undone,
        Redone,
    }

    private static (int X, int Y) HeartPoint(double t)
    {
        double x = 16 * Math.Pow(Math.Sin(t), 3);
        double y = 13 * Math.Cos(t) - 5 * Math.Cos(2 * t) - 2 * Math.Cos(3 * t) - Math.Cos(4 * t);
        return ((int)(CenterX + x * HeartScale), (int)(CenterY - y * HeartScale));
    }

    /// <summary>One half of the heart, from the notch at the top round to the tip.</summary>
    private static List<(int X, int Y)> HalfHeart(double sign) =>
        Enumerable.Range(0, 41).Select(i => HeartPoint(sign * Math.PI * i / 40)).ToList();

    // Points on each half's stroke (the right half is drawn first), and coffee no stroke passes.
    private static readonly (int X, int Y)[] FirstStroke = [HeartPoint(Math.PI / 2), HeartPoint(Math.PI * 0.8)];
    private static readonly (int X, int Y)[] SecondStroke = [HeartPoint(-Math.PI / 2), HeartPoint(-Math.PI * 0.8)];
    private static readonly (int X, int Y) Untouched = (CenterX - 110, CenterY + 130);

    [Fact]
    public async Task A_heart_drawn_with_the_mouse_shows_scores_and_undoes_and_redoes()
    {
        Task<(ImageResult Shot, string Log)>[] runs = [Run(Ending.Scored), Run(Ending.Undone), Run(Ending.Redone)];
        (ImageResult Shot, string Log)[] results = await Task.WhenAll(runs);
        (ImageResult scored, string scoredLog) = results[0];
        (ImageResult undone, string undoneLog) = results[1];
        (ImageResult redone, string redoneLog) = results[2];

        // The untouched coffee stays coffee-brown in every shot.
        foreach (ImageResult shot in new[] { scored, undone, redone })
        {
            AssertCoffee(shot, Untouched, "the untouched coffee");
        }
        // Both halves show milk once drawn; undo takes back the last stroke only, redo brings it back.
        foreach ((int X, int Y) p in FirstStroke)
        {
            AssertMilk(scored, p, "the heart's first half");
            AssertMilk(undone, p, "the first half after undo");
            AssertMilk(redone, p, "the first half after redo");
        }
        foreach ((int X, int Y) p in SecondStroke)
        {
            AssertMilk(scored, p, "the heart's second half");
            AssertCoffee(undone, p, "the second half after undo");
            AssertMilk(redone, p, "the second half after redo");
        }
        Assert.Contains("Minigames: stroke ended", scoredLog);
        string scoreLine = scoredLog.Split('\n').Single(l => l.StartsWith("Minigames: score ", StringComparison.Ordinal));
        float score = float.Parse(scoreLine.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(score > 0f && score <= 200f, scoreLine);
        Assert.EndsWith("against heart", scoreLine.TrimEnd());
        Assert.Contains("Minigames: undo", undoneLog);
        Assert.Contains("Minigames: redo", redoneLog);
        // The score's text is drawn at the top left over the dark table: light glyph pixels there.
        Assert.True(LightPixels(scored, 20, 20, 600, 40) > 200, "no score text at the top left");
    }

    private static async Task<(ImageResult, string)> Run(Ending ending)
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync(1280, 720);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["WAYLAND_DISPLAY"] = null };
        string shot = Path.Combine(Path.GetTempPath(), $"vocafe-minigames-{ending}-{Guid.NewGuid():N}.png");
        try
        {
            using var app = RunningApp.Start(["--scene", Scene, "--screenshot", shot], env);
            await app.WaitForAsync("Minigames: ready", seconds: 60);
            var x = new Xdotool(xvfb.Display);
            x.Drag(HalfHeart(1));
            x.Drag(HalfHeart(-1));
            await app.WaitForAsync("Minigames: stroke ended", times: 2);
            x.Tap("Return");
            await app.WaitForAsync("Minigames: score ");
            if (ending is Ending.Undone or Ending.Redone)
            {
                x.Tap("z");
                await app.WaitForAsync("Minigames: undo");
            }
            if (ending is Ending.Redone)
            {
                x.Tap("y");
                await app.WaitForAsync("Minigames: redo");
            }
            // A few frames for the canvas to show the change before the last frame is taken.
            await Task.Delay(300);
            app.Interrupt();
            int code = await app.WaitForExitAsync();
            Assert.True(code == 0, $"exit {code}\n{app}");
            Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{app}");
            ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            return (img, app.ToString());
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static void AssertMilk(ImageResult img, (int X, int Y) p, string what)
    {
        (byte r, byte g, byte b) = Pixel(img, p.X, p.Y);
        Assert.True(r > 180 && g > 160 && b > 130, $"{what} at {p} should show milk, is ({r}, {g}, {b})");
    }

    private static void AssertCoffee(ImageResult img, (int X, int Y) p, string what)
    {
        (byte r, byte g, byte b) = Pixel(img, p.X, p.Y);
        Assert.True(Math.Abs(r - 110) <= 20 && Math.Abs(g - 60) <= 20 && Math.Abs(b - 30) <= 20, $"{what} at {p} should be coffee, is ({r}, {g}, {b})");
    }

    private static int LightPixels(ImageResult img, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                (byte r, byte g, byte b) = Pixel(img, x, y);
                n += r > 180 && g > 170 && b > 150 ? 1 : 0;
            }
        }
        return n;
    }
}
