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

    public void Dispose()
    {
        game.Dispose();
        ws.Dispose();
    }
}
