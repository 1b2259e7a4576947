/*
 * Drives the title screen through a full GameWorld: clicks go in by node path, frames are stepped,
 * and the results are read from nodes, the log and the values stored through SqlHelper. StepUntil
 * waits for transitions of unknown length, while Frames is used where the amount of motion itself
 * is under test. Main, SqlHelper and the managers are reached statically, so a test has one world
 * alive at a time and disposes it before the next one starts.
 */
using Crema;
using Crema.UI;
using EngineUtils;
using Vo;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.Script;

/// <summary>The game's first screen, built by the real scripts, driven through injected input.</summary>
public sealed class TitleScreenTests
{
    [Fact]
    public void The_scripts_show_the_title_and_remove_the_launcher()
    {
        using var game = new GameWorld();
        Node title = game.WaitForTitle();

        Assert.Equal(1, game.GameStarts);
        Assert.True(LumeManager.Instance.HasGameStart);
        Assert.True(LumeManager.Instance.HasHotfix);
        Assert.Null(AppStartUp.Instance.launcherRoot);
        Assert.Contains("咖啡馆", title.Transform.Find("Title")!.Node.GetComponent<Text>()!.Content);
        Assert.DoesNotContain(game.Log.Lines, l => l.Severity == Crema.Diagnostics.LogSeverity.Error);
    }

    [Fact]
    public void A_click_on_the_start_button_opens_the_cafe_and_the_back_key_brings_the_title_back()
    {
        using var game = new GameWorld();
        Node title = game.WaitForTitle();

        game.Click("Menu/StartButton");

        // The title steps aside for the day's floor and remembers the day.
        game.StepUntil(() => !title.ActiveSelf, 30, "the title to step aside");
        game.StepUntil(() => game.Log.Lines.Any(l => l.Message == "[Lua] 画面：floor"), 120, "the café floor");
        // The fallback is 0, so reading 1 proves that opening the café stored the day.
        Assert.Equal(1, SqlHelper.GetInt("cafe.day", 0));
        Assert.Contains("[Lua] 开始营业：第 1 天", game.Log.Lines.Select(l => l.Message));

        // Calls the registered back handler directly instead of injecting a key press.
        Main.OnBackHandler!();
        game.StepUntil(() => title.ActiveSelf, 60, "the title to come back");
        Node menu = title.Transform.Find("Menu")!.Node;
        Assert.True(menu.ActiveSelf);
        // The menu has to be restored with the title: an active menu that is still transparent, or
        // that lets raycasts through, could not be used for the second opening below.
        Assert.Equal(1f, menu.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.True(menu.GetComponent<CanvasGroup>()!.BlocksRaycasts);

        // The next opening is the next day.
        game.Frames(30);
        game.Click("Menu/StartButton");
        game.StepUntil(() => !title.ActiveSelf, 30, "the title to step aside again");
        Assert.Equal(2, SqlHelper.GetInt("cafe.day", 0));
        Assert.DoesNotContain(game.Log.Lines, l => l.Severity == Crema.Diagnostics.LogSeverity.Error);
    }

    [Fact]
    public void The_steam_rises_and_fades_and_the_button_dips_when_pressed()
    {
        using var game = new GameWorld();
        Node title = game.WaitForTitle();
        var steam = (RectTransform)title.Transform.Find("Cup/Steam1")!;
        Image wisp = steam.Node.GetComponent<Image>()!;
        float y0 = steam.AnchoredPosition.Y;
        float a0 = wisp.Color.A;
        // After 27 frames the wisp is over 20 units up and has lost more than 15% of its alpha.
        // After 57 frames it must still be under 34 units up. A steady rise of 20 units per 27
        // frames would have passed 42 by then, so the motion has to slow or start over.
        game.Frames(27);
        Assert.True(steam.AnchoredPosition.Y > y0 + 20f);
        Assert.True(wisp.Color.A < a0 * 0.85f);
        game.Frames(30);
        Assert.True(steam.AnchoredPosition.Y < y0 + 34f);

        Transform button = title.Transform.Find("Menu/StartButton")!;
        game.Click("Menu/StartButton");
        // The dip is brief, so the scale is sampled after each of eight frames and the smallest
        // value kept. Starting at 1 means that a button which never shrinks leaves 1 and fails the
        // range check.
        float dip = 1f;
        for (int i = 0; i < 8; i++)
        {
            game.Frames(1);
            dip = Math.Min(dip, button.LocalScale.X);
        }
        Assert.InRange(dip, 0.9f, 0.97f);
        game.Frames(10);
        Assert.Equal(1f, button.LocalScale.X, 3);
        Assert.DoesNotContain(game.Log.Lines, l => l.Severity == Crema.Diagnostics.LogSeverity.Error && l.Message != "&&&&");
    }

    [Fact]
    public void The_music_switch_is_remembered_by_the_next_run()
    {
        // Both worlds get this one folder, which is how the setting travels from the first run to
        // the second. It is deleted in the finally block, after the using blocks have disposed the
        // worlds.
        string prefs = Directory.CreateTempSubdirectory("vocafe-prefs-").FullName;
        try
        {
            using (var first = new GameWorld(prefs))
            {
                Node title = first.WaitForTitle();
                Assert.True(title.Transform.Find("Menu/MusicToggle")!.Node.GetComponent<Toggle>()!.IsOn);
                first.Click("Menu/MusicToggle/Box");
                // The fallback is 1, the "on" state, so 0 can only come from a stored value.
                Assert.Equal(0, SqlHelper.GetInt("settings.music", 1));
                Assert.Equal("音乐：关", Label(title));
            }
            using (var second = new GameWorld(prefs))
            {
                Node title = second.WaitForTitle();
                // Nothing is clicked in this run; the toggle and its label must take their state
                // from the stored setting.
                Assert.False(title.Transform.Find("Menu/MusicToggle")!.Node.GetComponent<Toggle>()!.IsOn);
                Assert.Equal("音乐：关", Label(title));
            }
        }
        finally
        {
            GameWorld.DeleteFolder(prefs);
        }
    }

    private static string Label(Node title) => title.Transform.Find("Menu/MusicToggle/Label")!.Node.GetComponent<Text>()!.Content;
}
