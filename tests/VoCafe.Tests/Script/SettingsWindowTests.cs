/*
 * Plays the settings window from outside, through keys and clicks on a running GameWorld, and
 * checks the visible texts, the selection and the managers behind them. Tests wait for the title
 * first and then open the window, mostly through OpenSettings, which recognises the opening by a
 * log line. One test runs two worlds on the same preferences folder to show that settings survive
 * a restart of the program. Many expectations build on the state left by earlier key presses, so
 * the order of the steps matters.
 */
using Crema;
using Crema.Input;
using Crema.Rendering;
using Crema.UI;
using EngineUtils;
using Vo;
using VoRendering;

namespace VoCafe.Tests.Script;

/// <summary>The settings window and the language switch, with the real scripts and templates,
/// played through injected keys and clicks.</summary>
public sealed class SettingsWindowTests
{
    /// <summary>
    /// The scripts log this line whenever the window comes up, so the number of such lines tells
    /// how often it has opened.
    /// </summary>
    private const string Up = "[Lua] 画面：settings";
    private const string TitleUp = "[Lua] 画面：title";

    private static string Text(Node root, string path) => root.Transform.Find(path)!.Node.GetComponent<Text>()!.Content;

    /// <summary>
    /// Compares whole messages, so a line with any extra text is not counted.
    /// </summary>
    private static int Count(GameWorld game, string line) => game.Log.Lines.Count(l => l.Message == line);

    private static Node OpenSettings(GameWorld game)
    {
        // The count is taken before the click, so the wait ends on a new opening and not on a line
        // left from an earlier one.
        int before = Count(game, Up);
        game.Click("SettingsButton");
        game.StepUntil(() => Count(game, Up) > before, 60, "the settings window");
        return game.SettingsWindow!;
    }

    [Fact]
    public void The_keyboard_walks_the_window_changes_every_row_and_closes_it()
    {
        using var game = new GameWorld();
        game.WaitForTitle();
        Assert.Equal("Menu/StartButton", game.Selected);

        // Tab walks the title in its order; Enter on Settings opens the window on its first row.
        game.Press(Key.Tab);
        game.Press(Key.Tab);
        game.Press(Key.Tab);
        Assert.Equal("SettingsButton", game.Selected);
        game.Press(Key.Enter);
        game.StepUntil(() => Count(game, Up) == 1, 60, "the settings window");
        Node window = game.SettingsWindow!;
        Assert.Equal("Panel/QualityRow", game.Selected);

        // Up and down stay inside the window; Tab too, wrapping around to the first row.
        string?[] walk = ["Panel/QualityRow", "Panel/MusicRow/Slider", "Panel/SoundRow/Slider", "Panel/LanguageRow", "Panel/CloseButton", "Panel/CloseButton"];
        // Up on the first row has to stay there, which is why the first name is expected again.
        game.Press(Key.Up);
        Assert.Equal(walk[0], game.Selected);
        // Five presses for four moves: CloseButton is listed twice because Down on the last row
        // must not move on.
        foreach (string? expected in walk[1..])
        {
            game.Press(Key.Down);
            Assert.Equal(expected, game.Selected);
        }
        game.Press(Key.Tab);
        Assert.Equal("Panel/QualityRow", game.Selected);
        // The first arrow after Tab takes the new selection over without moving on.
        game.Press(Key.Down);
        Assert.Equal("Panel/QualityRow", game.Selected);

        // Left and right change the selected row; the quality level stops at either end.
        game.Press(Key.Left);
        // The game starts on the High level, so one step to the left gives Medium.
        Assert.Equal("‹  标准  ›", Text(window, "Panel/QualityRow/Value"));
        Assert.Equal(VoRPQualityDef.eQualityLevel.eQL_Medium, VoRPManager.Instance!.QualityLevel);
        // From Medium three presses are enough to arrive at the top level.
        for (int i = 0; i < 3; i++)
        {
            game.Press(Key.Right);
        }
        Assert.Equal("‹  极致  ›", Text(window, "Panel/QualityRow/Value"));
        Assert.Equal(VoRPQualityDef.eQualityLevel.eQL_Ultra, VoRPManager.Instance!.QualityLevel);

        game.Press(Key.Down);
        for (int i = 0; i < 3; i++)
        {
            game.Press(Key.Left);
        }
        Assert.Equal("50%", Text(window, "Panel/MusicRow/Value"));
        // The 3 is the number of decimals compared, which leaves room for float rounding.
        Assert.Equal(0.5f, AudioManager.Instance.MusicVolumeScale, 3);

        game.Press(Key.Down);
        // Sound starts at full volume, so Right must change nothing and Left then takes it from
        // 100% to 90%. If Right went past the end, the text would read otherwise.
        game.Press(Key.Right);
        game.Press(Key.Left);
        Assert.Equal("90%", Text(window, "Panel/SoundRow/Value"));
        Assert.Equal(0.9f, AudioManager.Instance.SoundVolumeScale, 3);

        game.Press(Key.Down);
        game.Press(Key.Right);
        // The heading is read from the same window node, so the language change has to redraw an
        // open window.
        Assert.Equal("Settings", Text(window, "Panel/Heading"));
        Assert.Equal("‹  English  ›", Text(window, "Panel/LanguageRow/Value"));

        // Enter on Close closes; the keyboard is back on the Settings button.
        game.Press(Key.Down);
        game.Press(Key.Enter);
        Assert.Null(game.SettingsWindow);
        Assert.Equal("SettingsButton", game.Selected);
        // The title reports itself once at launch and once more when the window closes over it.
        Assert.Equal(2, Count(game, TitleUp));

        // Escape closes it as well, and then the title's own back key works again.
        game.Press(Key.Enter);
        // Waits for the second line, since the first opening has already logged one.
        game.StepUntil(() => Count(game, Up) == 2, 60, "the window again");
        game.Press(Key.Escape);
        Assert.Null(game.SettingsWindow);
        Assert.Equal("SettingsButton", game.Selected);
        Assert.DoesNotContain(game.Log.Lines, l => l.Severity == Crema.Diagnostics.LogSeverity.Error);
    }

