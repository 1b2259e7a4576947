using VoCafe.ContentServer;
using VoCafe.IntegrationTests.packages;

namespace VoCafe.IntegrationTests.patch;

/// <summary>The two servers the hot update is tried against, and ways to make one of their files fail.</summary>
public static class PatchServers
{
    public static TheoryData<string> Kinds => new() { "dev", "nginx" };

    /// <summary>Serves the workspace's server folder; <paramref name="bytesPerSecond"/> above 0 slows every answer down.</summary>
    public static async Task<ITestServer> Serve(PackageWorkspace ws, string kind, long bytesPerSecond = 0)
    {
        if (kind == "dev")
        {
            DevTestServer dev = await DevTestServer.StartAsync(ws.ServerRoot);
            dev.Server.BytesPerSecond = bytesPerSecond;
            return dev;
        }
        return await NginxTestServer.StartAsync(ws.ServerRoot, bytesPerSecond);
    }

    /// <summary>
    /// Makes every request of <paramref name="fileName"/> fail until the returned action heals it:
    /// "missing" takes the file away (404 from either server); the dev server also answers
    /// "500", "stall" (headers, then silence: a time-out) or "corrupt".
    /// </summary>
    public static Action Break(PackageWorkspace ws, ITestServer server, string fileName, string how)
    {
        if (how == "missing")
        {
            string file = ws.ServerFile(fileName);
            File.Move(file, file + ".away");
            return () => File.Move(file + ".away", file);
        }
        FaultTable faults = Assert.IsType<DevTestServer>(server).Faults;
        faults.Set(fileName, FaultTable.ParseMode(how));
        return faults.Clear;
    }

    /// <summary>Scripts that log which version of the package they came from, and a data file.</summary>
    public static void WriteScripts(PackageWorkspace ws, string version)
    {
        ws.Write("LuaScriptsByte/GameMain.lua",
            $"GameMain = {{}}\nfunction GameMain:Start() CS.Crema.Diagnostics.EngineLog.Info('GameMain started from {version}') end\nreturn GameMain");
        ws.Write("LuaScriptsByte/HotfixMain.lua", "HotfixMain = {}\nfunction HotfixMain.StartHotfix() end\nreturn HotfixMain");
        ws.Write("Data/prices.txt", "latte=12");
    }

    /// <summary>The address Main.PatchPath takes for <paramref name="server"/>.</summary>
    public static string PatchPath(ITestServer server) => server.BaseAddress.ToString().TrimEnd('/');
}
