using StbImageSharp;
using VoCafe.Testing;
using static VoCafe.IntegrationTests.ScreenshotPixels;

namespace VoCafe.IntegrationTests;

/// <summary>The render-check development scene in a real window: every element of the render
/// server shows in the screenshot, and a real key press switches the post effect.</summary>
public sealed class RenderCheckWindowTests
{
    private static readonly string Scene = Path.Combine(AppContext.BaseDirectory, "Scenes", "RenderCheck.scene.json");

    // Where each element lands in the 1280x720 window.
    private const int CupX = 640, CupY = 250;
    private const int PanelX = 140, PanelY = 640;
    private const int BadgeX = 880, BadgeY = 320;

    [Fact]
    public async Task Each_element_shows_and_the_key_switches_the_colour_adjustment()
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync(1280, 720);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["WAYLAND_DISPLAY"] = null };
        string plainShot = Path.Combine(Path.GetTempPath(), $"vocafe-rendercheck-{Guid.NewGuid():N}.png");
        string adjustedShot = Path.Combine(Path.GetTempPath(), $"vocafe-rendercheck-{Guid.NewGuid():N}.png");
        try
        {
            AppProcess.Result r = await AppProcess.RunInWindowAsync(["--scene", Scene, "--frames", "20", "--screenshot", plainShot], env);
            Assert.True(r.ExitCode == 0, r.ToString());
            ImageResult plain = Load(plainShot);

            // The lit cup on the table, seen by the perspective camera over its dark blue clear colour.
            AssertNear(plain, 50, 150, (26, 31, 51), "the main camera's background");
            AssertNear(plain, 300, 500, (153, 95, 51), "the table");
            (byte R, byte G, byte B) cup = Pixel(plain, CupX, CupY);
            Assert.True(cup.R > 170 && cup.G > 160 && cup.B > 140 && cup.R > cup.B + 15, $"the lit cream cup at ({CupX}, {CupY}) is {cup}");
            // Light and shade: the cup's lit and turned-away sides differ.
            Assert.True(Math.Abs(Brightness(plain, 560, 250) - Brightness(plain, 740, 250)) > 40, "the cup is evenly lit");
            // The overlay camera's red cup is drawn over the table.
            (byte R, byte G, byte B) badge = Pixel(plain, BadgeX, BadgeY);
            Assert.True(badge.R > 200 && badge.G < 80 && badge.B < 80, $"the overlay camera's cup is {badge}");
            // The camera canvas (green panel) and the overlay canvas (orange banner).
            AssertNear(plain, PanelX, PanelY, (46, 158, 79), "the camera canvas's panel");
            AssertNear(plain, 170, 50, (240, 140, 30), "the overlay canvas's banner");
            // The raw image shows the photo camera's render texture: its teal clear colour round
            // the table seen from above, with the cup's coffee in the middle.
            AssertNear(plain, 1035, 475, (26, 153, 153), "the render texture's clear colour on the raw image");
            AssertNear(plain, 1140, 580, (98, 54, 25), "the coffee seen by the photo camera", tolerance: 30);

            using var app = RunningApp.Start(["--scene", Scene, "--screenshot", adjustedShot], env);
            await app.WaitForAsync("RenderCheck: ready", seconds: 60);
            new Xdotool(xvfb.Display).Tap("p");
            await app.WaitForAsync("RenderCheck: colour adjustment on");
            app.Interrupt();
            int code = await app.WaitForExitAsync();
            Assert.True(code == 0, $"exit {code}\n{app}");
            ImageResult adjusted = Load(adjustedShot);

            // The main camera's effect runs after its own passes: its cup and its camera canvas turn
            // grey. The overlay camera of its stack draws after that, and the overlay canvas after
            // every camera, so both keep their colour.
            AssertGrey(adjusted, CupX, CupY, "the cup");
            AssertGrey(adjusted, PanelX, PanelY, "the camera canvas's panel");
            Assert.Equal(badge, Pixel(adjusted, BadgeX, BadgeY));
            AssertNear(adjusted, 170, 50, (240, 140, 30), "the overlay canvas's banner");
            AssertNear(adjusted, 1035, 475, (26, 153, 153), "the raw image on the overlay canvas");
        }
        finally
        {
            File.Delete(plainShot);
            File.Delete(adjustedShot);
        }
    }

    private static int Brightness(ImageResult img, int x, int y)
    {
        (byte r, byte g, byte b) = Pixel(img, x, y);
        return r + g + b;
    }

    private static void AssertGrey(ImageResult img, int x, int y, string what)
    {
        (byte r, byte g, byte b) = Pixel(img, x, y);
        Assert.True(Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) <= 6 && r > 30,
            $"{what} at ({x}, {y}) should be grey with the colour adjustment on, is ({r}, {g}, {b})");
    }
}
