/*
 * Runs the real game on a temporary copy of its Lua scripts and checks what happens when those
 * files change or a script fails. The constructor copies the scripts, boots a GameWorld on the
 * copy and waits for the title screen, so tests start from a running game. Two tests rewrite a
 * file and step frames until the watcher has caused a restart or an error overlay; the third
 * raises errors directly through LumeManager. Dispose shuts the game down before deleting the
 * copy.
 */
using System.Numerics;
using Crema;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.Script;

/// <summary>
/// Development mode: saving a script restarts the script world, and a broken script shows its
/// error on screen while the game keeps running. The scripts are a copy, so the test can edit them.
/// </summary>
public sealed class HotReloadTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("vocafe-data-").FullName;
    private readonly GameWorld game;

    public HotReloadTests()
    {
        string content = GameBoot.FindContentFolder()!;
        // The copy must be complete before the world is created, because the world boots from this
        // folder.
        CopyFolder(Path.Combine(content, "LuaScripts"), Path.Combine(data, "LuaScripts"));
        game = new GameWorld(dataPath: data);
        game.WaitForTitle();
    }

    public void Dispose()
    {
        game.Dispose();
        GameWorld.DeleteFolder(data);
    }

    private string ScriptFile(string path) => Path.Combine(data, "LuaScripts", path);

    /// <summary>Steps frames while real time passes: the watcher reports from its own thread. The
    /// world belongs to this thread, so the wait blocks instead of awaiting.</summary>
    private void RunUntil(Func<bool> done, string what)
    {
        // The limit is wall-clock time, not a frame count: headless frames can run far faster than
        // the watcher reports a file change.
        DateTime giveUp = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < giveUp, $"not reached: {what}");
            game.Host.Step();
            // The pause gives the watcher's thread time to report, and keeps the loop to roughly
            // 2000 frames at most within the 20 seconds.
            Thread.Sleep(TimeSpan.FromMilliseconds(10));
        }
    }

    [Fact]
    public void Saving_a_script_restarts_the_script_world_with_the_new_text()
    {
        File.AppendAllText(ScriptFile("GameMain.lua"), "\nHotReloaded = 'yes'\n");

        // GameStarts counts log lines: the boot in the constructor wrote the first, so the restart
        // brings it to 2 while RestartCount is 1.
        RunUntil(() => game.GameStarts == 2, "a second start of the main script");
        game.WaitForTitle();

        Assert.Equal("yes", LumeManager.Instance.luaEnv!.DoString("return HotReloaded")[0]);
        Assert.Equal(1, LumeManager.Instance.Node.GetComponent<ScriptHotReload>()!.RestartCount);
        Assert.Null(ScriptErrorOverlay.Current);
    }

    [Fact]
    public void A_broken_script_shows_its_error_on_screen_and_the_game_keeps_running()
    {
        string file = ScriptFile("ui/TitleScreen.lua");
        string good = File.ReadAllText(file);
        // The doubled equals sign is a syntax error. Replace returns the text unchanged if the
        // OnOpen signature differs, and the wait below would then time out.
        File.WriteAllText(file, good.Replace("function TitleScreen:OnOpen(t)", "function TitleScreen:OnOpen(t) local x = = 1", StringComparison.Ordinal));

        RunUntil(() => ScriptErrorOverlay.Current is { IsShowing: true }, "the error overlay");
        ScriptErrorOverlay overlay = ScriptErrorOverlay.Current!;
        Assert.Contains("TitleScreen.lua:", overlay.ShownText);
        Assert.Contains("stack traceback:", overlay.ShownText);
        Assert.True(overlay.Node.GetComponent<Canvas>()!.SortingOrder >= ScriptErrorOverlay.SortingOrder);
        game.Frames(30);

        File.WriteAllText(file, good);
        RunUntil(() => game.TitleScreen is not null && AppStartUp.Instance.launcherRoot is null, "the title screen after the fix");

        Transform close = overlay.Transform.Find("Panel/Close")!;
        Rect r = RectTransformUtility.ScreenBounds((RectTransform)close);
        game.Host.Input.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        game.Frames(3);
        Assert.False(overlay.IsShowing);
    }

    [Fact]
    public void The_overlay_counts_repeats_and_hides_itself_after_a_while()
    {
        LumeManager.Instance.SafeDoString("error('first')");
        LumeManager.Instance.SafeDoString("error('first')");
        ScriptErrorOverlay overlay = ScriptErrorOverlay.Current!;
        Assert.Equal(2, overlay.RepeatCount);
        Assert.Contains("first", overlay.ShownText);

        // The wait counts 30 frames to a second plus two spare ones; a showSeconds of 10 would
        // give 302 frames.
        game.Frames((int)(overlay.showSeconds * 30) + 2);

        Assert.False(overlay.IsShowing);
        Assert.Equal("", overlay.ShownText);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so subfolders such as ui have to exist first;
            // creating one that is already there does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
