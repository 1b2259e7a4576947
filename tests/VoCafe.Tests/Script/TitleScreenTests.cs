using Crema;
using Crema.UI;
using EngineUtils;
using Vo;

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

        Assert.True(panel.ActiveSelf);
        Assert.False(title.Transform.Find("Menu")!.Node.ActiveSelf);
        Assert.Equal("第 1 天  ·  Day 1", panel.Transform.Find("Day")!.Node.GetComponent<Text>()!.Content);
        Assert.Equal(1, SqlHelper.GetInt("cafe.day", 0));
        Assert.Contains("[Lua] 开始营业：第 1 天", game.Log.Lines.Select(l => l.Message));

        game.Click("OpenPanel/BackButton");
        Assert.False(panel.ActiveSelf);
        Assert.True(title.Transform.Find("Menu")!.Node.ActiveSelf);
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
                Assert.Equal("音乐：关  Music: off", Label(title));
            }
            using (var second = new GameWorld(prefs))
            {
                Node title = second.WaitForTitle();
                Assert.False(title.Transform.Find("Menu/MusicToggle")!.Node.GetComponent<Toggle>()!.IsOn);
                Assert.Equal("音乐：关  Music: off", Label(title));
            }
        }
        finally
        {
            GameWorld.DeleteFolder(prefs);
        }
    }

    private static string Label(Node title) => title.Transform.Find("Menu/MusicToggle/Label")!.Node.GetComponent<Text>()!.Content;
}
