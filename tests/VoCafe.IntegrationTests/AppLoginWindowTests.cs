using VoCafe.Testing;

namespace VoCafe.IntegrationTests;

/// <summary>The title screen's login in a window on a virtual display, pressed with a real X click.</summary>
public sealed class AppLoginWindowTests
{
    [Fact]
    public async Task A_click_on_login_goes_through_the_sdk_bridge_and_a_clean_quit_leaves_no_crash_report()
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync(1280, 720);
        var x = new Xdotool(xvfb.Display);
        string data = Directory.CreateTempSubdirectory("vocafe-login-").FullName;
        try
        {
            using var app = RunningApp.Start([], new Dictionary<string, string?>
            {
                ["DISPLAY"] = xvfb.Display,
                ["WAYLAND_DISPLAY"] = null,
                ["VOCAFE_DATA_DIR"] = data,
            });
            await app.WaitForAsync("[Lua] TitleScreen: shown", seconds: 60);
            // The title's first frames are slow (its glyphs and textures are made as they are
            // first drawn), and a 12 ms click inside one long frame leaves no trace in the
            // window library's polled button state; a player looks before clicking anyway.
            await Task.Delay(500);

            // The login button sits in the top right corner, under the awning.
            x.QuickClick(1156, 129);
            await app.WaitForAsync("KAVOAdapter ==> Login");
            await app.WaitForAsync("[Lua] 登录成功：desktop-0001");
            await app.WaitForAsync("\"head\":\"appinfo\"");

            app.Interrupt();
            int code = await app.WaitForExitAsync();
            Assert.True(code == 0, $"exit {code}\n{app}");
            string reports = Path.Combine(data, "CrashReports");
            Assert.False(Directory.Exists(reports) && Directory.GetFiles(reports).Length > 0, $"crash reports were written:\n{app}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
