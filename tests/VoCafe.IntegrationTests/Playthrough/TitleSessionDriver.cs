namespace VoCafe.IntegrationTests.Playthrough;

/// <summary>
/// Plays the title screen with real X input, for a recording: a click opens the settings window,
/// the arrows move to the music volume and turn it down two steps and switch the language to
/// English and back, Escape closes it, and the music switch is flipped with a click. Each step
/// waits for the game's own line, so the recording holds every screen fully shown.
/// </summary>
internal static class TitleSessionDriver
{
    public const string ScreenLine = "[Lua] 画面：";

    public static async Task PlayAsync(RunningApp app, Xdotool x)
    {
        await app.WaitForAsync(ScreenLine + "title", seconds: 60);
        await Task.Delay(300);
        x.Click(124, 129);
        await app.WaitForAsync(ScreenLine + "settings");
        x.Tap("Down");
        x.Tap("Left");
        x.Tap("Left");
        x.Tap("Down");
        x.Tap("Down");
        x.Tap("Right");
        await app.WaitForAsync("[Lua] 语言：en");
        x.Tap("Left");
        await app.WaitForAsync("[Lua] 语言：zh");
        x.Tap("Escape");
        await app.WaitForAsync(ScreenLine + "title", times: 2);
        // The music switch, with the mouse.
        x.Click(530, 590);
        await app.WaitForAsync("[Lua] 音乐：关");
        await Task.Delay(300);
    }
}
