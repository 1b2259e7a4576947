using VoCafe.Testing;

namespace VoCafe.IntegrationTests.Playthrough;

/// <summary>
/// Plays the title screen with real X input, for a recording: Enter opens the café panel, Escape
/// goes back, Down and Enter switch the music, a click on Open opens the panel again, Escape ends
/// on the title. Each step waits for the game to say the screen is up, so the recording holds
/// every screen fully shown.
/// </summary>
internal static class TitleSessionDriver
{
    public const string ScreenLine = "[Lua] 画面：";

    public static async Task PlayAsync(RunningApp app, Xdotool x)
    {
        await app.WaitForAsync(ScreenLine + "title", seconds: 60);
        x.Tap("Return");
        await app.WaitForAsync(ScreenLine + "open");
        x.Tap("Escape");
        await app.WaitForAsync(ScreenLine + "title", times: 2);
        x.Tap("Down");
        x.Tap("Return");
        await app.WaitForAsync("[Lua] 音乐：");
        // The Open button, with the mouse this time.
        x.QuickClick(640, 445);
        await app.WaitForAsync(ScreenLine + "open", times: 2);
        x.Tap("Escape");
        await app.WaitForAsync(ScreenLine + "title", times: 3);
        await Task.Delay(300);
    }
}
