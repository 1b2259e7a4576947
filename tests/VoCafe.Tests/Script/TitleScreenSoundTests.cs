/*
 * Starts a GameWorld per test, waits for the title, then clicks nodes by path and steps the game
 * until a sound, a text or the app record reaches the expected state. Music and EffectsPlaying
 * read the AudioManager singleton afresh at each use, so they only make sense while a game is
 * running. A plain assert after a click checks what the click has already changed, while StepUntil
 * covers results that need more frames.
 */
using Crema;
using Crema.Audio;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.Script;

/// <summary>The title screen's sound and login, with the real scripts, clips and SDK stand-in.</summary>
public sealed class TitleScreenSoundTests
{
    private static AudioSource Music => AudioManager.Instance.musicGroup.MainAudioSourceData.audioSource!;

    /// <summary>
    /// The list can hold sources that are not playing, so the filter comes before the clip is read.
    /// The query is rebuilt on each access, which lets StepUntil see sounds that start later.
    /// </summary>
    private static IEnumerable<string> EffectsPlaying => AudioManager.Instance.soundGroup.runAudioSourceDataList
        .Where(d => d.audioSource!.isPlaying).Select(d => d.audioSource!.clip!.Name);

    [Fact]
    public void The_title_plays_its_music_the_switch_stops_and_starts_it_and_buttons_click()
    {
        using var game = new GameWorld();
        game.WaitForTitle();
        game.StepUntil(() => Music.isPlaying, what: "the title music");
        Assert.Equal("TitleLoop", Music.clip!.Name);
        Assert.True(Music.clip.IsStreamed);

        game.Click("Menu/MusicToggle/Box");
        Assert.False(Music.isPlaying);
        game.StepUntil(() => EffectsPlaying.Contains("Click"), what: "the click");

        game.Click("Menu/MusicToggle/Box");
        Assert.True(Music.isPlaying);

        game.Click("Menu/StartButton");
        game.StepUntil(() => Music.clip!.Name == "CafeAmbience" && Music.isPlaying, what: "the café ambience");
        game.StepUntil(() => EffectsPlaying.Contains("CupDown"), what: "the cup set down");
        // An error whose whole message is "&&&&" is tolerated here; an error with other text fails
        // the test.
        Assert.DoesNotContain(game.Log.Lines, l => l.Severity == Crema.Diagnostics.LogSeverity.Error && l.Message != "&&&&");
    }

    [Fact]
    public void The_login_button_goes_through_the_sdk_and_shows_the_test_account()
    {
        using var game = new GameWorld();
        Node title = game.WaitForTitle();
        Text account = title.Transform.Find("Account")!.Node.GetComponent<Text>()!;
        Assert.Equal("未登录", account.Content);

        game.Click("LoginButton");
        // Has to be checked before StepUntil, because the answer to the login replaces this text.
        Assert.Equal("登录中…", account.Content);
        game.StepUntil(() => account.Content.StartsWith("账号", StringComparison.Ordinal), what: "the account");

        Assert.Equal("账号：测试账号 Tester (desktop-0001)", account.Content);
        Assert.Contains("KAVOAdapter ==> Login", game.Log.Warnings);
        // Signed in, the game asks for the app information; its answer completes the app's record.
        game.StepUntil(() => Main.Instance.appInfo!.Platform == "desktop", what: "the app information");
        Assert.NotEqual(string.Empty, Main.Instance.appInfo!.PhoneName);
        Assert.Empty(Directory.GetFiles(game.PrefsFolder, "crash-*.json", SearchOption.AllDirectories));
    }
}
