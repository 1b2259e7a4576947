using System.Security.Cryptography;
using Crema.Packages;
using Vo;
using VoCafe.IntegrationTests.packages;

namespace VoCafe.IntegrationTests.patch;

/// <summary>
/// The built app in the host mode, unattended, against nginx serving the game's own package as
/// the packaging step builds it from the source tree: the update runs, the real scripts start
/// and their title screen replaces the patch window; the next start finds nothing to fetch.
/// </summary>
public sealed class HostModeAppTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "vocafe-hostapp-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task The_host_mode_updates_from_nginx_and_starts_the_game_with_the_dialogs_confirmed()
    {
        string content = GameBoot.FindContentFolder() ?? throw new InvalidOperationException("no source tree above the tests");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The game's package as its recipe gathers it from the source tree (the scripts, the screens
        // and their font stay where the other load modes read them), built as the packaging tool builds it.
        PackageBuildResult built = PackageBuilder.Build(new PackageBuildOptions
        {
            ContentFolder = Stage(ContentRecipe.Open(Path.Combine(content, "package.json")), Path.Combine(root, "content")),
            OutputFolder = Path.Combine(root, "server", "CDN", "PC", "1.0.0"),
            SigningKey = key,
        });
        string versionFolder = Path.Combine(root, "server", "CDN", "PC", "1.0.0");
        string[] bundles = Directory.GetFiles(versionFolder, "*.bundle").Select(f => Path.GetFileName(f)).ToArray();
        string scripts = Assert.Single(bundles, b => b.StartsWith("luascriptsbyte_", StringComparison.Ordinal));
        // Every game script is in the package, under the name the script host asks for.
        IReadOnlyDictionary<string, (long, long)> entries;
        using (Stream stored = BundleFile.OpenContent(Path.Combine(versionFolder, scripts), built.Manifest.FindBundle(scripts)!))
        {
            entries = BundleFile.ReadTable(stored, scripts);
        }
        foreach (string lua in Directory.GetFiles(Path.Combine(content, "LuaScripts"), "*.lua", SearchOption.AllDirectories))
        {
            Assert.Contains("LuaScriptsByte/" + Path.GetRelativePath(Path.Combine(content, "LuaScripts"), lua).Replace('\\', '/'), entries.Keys);
        }
        await using NginxTestServer nginx = await NginxTestServer.StartAsync(Path.Combine(root, "server"));
        string[] args =
        [
            "--headless", "--load-mode", "HostBundle", "--confirm-dialogs", "--frames", "300",
            "--set", "PatchPath=" + nginx.BaseAddress.ToString().TrimEnd('/'),
            "--set", "GameVersion=1.0.0",
            "--set", "TrustedPackageKey=" + Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()),
        ];
        var environment = new Dictionary<string, string?> { ["VOCAFE_DATA_DIR"] = Path.Combine(root, "data") };

        AppProcess.Result first = await AppProcess.RunAsync(args, environment);

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains($"Found total {bundles.Length} files that need download", first.Stdout);
        Assert.Contains("PatchWindow: confirming \"检测到新版本更新内容", first.Stdout);
        Assert.Contains("PatchWindow: 开始游戏！", first.Stdout);
        Assert.Contains("[Lua] GameMain:Start", first.Stdout);
        Assert.Contains("[Lua] TitleScreen: shown", first.Stdout);
        Assert.DoesNotContain("ab包中不存在该脚本", first.Stdout);
        Assert.DoesNotContain("界面加载失败", first.Stdout);

        AppProcess.Result second = await AppProcess.RunAsync(args, environment);

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("Not found any download files !", second.Stdout);
        Assert.Contains("[Lua] TitleScreen: shown", second.Stdout);
        Assert.Single(await nginx.RequestsForAsync(scripts));
    }

    /// <summary>Copies every source of <paramref name="recipe"/> to its place under <paramref name="folder"/>.</summary>
    private static string Stage(ContentRecipe recipe, string folder)
    {
        foreach (ContentSource source in recipe.Sources)
        {
            foreach (string file in Directory.GetFiles(source.Folder, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(folder, source.Place(Path.GetRelativePath(source.Folder, file).Replace('\\', '/')));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        return folder;
    }
}
