using VoCafe.IntegrationTests.packages;

namespace VoCafe.IntegrationTests.patch;

/// <summary>A fresh package workspace and a game on it for each test.</summary>
public abstract class PatchTestBase : IDisposable
{
    private protected readonly PackageWorkspace ws = new();
    private protected readonly PatchGame game;

    private protected PatchTestBase()
    {
        game = new PatchGame(ws);
    }

    /// <summary>Version 1 shipped with the game, version 2 on a server of <paramref name="kind"/>, which the game is pointed at.</summary>
    private protected async Task<ITestServer> ServeVersion2(string kind)
    {
        PatchServers.WriteScripts(ws, "v1");
        ws.Build(offline: true);
        PatchServers.WriteScripts(ws, "v2");
        ws.Build();
        ITestServer server = await PatchServers.Serve(ws, kind);
        game.PatchPath = PatchServers.PatchPath(server);
        return server;
    }

    public void Dispose()
    {
        game.Dispose();
        ws.Dispose();
    }
}
