using StbImageSharp;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests;

/// <summary>The client in a window on a virtual display, played with real X events: quick clicks
/// and key taps shorter than a frame, and Ctrl+C at the end.</summary>
public sealed class AppInputWindowTests
{
    // Longer than the settings window's fade in and out.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(700);

    private const string SettingsUp = "[Lua] 画面：settings";
    private const string TitleUp = "[Lua] 画面：title";
    private const string Opened = "[Lua] 开始营业";
    private const string FloorUp = "[Lua] 画面：floor";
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

            // The title selects its Open button: Enter opens the café, Escape goes back, Tab
            // moves to the music switch and Enter flips it.
            x.Tap("Return");
            await app.WaitForAsync(FloorUp, seconds: 60);
            x.Tap("Escape");
            await app.WaitForAsync(Closed);
            await Task.Delay(Settle);
            x.Tap("Tab");
            x.Tap("Return");
            await app.WaitForAsync(Music);
            await Task.Delay(Settle);

            // Twenty 12 ms clicks, alternately on "设置" (opens the settings window over the title)
            // and on the window's "关闭" (back to the title): each must land, or the next has no
            // button. Each click waits, as a player would, until the window has faded.
            // (The title is up twice already: at the start and back from the café.)
            for (int i = 0; i < 20; i++)
            {
                bool open = i % 2 == 0;
                if (open)
                {
                    x.QuickClick(124, 129);
                    await app.WaitForAsync(SettingsUp, times: i / 2 + 1);
                }
                else
                {
                    x.QuickClick(640, 510);
                    await app.WaitForAsync(TitleUp, times: i / 2 + 3);
                }
                await Task.Delay(Settle);
            }
            Assert.Equal(10, app.Count(SettingsUp));
            Assert.Equal(12, app.Count(TitleUp));

            app.Interrupt();
            int code = await app.WaitForExitAsync();
            Assert.True(code == 0, $"exit {code}\n{app}");
            Assert.Equal(1, app.Count("Ctrl+C: quitting"));
            Assert.Equal(1, app.Count(Opened));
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
