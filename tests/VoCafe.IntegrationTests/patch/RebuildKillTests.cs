using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Crema.Packages;
using VoCafe.IntegrationTests.packages;

namespace VoCafe.IntegrationTests.patch;

/// <summary>The built app killed while it rebuilds a bundle from chunks: the game stays on the
/// version it had, no half-built bundle takes the new bundle's name, and the next start finishes
/// the update from the chunks already on disk.</summary>
public sealed class RebuildKillTests : IDisposable
{
    // Large enough that rebuilding it from its chunks takes a while to catch.
    private const int ClipSize = 64 * 1024 * 1024;
    private readonly PackageWorkspace ws = new();

    public void Dispose()
    {
        ws.Dispose();
    }

    private string Data => Path.Combine(ws.Root, "data");
    private string Cache => Path.Combine(Data, "Packages", "DefaultPackage");

    private string[] Args(ITestServer server) =>
    [
        "--headless", "--load-mode", "HostBundle", "--confirm-dialogs", "--frames", "300",
        "--set", "PatchPath=" + PatchServers.PatchPath(server),
        "--set", "GameVersion=1.0.0",
        "--set", "TrustedPackageKey=" + Convert.ToBase64String(ws.Key.ExportSubjectPublicKeyInfo()),
    ];

    private Dictionary<string, string?> Environment => new() { ["VOCAFE_DATA_DIR"] = Data };

    [Fact]
    public async Task A_kill_during_the_rebuild_never_leaves_a_half_built_bundle_current()
    {
        PatchServers.WriteScripts(ws, "v1");
        byte[] clip = RandomNumberGenerator.GetBytes(ClipSize);
        ws.Write("Media/clip.bin", clip);
        ws.Build();
        await using ITestServer server = await NginxTestServer.StartAsync(ws.ServerRoot);
        AppProcess.Result first = await AppProcess.RunAsync(Args(server), Environment);
        Assert.True(first.Stdout.Contains("GameMain started from v1", StringComparison.Ordinal), first.ToString());
        string snapshot = Path.Combine(ws.Root, "data-v1");
        Copy(Data, snapshot);

        PatchServers.WriteScripts(ws, "v2");
        const int from = 1_000_000, length = 300_000, to = 40_000_000;
        ws.Write("Media/clip.bin", [.. clip[..from], .. clip[(from + length)..to], .. clip[from..(from + length)], .. clip[to..]]);
        PackageBuildResult v2 = ws.Build();
        ManifestBundle media = v2.Manifest.Bundles.Single(b => b.Name.StartsWith("media_", StringComparison.Ordinal));
        string rebuilding = Path.Combine(Cache, "Downloads", media.Name + ".rebuild");
        string built = Path.Combine(Cache, "Bundles", media.Name);

        long caught = 0;
        for (int attempt = 0; attempt < 5 && caught == 0; attempt++)
        {
            Directory.Delete(Data, recursive: true);
            Copy(snapshot, Data);
            caught = KillWhileRebuilding(Args(server), rebuilding);
            if (caught > 0 && File.Exists(built))
            {
                // The kill landed just after the bundle was finished: try again.
                caught = 0;
            }
        }
        Assert.True(caught > 0, "the rebuild was never caught in five tries");

        // Killed midway: the partly written bundle lies under its temporary name only, and the
        // game's pointer still names version 1.
        Assert.InRange(new FileInfo(rebuilding).Length, 1, media.Size);
        Assert.False(File.Exists(built));
        using (JsonDocument pointer = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Cache, "active.json"))))
        {
            Assert.Equal("1", pointer.RootElement.GetProperty("Version").GetString());
        }

        AppProcess.Result again = await AppProcess.RunAsync(Args(server), Environment);

        Assert.True(again.Stdout.Contains("GameMain started from v2", StringComparison.Ordinal), again.ToString());
        Assert.Equal(media.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(built))));
        Assert.False(File.Exists(rebuilding));
        // Only a few chunks ever travelled, never the whole clip.
        Assert.Empty(await server.RequestsForAsync(media.Name));
    }

    /// <summary>Starts the app and kills it as soon as the rebuild file has bytes; returns its length then (0: never seen).</summary>
    private long KillWhileRebuilding(string[] args, string rebuilding)
    {
        ProcessStartInfo start = AppProcess.StartInfo(args, Environment);
        start.RedirectStandardOutput = false;
        start.RedirectStandardError = false;
        using Process app = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
        var timer = Stopwatch.StartNew();
        try
        {
            while (!app.HasExited && timer.Elapsed < TimeSpan.FromSeconds(60))
            {
                var info = new FileInfo(rebuilding);
                if (info.Exists && info.Length > 0)
                {
                    app.Kill(entireProcessTree: true);
                    app.WaitForExit();
                    return new FileInfo(rebuilding).Exists ? Math.Max(1, new FileInfo(rebuilding).Length) : 0;
                }
                Thread.Sleep(1);
            }
            return 0;
        }
        finally
        {
            if (!app.HasExited)
            {
                app.Kill(entireProcessTree: true);
                app.WaitForExit();
            }
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
