using System.Collections;
using System.Reflection;
using Crema;
using Crema.Diagnostics;
using Crema.Packages;
using Engine.Runtime.Bundle;
using Vo;

namespace Engine.Runtime;

/// <summary>
/// Shared base of the four asset-package loaders: initialises the package manager and the one
/// package "DefaultPackage" in the play mode its subclass chooses, and maps the façade's paths
/// to package locations ("UI\Icons\a" → "Assets/Resources/UI/Icons/a"). The handles it hands out
/// belong to the caller, who binds them to a node or releases them.
/// </summary>
public abstract class PkAssetLoaderBase : PkLoaderBase
{
    /// <summary>Prefix of every package location.</summary>
    public const string PrePrefix = "Assets/Resources/";

    /// <summary>The one package the game uses.</summary>
    public const string PackageName = "DefaultPackage";

    /// <summary>The last package initialisation (its result is not acted on here; the hot update reports failures).</summary>
    public PackageInitialization? InitOperation { get; private set; }

    /// <summary>The initialisation parameters of the loader's play mode.</summary>
    public abstract PackageOptions CreateInitParams();

    /// <summary>The package location of a façade path.</summary>
    public static string HandlePath(string path) => PrePrefix + path.Replace('\\', '/');

    public override void Initialize(Action? callback)
    {
        base.Initialize(callback);
        if (PackageSystem.IsInitialized)
        {
            EngineLog.Warning("PkAssetLoaderBase: the package manager was still running; starting it afresh");
            PackageSystem.Destroy();
        }
        PackageSystem.Initialize();
        PackageSystem.OperationTimeBudgetMilliseconds = 30;
        UnusedAssetSweep = SweepDefaultPackage;
        brige!.StartRoutine(PackageRoutine());
    }

    public override void Release()
    {
        base.Release();
        PackageSystem.Destroy();
    }

    private IEnumerator PackageRoutine()
    {
        yield return new WaitForSeconds(1f);
        yield return InitializePackage();
        OnInitializeOver();
    }

    /// <summary>
    /// Initialises the package "DefaultPackage" in this loader's play mode (creating it when
    /// missing) and waits for the result, which <see cref="InitOperation"/> keeps. The hot update
    /// runs it again when the player retries a package that did not start; an initialised
    /// package is left as it is.
    /// </summary>
    public IEnumerator InitializePackage()
    {
        ContentPackage? package = PackageSystem.TryGetPackage(PackageName);
        if (package is null)
        {
            package = PackageSystem.CreatePackage(PackageName);
            PackageSystem.SetDefaultPackage(package);
        }
        PackageOptions? parameters = null;
        try
        {
            parameters = CreateInitParams();
            CompleteParams(parameters);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error($"{GetType().Name}: the package cannot start: {e.Message}");
        }
        if (package.IsInitialized)
        {
            yield break;
        }
        if (parameters is not null)
        {
            InitOperation = package.InitializeAsync(parameters);
            yield return InitOperation;
        }
    }

    /// <summary>Fills what every mode shares: the trusted keys and the folders.</summary>
    private static void CompleteParams(PackageOptions p)
    {
        if (p.Trust.IsEmpty)
        {
            p.Trust = CreateTrust();
        }
        p.SandboxRoot ??= BundlePathUtils.SandboxRoot;
        p.BuiltinRoot ??= Path.Combine(BundlePathUtils.PackagedDataFolder, PackageFileNames.BuiltinFolderName);
    }

    /// <summary>
    /// The keys manifests must be signed with: <c>Main.TrustedPackageKey</c> (the release key, base64 or
    /// PEM) and, in a development build, the packaging tool's development key from the user's
    /// configuration folder.
    /// </summary>
    public static PackageTrust CreateTrust()
    {
        var trust = new PackageTrust();
        string? configured = Main.Instance.TrustedPackageKey;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            try
            {
                trust.AddPublicKey(configured);
            }
            catch (ArgumentException e)
            {
                EngineLog.Error("Main.TrustedPackageKey is not usable: " + e.Message);
            }
        }
        if (IsDevelopmentBuild && DevelopmentSigningKey.ReadPublicKey(DevelopmentSigningKey.DefaultFolder) is { } dev)
        {
            try
            {
                trust.AddPublicKey(dev);
            }
            catch (ArgumentException e)
            {
                EngineLog.Warning("The development package key is not usable: " + e.Message);
            }
        }
        if (trust.IsEmpty)
        {
            EngineLog.Error("No package signing key is trusted: set Main.TrustedPackageKey (the packaging tool's 'key' command prints it)");
        }
        return trust;
    }

    /// <summary>True when the game was built in the Debug configuration: such builds also trust the development key.</summary>
    public static bool IsDevelopmentBuild { get; } =
        (Assembly.GetEntryAssembly() ?? typeof(PkAssetLoaderBase).Assembly).GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration == "Debug";

    private static void SweepDefaultPackage() => PackageSystem.TryGetPackage(PackageName)?.UnloadUnusedAssets();

    private static ContentPackage Package =>
        PackageSystem.TryGetPackage(PackageName) ?? throw new InvalidOperationException($"the asset package {PackageName} is not initialised");

    public override SResLoaderData LoadAsset<T>(string assetPath)
    {
        AssetHandle handle = Package.LoadAssetSync(HandlePath(assetPath), KindOf<T>());
        return new SResLoaderData(handle.AssetObject, handle);
    }

    public override void LoadAssetAsync(string assetPath, Action<object?, HandleBase?>? callback) =>
        StartLoad(assetPath, null, callback);

    public override void LoadAssetAsync<T>(string assetPath, Action<object?, HandleBase?>? callback) =>
        StartLoad(assetPath, KindOf<T>(), callback);

    private void StartLoad(string assetPath, Type? type, Action<object?, HandleBase?>? callback)
    {
        AssetHandle handle = Package.LoadAssetAsync(HandlePath(assetPath), type);
        handle.Completed += h =>
        {
            object? asset = ((AssetHandle)h).AssetObject;
            if (Main.Instance.AsyncLoadDelayTime > 0f && brige is not null)
            {
                brige.StartRoutine(WaitLoadAssetAsync(asset, h, callback));
            }
            else
            {
                callback?.Invoke(asset, h);
            }
        };
    }

    public override void LoadSubAssetsAsync(string assetPath, Action<object[]?, HandleBase?>? callback)
    {
        SubAssetsHandle handle = Package.LoadSubAssetsAsync(HandlePath(assetPath));
        handle.Completed += h => callback?.Invoke(((SubAssetsHandle)h).AllAssetObjects.ToArray(), h);
    }

    public override void LoadSceneAsync(string assetPath, Action<object?, HandleBase?>? callback)
    {
        EngineLog.Error("TODO");
        callback?.Invoke(null, null);
    }

    private static Type? KindOf<T>() => typeof(T) == typeof(object) ? null : typeof(T);
}