    [Fact]
    public void A_restart_while_the_window_is_up_gives_the_new_title_the_keyboard_back()
    {
        using var game = new GameWorld();
        game.WaitForTitle();
        // The window is deliberately left open, so the restart has to remove it and free the
        // keyboard.
        OpenSettings(game);

        AppStartUp.Instance.ResetApp();
        game.WaitForTitle();
        Assert.Null(game.SettingsWindow);
        Assert.Equal("Menu/StartButton", game.Selected);
        // A correct selection alone would not show who receives the keys; this press has to move
        // the new title's selection.
        game.Press(Key.Down);
        Assert.Equal("Menu/MusicToggle", game.Selected);
        // The restart itself logs these two messages as errors, so they are left out of the check.
        Assert.DoesNotContain(game.Log.Lines, l => l.Severity == Crema.Diagnostics.LogSeverity.Error
            && l.Message is not ("ResetApp" or "CoResetApp"));
    }

    [Fact]
    public void Switching_the_language_redraws_the_title_and_the_window_at_once_and_is_saved()
    {
        using var game = new GameWorld();
        Node title = game.WaitForTitle();
        (string Path, string Zh, string En)[] texts =
        [
            ("Title", "VoCafe 咖啡馆", "VoCafe"),
            ("Tagline", "街角的一杯好咖啡", "A good cup on the corner"),
            ("Menu/StartButton/Text", "开始营业", "Open the café"),
            ("Menu/MusicToggle/Label", "音乐：开", "Music: on"),
            ("OpenPanel/Sign", "营业中", "Open for business"),
            ("OpenPanel/BackButton/Text", "返回", "Back"),
            ("Hint", "点击“开始营业”开张", "Press Open to start the day"),
            ("LoginButton/Text", "登录", "Log in"),
            ("Account", "未登录", "Not logged in"),
            ("SettingsButton/Text", "设置", "Settings"),
        ];
        // The title node is fetched once and read again after each switch, so its texts must
        // change in place.
        Assert.All(texts, t => Assert.Equal(t.Zh, Text(title, t.Path)));
        // Only the label is compared, because the text after it depends on the server's state.
        Assert.StartsWith("服务器：", Text(title, "ServerStatus"), StringComparison.Ordinal);

        Node window = OpenSettings(game);
        Assert.Equal("‹  中文  ›", Text(window, "Panel/LanguageRow/Value"));
        // The 0.5 aims at the middle of the row. One click moves to the next language, and the
        // second click further down returns to Chinese because there are only two.
        game.Click(window.Transform.Find("Panel/LanguageRow")!, 0.5f);

        Assert.All(texts, t => Assert.Equal(t.En, Text(title, t.Path)));
        Assert.StartsWith("Server: ", Text(title, "ServerStatus"), StringComparison.Ordinal);
        Assert.Equal("Music volume", Text(window, "Panel/MusicRow/Label"));
        // The empty fallback makes a setting that was never saved fail here.
        Assert.Equal("en", SqlHelper.GetString("settings.language", ""));

        game.Click(window.Transform.Find("Panel/LanguageRow")!, 0.5f);
        Assert.All(texts, t => Assert.Equal(t.Zh, Text(title, t.Path)));
        Assert.Equal("音乐音量", Text(window, "Panel/MusicRow/Label"));
        Assert.Equal("zh", SqlHelper.GetString("settings.language", ""));
    }

