using StbImageSharp;
using VoCafe.Testing;
using static VoCafe.IntegrationTests.ScreenshotPixels;

namespace VoCafe.IntegrationTests;

/// <summary>The café floor development scene in a real window: the lit floor with its figures, and
/// after a real key press moves a table, the rebuilt navigation mesh drawn over the floor.</summary>
public sealed class CafeFloorWindowTests
{
    private static readonly string Scene = Path.Combine(AppContext.BaseDirectory, "Scenes", "CafeFloor.scene.json");

    [Fact]
    public async Task The_floor_shows_its_figures_and_a_key_moves_the_table_and_draws_the_rebuilt_mesh()
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync(1280, 720);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["WAYLAND_DISPLAY"] = null };
        string plainShot = Path.Combine(Path.GetTempPath(), $"vocafe-cafefloor-{Guid.NewGuid():N}.png");
        string movedShot = Path.Combine(Path.GetTempPath(), $"vocafe-cafefloor-{Guid.NewGuid():N}.png");
        try
        {
            AppProcess.Result r = await AppProcess.RunInWindowAsync(["--scene", Scene, "--frames", "30", "--screenshot", plainShot], env);
            Assert.True(r.ExitCode == 0, r.ToString());
            ImageResult plain = Load(plainShot);

            // The lit tiles of the floor, light and dark, over the dark blue clear colour.
            AssertNear(plain, 50, 50, (23, 27, 44), "the camera's background", tolerance: 14);
            AssertNear(plain, 640, 520, (131, 121, 103), "a light floor tile", tolerance: 14);
            AssertNear(plain, 600, 520, (117, 103, 85), "a dark floor tile", tolerance: 14);
            // The customers coming in from the door: their blue shirts.
            int shirts = Count(plain, IsShirt);
            Assert.True(shirts > 150, $"{shirts} pixels of customers' shirts");
            if (!r.Stdout.Contains("CafeFloor: table moved", StringComparison.Ordinal))
            {
                Assert.True(Count(plain, IsOverlay) < 50, "the navigation overlay shows before the table moved");
            }

            using var app = RunningApp.Start(["--scene", Scene, "--screenshot", movedShot], env);
            await app.WaitForAsync("CafeFloor: ready", seconds: 60);
            new Xdotool(xvfb.Display).Tap("m");
            await app.WaitForAsync("CafeFloor: table moved");
            await app.WaitForAsync("CafeFloor: all customers seated", seconds: 60);
            app.Interrupt();
            int code = await app.WaitForExitAsync();
            Assert.True(code == 0, $"exit {code}\n{app}");
            ImageResult moved = Load(movedShot);

            // The rebuilt mesh's triangle edges lie over the floor; the seated customers still show.
            int overlay = Count(moved, IsOverlay);
            Assert.True(overlay > 2000, $"{overlay} pixels of the navigation overlay");
            Assert.True(Count(moved, IsShirt) > 150, "the seated customers are not drawn");
        }
        finally
        {
            File.Delete(plainShot);
            File.Delete(movedShot);
        }
    }

    // Teal, unlike anything else in the room.
    private static bool IsOverlay((byte R, byte G, byte B) p) => p.R < 70 && p.G > 110 && p.B > 110 && Math.Abs(p.G - p.B) < 30;

    private static bool IsShirt((byte R, byte G, byte B) p) => p.B > 70 && p.B > p.R + 30 && p.B > p.G + 12;

    private static int Count(ImageResult img, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y += 2)
        {
            for (int x = 0; x < img.Width; x += 2)
            {
                n += match(Pixel(img, x, y)) ? 1 : 0;
            }
        }
        return n;
    }
}
