using StbImageSharp;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests;

/// <summary>The title screen played with the arrow keys, Enter and Escape only (real X key taps),
/// with the navigation's highlight frame checked in the window's last frame.</summary>
public sealed class KeyboardPlayWindowTests
{
    private const string Opened = "[Lua] 开始营业";
    private const string FloorUp = "[Lua] 画面：floor";
    private const string Closed = "[Lua] 返回标题";
    private const string Music = "[Lua] 音乐：";

    [Fact]
    public async Task Arrows_move_the_highlight_enter_presses_and_escape_goes_back()
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync(1280, 720);
        var x = new Xdotool(xvfb.Display);
        string shot = Path.Combine(Path.GetTempPath(), $"vocafe-keys-{Guid.NewGuid():N}.png");
        using var app = RunningApp.Start(
            ["--screenshot", shot],
            new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["WAYLAND_DISPLAY"] = null });
        try
        {
            await app.WaitForAsync("[Lua] TitleScreen: shown", seconds: 60);

            // Open is selected first: Enter opens the café, Escape (once the floor is up) returns to the title.
            x.Tap("Return");
            await app.WaitForAsync(Opened);
            await app.WaitForAsync(FloorUp, seconds: 60);
            x.Tap("Escape");
            await app.WaitForAsync(Closed);
            await Task.Delay(500);

            // Down moves to the music switch, Enter flips it twice; Up goes back to Open.
            x.Tap("Down");
            x.Tap("Return");
            await app.WaitForAsync(Music);
            x.Tap("Return");
            await app.WaitForAsync(Music, times: 2);
            x.Tap("Up");
            x.Tap("Return");
            await app.WaitForAsync(Opened, times: 2);
            await app.WaitForAsync(FloorUp, times: 2, seconds: 60);
            x.Tap("Escape");
            await app.WaitForAsync(Closed, times: 2);

            // End on the music switch, so the last frame shows the frame around it.
            x.Tap("Down");
            await Task.Delay(500);
            app.Interrupt();
            int code = await app.WaitForExitAsync();
            Assert.True(code == 0, $"exit {code}\n{app}");

            ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            // The switch's row spans 300 × 48 around (640, 591); the frame's top strip is its top 4 px.
            Assert.True(IsFrame(img, 640, 569), "the highlight frame should sit on the music switch");
            Assert.True(IsFrame(img, 492, 591), "the frame's left strip");
            Assert.False(IsFrame(img, 640, 445), "the Open button should have lost the frame");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public async Task The_settings_window_is_walked_with_tab_and_the_arrows_and_the_next_run_starts_in_its_language()
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync(1280, 720);
        var x = new Xdotool(xvfb.Display);
        // A data folder of its own: the language chosen here must not reach the other window tests.
        string data = Directory.CreateTempSubdirectory("vocafe-settings-").FullName;
        string shot = Path.Combine(data, "settings.png");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["WAYLAND_DISPLAY"] = null, ["VOCAFE_DATA_DIR"] = data };
        try
        {
            using (var app = RunningApp.Start([], environment))
            {
                await app.WaitForAsync("[Lua] 设置：语言 zh，音乐 80%，音效 100%，画质 2", seconds: 60);
                await app.WaitForAsync("[Lua] TitleScreen: shown", seconds: 60);
                await OpenSettings(x, app);
                // Quality one lower, then down to the language and over to English; Escape closes.
                x.Tap("Left");
                await app.WaitForAsync("[Lua] 画质：1");
                foreach (string key in new[] { "Down", "Down", "Down", "Right" })
                {
                    x.Tap(key);
                }
                await app.WaitForAsync("[Lua] 语言：en");
                x.Tap("Escape");
                await app.WaitForAsync("[Lua] 设置：关闭");
                await Quit(app);
            }
            using (var app = RunningApp.Start(["--screenshot", shot], environment))
            {
                await app.WaitForAsync("[Lua] 设置：语言 en，音乐 80%，音效 100%，画质 1", seconds: 60);
                await app.WaitForAsync("[Lua] TitleScreen: shown", seconds: 60);
                await OpenSettings(x, app);
                await Task.Delay(500, TestContext.Current.CancellationToken);
                await Quit(app);
            }
            ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            // The window's first row (quality) wears the highlight frame; the shade darkens the title around it.
            Assert.True(IsFrame(img, 640, 183), "the highlight frame should sit on the quality row");
            int i = (300 * img.Width + 40) * 4;
            Assert.True(img.Data[i] < 160, $"the title should be shaded, red is {img.Data[i]}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // From Open, Tab passes the music switch and the login to Settings; Enter opens the window.
    private static async Task OpenSettings(Xdotool x, RunningApp app)
    {
        int before = app.Count("[Lua] 画面：settings");
        foreach (string key in new[] { "Tab", "Tab", "Tab", "Return" })
        {
            x.Tap(key);
            await Task.Delay(100, TestContext.Current.CancellationToken);
        }
        await app.WaitForAsync("[Lua] 画面：settings", times: before + 1);
    }

    private static async Task Quit(RunningApp app)
    {
        app.Interrupt();
        int code = await app.WaitForExitAsync();
        Assert.True(code == 0, $"exit {code}\n{app}");
    }

    // The frame's warm yellow: strong red and green, little blue.
    private static bool IsFrame(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return img.Data[i] > 220 && img.Data[i + 1] > 170 && img.Data[i + 2] < 110;
    }
}
