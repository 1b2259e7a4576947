using StbImageSharp;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests;

/// <summary>The client in a window on a virtual display, played with real X events: quick clicks
/// and key taps shorter than a frame, and Ctrl+C at the end.</summary>
public sealed class AppInputWindowTests
{
    // Longer than the title screen's panel and menu motion (0.45 s at most).
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(700);

    private const string Opened = "[Lua] 开始营业";
    private const string Closed = "[Lua] 返回标题";
    private const string Music = "[Lua] 音乐：";

    [Fact]
    public async Task Quick_clicks_and_key_taps_each_register_and_ctrl_c_quits_with_the_last_frame()
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync(1280, 720);
        var x = new Xdotool(xvfb.Display);
        string shot = Path.Combine(Path.GetTempPath(), $"vocafe-input-{Guid.NewGuid():N}.png");
        using var app = RunningApp.Start(
            ["--screenshot", shot],
            new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["WAYLAND_DISPLAY"] = null });
        try
        {
            await app.WaitForAsync("[Lua] TitleScreen: shown", seconds: 60);

            // Twenty 12 ms clicks, alternately on "开始营业 Open" (shows the open café) and on
            // "返回 Back" below it (back to the title): each must land, or the next has no button.
            // The panel slides in and out, so each click waits, as a player would, until it has.
            for (int i = 0; i < 20; i++)
            {
                bool open = i % 2 == 0;
                x.QuickClick(640, open ? 485 : 595);
                await app.WaitForAsync(open ? Opened : Closed, times: i / 2 + 1);
                await Task.Delay(Settle);
            }
            Assert.Equal(10, app.Count(Opened));
            Assert.Equal(10, app.Count(Closed));

            // The title selects its Open button: Enter opens, Escape goes back, Tab moves to the
            // music switch and Enter flips it.
            x.Tap("Return");
            await app.WaitForAsync(Opened, times: 11);
            x.Tap("Escape");
            await app.WaitForAsync(Closed, times: 11);
            x.Tap("Tab");
            x.Tap("Return");
            await app.WaitForAsync(Music);
            await Task.Delay(Settle);

            app.Interrupt();
            int code = await app.WaitForExitAsync();
            Assert.True(code == 0, $"exit {code}\n{app}");
            Assert.Equal(1, app.Count("Ctrl+C: quitting"));
            Assert.Equal(11, app.Count(Opened));
            Assert.Equal(1, app.Count(Music));

            // The last frame is the title screen again: the dark Open button with its light label.
            ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            Assert.True(Brightness(img, 445, 455) < 250, "the Open button should be dark");
            Assert.True(Brightness(img, 40, 360) > 600, "the title background should be light");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static int Brightness(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return img.Data[i] + img.Data[i + 1] + img.Data[i + 2];
    }
}