    [Fact]
    public void The_settings_are_remembered_by_the_next_run_and_applied_at_its_start()
    {
        // A fresh folder keeps settings from other runs out; both worlds below receive it.
        string prefs = Directory.CreateTempSubdirectory("vocafe-prefs-").FullName;
        try
        {
            // The first world is disposed before the second starts, so the folder is what carries
            // the settings across.
            using (var first = new GameWorld(prefs))
            {
                first.WaitForTitle();
                Assert.Equal(VoRPQualityDef.eQualityLevel.eQL_High, VoRPManager.Instance!.QualityLevel);
                Node window = OpenSettings(first);
                // Two steps down from High, through Medium to Fast.
                first.Press(Key.Left);
                first.Press(Key.Left);
                // A click a quarter along the music slider sets it there.
                first.Click(window.Transform.Find("Panel/MusicRow/Slider/HandleArea")!, 0.25f);
                // A range is enough here, since the click sets a position on the slider and not an
                // exact percentage.
                Assert.InRange(AudioManager.Instance.MusicVolumeScale, 0.2f, 0.3f);
                first.Click(window.Transform.Find("Panel/LanguageRow")!, 0.5f);
                first.Press(Key.Escape);
            }
            using (var second = new GameWorld(prefs))
            {
                Node title = second.WaitForTitle();
                // Checked before the window is opened, so the saved language must already apply to
                // the first title.
                Assert.Equal("Open the café", Text(title, "Menu/StartButton/Text"));
                Assert.InRange(AudioManager.Instance.MusicVolumeScale, 0.2f, 0.3f);
                // The first run never touched this volume, so it keeps its default.
                Assert.Equal(1f, AudioManager.Instance.SoundVolumeScale);
                // The pipeline started on the saved level: the engine's level and the preset's asset.
                Assert.Equal(VoRPQualityDef.eQualityLevel.eQL_Fast, VoRPManager.Instance!.QualityLevel);
                Assert.Equal(0, RenderServer.Current!.Quality.GetQualityLevel());
                Assert.Equal("PC Fast", RenderServer.Current.DefaultRenderPipeline!.Name);

                Node window = OpenSettings(second);
                Assert.Equal("‹  Fast  ›", Text(window, "Panel/QualityRow/Value"));
                Assert.Equal("‹  English  ›", Text(window, "Panel/LanguageRow/Value"));
                // The exact percentage depends on where the click landed, so it is read from the
                // saved value. The fallback of -1 would give -1%, which no row shows.
                Assert.Equal($"{SqlHelper.GetInt("settings.musicVolume", -1)}%", Text(window, "Panel/MusicRow/Value"));
            }
        }
        finally
        {
            // Runs after both worlds are disposed, even when an assert failed, so the temporary
            // folder is not left behind.
            GameWorld.DeleteFolder(prefs);
        }
    }
}
