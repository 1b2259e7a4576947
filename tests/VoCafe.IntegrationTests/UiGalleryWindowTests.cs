using StbImageSharp;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests;

/// <summary>The UI gallery in a window on a virtual display: the list walked with real arrow
/// keys, the guide mask, the badges, and a notched phone's size.</summary>
public sealed class UiGalleryWindowTests
{
    [Fact]
    public async Task Arrows_scroll_the_list_with_the_highlight_and_the_mask_darkens_all_but_its_window()
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync(1600, 900);
        var x = new Xdotool(xvfb.Display);
        string shot = Path.Combine(Path.GetTempPath(), $"vocafe-gallery-{Guid.NewGuid():N}.png");
        using var app = RunningApp.Start(
            ["--scene", "gallery", "--size", "1600x900", "--screenshot", shot],
            new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["WAYLAND_DISPLAY"] = null });
        try
        {
            await app.WaitForAsync("屏幕类型检测结果", seconds: 60);
            await Task.Delay(1500);
            for (int i = 0; i < 14; i++)
            {
                x.Tap("Down");
                await Task.Delay(120);
            }
            await Task.Delay(800);
            app.Interrupt();
            int code = await app.WaitForExitAsync();
            Assert.True(code == 0, $"exit {code}\n{app}");

            ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            // Row 15 is selected: the list scrolled so row 14 is at its top, the frame around row 15.
            // The list is 520 × 800 reference units at (−600, −40) from the centre: at 1600 × 900
            // (scale 0.8333) its top edge is at y = 450 + 40·0.8333 − 400·0.8333 = 150.
            int rowPitch = (int)(72 * 1600 / 1920f);
            int secondRowTop = 150 + rowPitch;
            Assert.True(IsFrame(img, 300, secondRowTop + 1) || IsFrame(img, 300, secondRowTop + 2),
                "the highlight frame should sit on the second shown row (the selected one)");
            // Dark outside the mask's window: the mask shader's shade (alpha 0.72) times the mask
            // image's alpha (0.7) takes about half the light of the pale background (about 700 of 765).
            Assert.True(Brightness(img, 1500, 850) < 420, "outside the window the screen is darkened");
            Assert.True(Brightness(img, 800, 20) < 420, "the title area is darkened too");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public async Task A_notched_phone_size_insets_the_ui_root()
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync(2340, 1080);
        string shot = Path.Combine(Path.GetTempPath(), $"vocafe-notch-{Guid.NewGuid():N}.png");
        using var app = RunningApp.Start(
            ["--scene", "gallery", "--size", "2340x1080", "--safe-area", "90,0,0,0", "--frames", "40", "--screenshot", shot],
            new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["WAYLAND_DISPLAY"] = null });
        try
        {
            int code = await app.WaitForExitAsync();
            Assert.True(code == 0, $"exit {code}\n{app}");
            Assert.Equal(1, app.Count("屏幕类型检测结果..hasNotch: True，OffsetX: 140"));
            ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((2340, 1080), (img.Width, img.Height));
            // The UI root is 140 reference units narrower (70 at each side): the margins show the
            // camera's clear colour, not the root's cream panel (both under the mask's shade).
            int edge = Brightness(img, 20, 540);
            int inside = Brightness(img, 200, 540);
            Assert.True(edge != inside, $"edge {edge} and inside {inside} should differ");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static bool IsFrame(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        // The frame's warm yellow under the mask's shade: red and green well above blue.
        return img.Data[i] > 55 && img.Data[i + 1] > 40 && img.Data[i + 2] < 35 && img.Data[i] > img.Data[i + 2] + 35;
    }

    private static int Brightness(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return img.Data[i] + img.Data[i + 1] + img.Data[i + 2];
    }
}
