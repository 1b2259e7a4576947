using Crema.Hosting;
using Crema.Platform;
using Crema.Resources;
using Crema.Storage;
using Crema.UI;
using Engine.Runtime;
using Vo;

namespace VoCafe.IntegrationTests.net;

/// <summary>The real game booted headless against a game-server address, with its preferences in
/// a throwaway folder.</summary>
internal sealed class HeadlessGame : IDisposable
{
    private readonly string prefs = Directory.CreateTempSubdirectory("vocafe-game-").FullName;

    public HeadlessGame(string serverAddress)
    {
        string content = GameBoot.FindContentFolder()!;
        Host = new HeadlessHost();
        UserDataPaths.Override = prefs;
        Host.World.SetService(new ResourceStore(Host.World, Path.Combine(content, "Resources")));
        Host.World.SetService(new ApplicationInfo { DataPath = content, IsDevelopment = true });
        GameBoot.Start(Host.World, GameBoot.PrepareFirstScene([new("GameServerAddress", serverAddress)], Path.Combine(content, "Scenes")));
    }

    public HeadlessHost Host { get; }

    /// <summary>A text of the title screen, or null while the screen is not up.</summary>
    public Text? TitleText(string path) =>
        Host.World.Scenes.ActiveScene.FindRoot("GameUI")?.Transform.Find("TitleScreen(Clone)/" + path)?.Node.GetComponent<Text>();

    /// <summary>Clicks the centre of a title-screen node through the input system and waits for the click.</summary>
    public void Click(string path)
    {
        var target = (RectTransform)(Host.World.Scenes.ActiveScene.FindRoot("GameUI")?.Transform.Find("TitleScreen(Clone)/" + path)
            ?? throw new InvalidOperationException($"no {path} on the title screen"));
        Crema.Rect r = RectTransformUtility.ScreenBounds(target);
        Host.Input.Click(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        while (Host.Input.PendingInjections > 0)
        {
            Host.Step(0);
        }
        Host.Step(0);
    }

    /// <summary>A loopback port nothing listens on (for a server that is not there).</summary>
    public static int UnusedPort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Runs a chunk in the game's script world; its first result.</summary>
    public object? Lua(string chunk) => LumeManager.Instance.luaEnv!.DoString(chunk).FirstOrDefault();

    public void Dispose()
    {
        NetManager.ReleaseCallbacks();
        Host.Dispose();
        try
        {
            Directory.Delete(prefs, true);
        }
        catch (IOException)
        {
        }
    }
}
