using System.Numerics;
using Crema;
using Crema.Hosting;
using Crema.Platform;
using Crema.Resources;
using Crema.Storage;
using Crema.UI;
using Engine.Runtime;
using Vo;

namespace VoCafe.Tests.Script;

/// <summary>
/// The real game booted headless: the first scene, the launcher and the game's own scripts from
/// content/LuaScripts (or from a copy, for tests that edit them), with the player's settings in a
/// throwaway folder that outlives the world so a second world sees what the first one saved.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    private readonly bool ownsPrefs;

    public GameWorld(string? prefsFolder = null, string? dataPath = null)
    {
        Content = GameBoot.FindContentFolder() ?? throw new InvalidOperationException("content/ not found above the test binaries");
        ownsPrefs = prefsFolder is null;
        PrefsFolder = prefsFolder ?? Directory.CreateTempSubdirectory("vocafe-prefs-").FullName;
        Host = new HeadlessHost();
        UserDataPaths.Override = PrefsFolder;
        Host.World.SetService(new ResourceStore(Host.World, Path.Combine(Content, "Resources")));
        Host.World.SetService(new ApplicationInfo { DataPath = dataPath ?? Content, IsDevelopment = true });
        Log = new LogCapture();
        GameBoot.Start(Host.World, GameBoot.PrepareFirstScene(null, Path.Combine(Content, "Scenes")));
    }

    public string Content { get; }

    public string PrefsFolder { get; }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public World World => Host.World;

    public int GameStarts => Log.Lines.Count(l => l.Message == "[Lua] GameMain:Start");

    /// <summary>The title screen's instance, or null while it is not up.</summary>
    public Node? TitleScreen => World.Scenes.ActiveScene.FindRoot("GameUI")?.Transform.Find("TitleScreen(Clone)")?.Node;

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="limit"/> frames.</summary>
    public void StepUntil(Func<bool> done, int limit = 300, string? what = null)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done())
            {
                return;
            }
            Host.Step();
        }
        Assert.Fail($"not reached within {limit} frames: {what ?? "condition"}");
    }

    /// <summary>Steps until the title screen is up and the launcher is gone.</summary>
    public Node WaitForTitle()
    {
        StepUntil(() => TitleScreen is not null && AppStartUp.Instance.launcherRoot is null && !AppStartUp.Instance.isResetAppIng,
            what: "the title screen");
        return TitleScreen!;
    }

    /// <summary>The settings window's instance, or null while it is not up.</summary>
    public Node? SettingsWindow => World.Scenes.ActiveScene.FindRoot("GameUI")?.Transform.Find("SettingsWindow(Clone)")?.Node;

    /// <summary>The keyboard selection's path below its screen (for example "Panel/QualityRow"), or null.</summary>
    public string? Selected
    {
        get
        {
            Node? node = Crema.EventSystems.EventSystem.Current?.CurrentSelected;
            if (node is null)
            {
                return null;
            }
            var names = new List<string>();
            for (Transform? t = node.Transform; t is not null && !t.Node.Name.EndsWith("(Clone)", StringComparison.Ordinal); t = t.Parent)
            {
                names.Insert(0, t.Node.Name);
            }
            return string.Join('/', names);
        }
    }

    /// <summary>Clicks the centre of the UI node at <paramref name="path"/> below the title screen
    /// and steps until the click was delivered.</summary>
    public void Click(string path) =>
        Click(TitleScreen?.Transform.Find(path) ?? throw new InvalidOperationException($"no {path} on the title screen"), 0.5f);

    /// <summary>Clicks <paramref name="target"/> at a fraction <paramref name="across"/> of its width,
    /// halfway up, and steps until the click was delivered.</summary>
    public void Click(Transform target, float across)
    {
        Rect r = RectTransformUtility.ScreenBounds((RectTransform)target);
        Host.Input.Click(new Vector2(r.X + r.Width * across, r.Y + r.Height / 2));
        Deliver();
    }

    /// <summary>Taps <paramref name="key"/> and steps until the tap was delivered.</summary>
    public void Press(Crema.Input.Key key)
    {
        Host.Input.Press(key);
        Deliver();
    }

    private void Deliver()
    {
        while (Host.Input.PendingInjections > 0)
        {
            Host.Step();
        }
        Host.Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        if (ownsPrefs)
        {
            DeleteFolder(PrefsFolder);
        }
    }

    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
