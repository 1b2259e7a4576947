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
    public void A_click_on_the_start_button_reaches_the_script_handler()
    {
        using var game = new GameWorld();
        Node title = game.WaitForTitle();
        Node panel = title.Transform.Find("OpenPanel")!.Node;
        Assert.False(panel.ActiveSelf);

        game.Click("Menu/StartButton");

        // The panel is up at once and slides in while the menu fades out.
        Node menu = title.Transform.Find("Menu")!.Node;
        Assert.True(panel.ActiveSelf);
        game.StepUntil(() => !menu.ActiveSelf, 30, "the menu to fade out");
        game.Frames(15);
        Assert.Equal(-145f, ((RectTransform)panel.Transform).AnchoredPosition.Y, 1);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Equal("第 1 天", panel.Transform.Find("Day")!.Node.GetComponent<Text>()!.Content);
        Assert.Equal(1, SqlHelper.GetInt("cafe.day", 0));
        Assert.Contains("[Lua] 开始营业：第 1 天", game.Log.Lines.Select(l => l.Message));

        game.Click("OpenPanel/BackButton");
        Assert.True(menu.ActiveSelf);
        game.StepUntil(() => !panel.ActiveSelf, 30, "the panel to slide away");
        Assert.Equal(1f, menu.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Equal(1, SqlHelper.GetInt("cafe.day", 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Open_hands_the_day_to_the_cafe_floor_and_the_title_comes_back_when_the_floor_closes(bool openFails)
    {
        using var game = new GameWorld();
        Node title = game.WaitForTitle();
        LuaEnv lua = LumeManager.Instance.luaEnv!;
        // The floor as the game sees it: a module with Open(day), calling onClosed when it is left.
        lua.DoString($$"""
            package.loaded["cafe.Cafe"] = { Open = function(day) Opened = (Opened or "") .. day .. " " if {{(openFails ? "true" : "false")}} then error("no floor") end end }
            """);

        game.Click("Menu/StartButton");
        Assert.Equal("1 ", lua.DoString("return Opened")[0]);
        Assert.False(title.Transform.Find("OpenPanel")!.Node.ActiveSelf);
        if (openFails)
        {
            // A floor that fails to open leaves the player on the title.
            Assert.Contains(game.Log.Lines, l => l.Message.Contains("café floor failed to open", StringComparison.Ordinal));
        }
        else
        {
            Assert.False(title.ActiveSelf);
            lua.DoString("require('cafe.Cafe').onClosed()");
        }
        Assert.True(title.ActiveSelf);
        Assert.Equal("Menu/StartButton", game.Selected);
        Assert.Equal("title", lua.DoString("return require('core.Screens').current")[0]);

        game.Click("Menu/StartButton");
        Assert.Equal("1 2 ", lua.DoString("return Opened")[0]);
    }

    [Fact]
    public void Going_back_while_the_menu_is_still_fading_out_leaves_the_menu_up()
    {
        using var game = new GameWorld();
        Node title = game.WaitForTitle();
        Node menu = title.Transform.Find("Menu")!.Node;
        Node panel = title.Transform.Find("OpenPanel")!.Node;
        game.Click("Menu/StartButton");
        Assert.True(menu.ActiveSelf);
        Main.OnBackHandler!();
        game.Frames(30);
        Assert.True(menu.ActiveSelf);
        Assert.Equal(1f, menu.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.True(menu.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.False(panel.ActiveSelf);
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
        game.Frames(27);
        Assert.True(steam.AnchoredPosition.Y > y0 + 20f);
        Assert.True(wisp.Color.A < a0 * 0.85f);
        game.Frames(30);
        Assert.True(steam.AnchoredPosition.Y < y0 + 34f);

        Transform button = title.Transform.Find("Menu/StartButton")!;
        game.Click("Menu/StartButton");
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
        string prefs = Directory.CreateTempSubdirectory("vocafe-prefs-").FullName;
        try
        {
            using (var first = new GameWorld(prefs))
            {
                Node title = first.WaitForTitle();
                Assert.True(title.Transform.Find("Menu/MusicToggle")!.Node.GetComponent<Toggle>()!.IsOn);
                first.Click("Menu/MusicToggle/Box");
                Assert.Equal(0, SqlHelper.GetInt("settings.music", 1));
                Assert.Equal("音乐：关", Label(title));
            }
            using (var second = new GameWorld(prefs))
            {
                Node title = second.WaitForTitle();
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
