using System.Security.Cryptography;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Packages;

namespace VoCafe.Benchmarks;

/// <summary>
/// The game's own package (its recipe's folders copied out of the source tree) built twice into
/// two server folders served by one nginx: "plain" as it was built before compression and chunks
/// (whole uncompressed bundles, the first manifest format) and "chunked" as the packaging tool
/// builds it now. Version 1 is the game as it is, version 2 the same with one line of one script
/// changed. Also runs the client's update in a headless world.
/// </summary>
internal sealed class GamePackageBuilds : IDisposable
{
    public const string Plain = "plain";
    public const string Chunked = "chunked";
    private const string VersionFolder = "CDN/PC/1.0.0";
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private int run;

    public GamePackageBuilds()
    {
        EngineLog.SetSinks();
        Root = Path.Combine(Path.GetTempPath(), "vocafe-bench-game-" + Guid.NewGuid().ToString("N")[..8]);
        string source = Vo.GameBoot.FindContentFolder() ?? throw new InvalidOperationException("no source tree above the benchmarks");
        string content = Path.Combine(Root, "content");
        foreach (ContentSource s in ContentRecipe.Open(Path.Combine(source, "package.json")).Sources)
        {
            foreach (string file in Directory.GetFiles(s.Folder, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(content, s.Place(Path.GetRelativePath(s.Folder, file).Replace('\\', '/')));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        Trust.AddPublicKey(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        Build(content, "1");
        // One line of one script: the first line of the first game module that sets a local.
        string script = Directory.GetFiles(Path.Combine(content, "LuaScriptsByte"), "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .First(f => File.ReadAllLines(f).Any(l => l.TrimStart().StartsWith("local ", StringComparison.Ordinal)));
        string[] lines = File.ReadAllLines(script);
        int at = Array.FindIndex(lines, l => l.TrimStart().StartsWith("local ", StringComparison.Ordinal));
        lines[at] += " -- tuned";
        File.WriteAllLines(script, lines);
        Build(content, "2");
        Nginx = new BenchNginx(Path.Combine(Root, "server"));
        Host = new HeadlessHost();
    }

    public string Root { get; }
    public PackageTrust Trust { get; } = new();
    public BenchNginx Nginx { get; }
    public HeadlessHost Host { get; }

    public PackageManifest Manifest(string kind, string version) =>
        SignedManifest.Open(File.ReadAllBytes(Path.Combine(Folder(kind), PackageFileNames.ManifestFile("DefaultPackage", version))), Trust, kind);

    public string Folder(string kind) => Path.Combine(Root, "server", kind, VersionFolder);

    private void Build(string content, string version)
    {
        foreach (string kind in new[] { Plain, Chunked })
        {
            PackageBuilder.Build(new PackageBuildOptions
            {
                ContentFolder = content,
                OutputFolder = Folder(kind),
                SigningKey = key,
                Version = version,
                Compress = kind == Chunked,
                PublishChunks = kind == Chunked,
            });
        }
    }

    /// <summary>A fresh package on a new cache folder (a copy of <paramref name="template"/> when given),
    /// with the manifest of <paramref name="version"/> fetched: ready to download.</summary>
    public ContentPackage Prepare(string kind, string version, string? template = null)
    {
        PackageSystem.Destroy();
        PackageSystem.Initialize(Host.World);
        ContentPackage package = PackageSystem.CreatePackage("DefaultPackage");
        string sandbox = Path.Combine(Root, "sandbox", (run++).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (template is not null)
        {
            foreach (string file in Directory.GetFiles(template, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(sandbox, Path.GetRelativePath(template, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        var options = new HostOptions
        {
            Trust = Trust,
            SandboxRoot = sandbox,
            BuiltinRoot = Path.Combine(Root, "none"),
            DefaultHostServer = Nginx.BaseAddress + kind + "/" + VersionFolder,
        };
        Wait(package.InitializeAsync(options));
        Wait(package.UpdateManifestAsync(version));
        return package;
    }

    /// <summary>Downloads what the fetched version lacks; returns the bytes it downloaded.</summary>
    public long Download(ContentPackage package, string version)
    {
        PackageDownloader downloader = package.CreateDownloader(10, 3);
        downloader.BeginDownload();
        Wait(downloader);
        if (downloader.Status != OperationStatus.Succeeded || package.CurrentVersion != version)
        {
            throw new InvalidOperationException(downloader.Error ?? $"version {package.CurrentVersion}, not {version}");
        }
        return downloader.TotalDownloadBytes;
    }

    /// <summary>The cache folder (the sandbox root) the package of the last <see cref="Prepare"/> uses.</summary>
    public string LastSandbox => Path.Combine(Root, "sandbox", (run - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Runs frames until the operation is done, yielding between them.</summary>
    public void Wait(Crema.AsyncOperation op)
    {
        while (!op.IsDone)
        {
            Host.Step();
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Nginx.Dispose();
        key.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
