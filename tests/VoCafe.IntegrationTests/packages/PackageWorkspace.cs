using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Crema;
using Crema.Hosting;
using Crema.Packages;

namespace VoCafe.IntegrationTests.packages;

/// <summary>
/// A throwaway package setup: a content folder, a signing key the client trusts, the server
/// folder the packaging step writes (served at <see cref="ServerRoot"/>), the offline copy and
/// the client's cache — all under one temporary folder — plus a headless world with the package
/// manager running on it.
/// </summary>
public sealed class PackageWorkspace : IDisposable
{
    public const string GameVersionFolder = "CDN/PC/1.0.0";

    /// <summary>Creates the workspace; package file work runs on <paramref name="workRunner"/>
    /// (inline when null, the thread pool as in the window when a test asks for it).</summary>
    public PackageWorkspace(IWorkRunner? workRunner = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "vocafe-pkg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(ServerRoot);
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Trust.AddPublicKey(Key.ExportSubjectPublicKeyInfoPem());
        Host = new HeadlessHost(workRunner: workRunner);
        PackageSystem.Initialize(Host.World);
    }

    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    public string ServerRoot => Path.Combine(Root, "server");
    public string VersionFolder => Path.Combine(ServerRoot, GameVersionFolder);
    public string Executable => Path.Combine(Root, "exe");
    public string BuiltinRoot => Path.Combine(Executable, PackageFileNames.BuiltinFolderName);
    /// <summary>Moves the client's cache (a size-limited mount in the disk tests).</summary>
    public string? Sandbox { get; set; }
    public ECDsa Key { get; }
    public PackageTrust Trust { get; } = new();
    public HeadlessHost Host { get; }

    /// <summary>The client's cache root (a subfolder of the workspace unless a test moves it).</summary>
    public string SandboxRoot => Sandbox ?? Path.Combine(Root, "sandbox");

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        string full = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>Writes the entry scripts, one more module and a data file: the smallest package that
    /// looks like the game's (the entry modules are real enough for the script host to start).</summary>
    public void WriteSampleContent(string greeting = "v1")
    {
        Write("LuaScriptsByte/GameMain.lua", $"GameMain = {{ greeting = '{greeting}' }}\nfunction GameMain:Start() end\nreturn GameMain");
        Write("LuaScriptsByte/HotfixMain.lua", "HotfixMain = {}\nfunction HotfixMain.StartHotfix() end\nreturn HotfixMain");
        Write("LuaScriptsByte/cafe/menu.lua", "return { 'latte' }");
        Write("Data/prices.txt", "latte=12");
    }

    /// <summary>Builds the content into the next version on the server (and the offline copy when asked).</summary>
    public PackageBuildResult Build(bool offline = false, BundleGrouping grouping = BundleGrouping.ByTopFolder, string? version = null) =>
        PackageBuilder.Build(new PackageBuildOptions
        {
            ContentFolder = Content,
            OutputFolder = VersionFolder,
            SigningKey = Key,
            Grouping = grouping,
            Version = version,
            OfflineFolder = offline ? Executable : null,
        });

    public HostOptions HostOptions(Uri server) => Configure(new HostOptions { DefaultHostServer = server + GameVersionFolder });

    public WebOptions WebOptions(Uri server) => Configure(new WebOptions { DefaultHostServer = server + GameVersionFolder });

    public OfflineOptions OfflineOptions() => Configure(new OfflineOptions());

    public T Configure<T>(T options) where T : PackageOptions
    {
        options.Trust = Trust;
        options.SandboxRoot = SandboxRoot;
        options.BuiltinRoot = BuiltinRoot;
        options.RetryDelay = TimeSpan.FromMilliseconds(100);
        options.IdleTimeout = TimeSpan.FromSeconds(2);
        return options;
    }

    /// <summary>A new package on the running manager, initialised with <paramref name="options"/>.</summary>
    public async Task<ContentPackage> StartAsync(PackageOptions options, string name = "DefaultPackage")
    {
        ContentPackage package = PackageSystem.TryGetPackage(name) ?? PackageSystem.CreatePackage(name);
        PackageInitialization init = package.InitializeAsync(options);
        await RunUntil(init);
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        return package;
    }

    /// <summary>Shuts the manager down and starts it again: what the next start of the game sees.</summary>
    public void RestartManager()
    {
        PackageSystem.Destroy();
        PackageSystem.Initialize(Host.World);
    }

    /// <summary>Steps frames until <paramref name="operation"/> is done (fails after <paramref name="seconds"/>).</summary>
    public async Task RunUntil(CustomYieldInstruction operation, double seconds = 30)
    {
        var wait = Stopwatch.StartNew();
        while (operation.KeepWaiting)
        {
            Assert.True(wait.Elapsed.TotalSeconds < seconds, $"{operation.GetType().Name} did not finish within {seconds} s");
            Host.Step();
            await Task.Delay(2);
        }
        Host.Step();
    }

    /// <summary>Runs version request, manifest update and the whole download.</summary>
    public async Task<PackageDownloader> UpdateAsync(ContentPackage package)
    {
        PackageVersionRequest version = package.RequestPackageVersionAsync();
        await RunUntil(version);
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        ManifestUpdate manifest = package.UpdateManifestAsync(version.PackageVersion);
        await RunUntil(manifest);
        Assert.True(manifest.Status == OperationStatus.Succeeded, manifest.Error);
        PackageDownloader downloader = package.CreateDownloader(10, 3);
        downloader.BeginDownload();
        await RunUntil(downloader);
        return downloader;
    }

    /// <summary>The server copy of a bundle of the last build.</summary>
    public string ServerFile(string name) => Path.Combine(VersionFolder, name);

    public string CacheFolder(string package = "DefaultPackage") => Path.Combine(SandboxRoot, package);

    public string[] CachedBundles(string package = "DefaultPackage") =>
        Directory.Exists(Path.Combine(CacheFolder(package), "Bundles"))
            ? Directory.GetFiles(Path.Combine(CacheFolder(package), "Bundles")).Select(f => Path.GetFileName(f)).ToArray()
            : [];

    public string[] PartialFiles(string package = "DefaultPackage") =>
        Directory.Exists(Path.Combine(CacheFolder(package), "Downloads"))
            ? Directory.GetFiles(Path.Combine(CacheFolder(package), "Downloads")).Select(f => Path.GetFileName(f)).ToArray()
            : [];

    public void Dispose()
    {
        Host.Dispose();
        Key.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
