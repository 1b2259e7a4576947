using System.Security.Cryptography;
using System.Text;

namespace Crema.Packages;

/// <summary>
/// The asset-package manager: named packages of versioned, signed content in one of four play
/// modes, loads by location, the content-server update (version, manifest, downloader), the
/// download cache and its clean-up. Operations finish on the main thread during the frames of
/// the world it was initialised with.
/// </summary>
public static class PackageSystem
{
    private static PackageRuntime? runtime;
    private static ContentPackage? defaultPackage;
    private static int timeBudget = 30;

    /// <summary>True between <see cref="Initialize"/> and <see cref="Destroy"/>.</summary>
    public static bool IsInitialized => runtime is not null;

    /// <summary>Milliseconds of a frame spent finishing asynchronous operations (30 by default).</summary>
    public static int OperationTimeBudgetMilliseconds
    {
        get => timeBudget;
        set
        {
            timeBudget = Math.Max(1, value);
            if (runtime is not null)
            {
                runtime.TimeBudgetMilliseconds = timeBudget;
            }
        }
    }

    /// <summary>The package made default by <see cref="SetDefaultPackage"/>, or null.</summary>
    public static ContentPackage? DefaultPackage => defaultPackage;

    /// <summary>Starts the manager on <paramref name="world"/> (the current world when null).</summary>
    /// <exception cref="InvalidOperationException">It is already initialised.</exception>
    public static void Initialize(World? world = null)
    {
        if (runtime is not null)
        {
            throw new InvalidOperationException("the package manager is already initialised; destroy it first");
        }
        runtime = new PackageRuntime(world ?? World.Current) { TimeBudgetMilliseconds = timeBudget };
    }

    /// <summary>Shuts everything down: transfers are cancelled, packages forgotten. Harmless when not initialised.</summary>
    public static void Destroy()
    {
        runtime?.Dispose();
        runtime = null;
        defaultPackage = null;
    }

    /// <summary>Creates the package <paramref name="name"/>.</summary>
    /// <exception cref="InvalidOperationException">A package of that name exists.</exception>
    public static ContentPackage CreatePackage(string name)
    {
        PackageRuntime rt = Require();
        PackageNames.CheckFileName(name, "package name");
        if (rt.Packages.ContainsKey(name))
        {
            throw new InvalidOperationException($"package {name} exists already");
        }
        var package = new ContentPackage(rt, name);
        rt.Packages[name] = package;
        return package;
    }

    /// <summary>The package <paramref name="name"/>, or null.</summary>
    public static ContentPackage? TryGetPackage(string name) =>
        runtime is not null && runtime.Packages.TryGetValue(name, out ContentPackage? p) ? p : null;

    /// <summary>The package <paramref name="name"/>; throws when it does not exist.</summary>
    public static ContentPackage GetPackage(string name) =>
        TryGetPackage(name) ?? throw new InvalidOperationException($"package {name} does not exist; create it first");

    /// <summary>Makes <paramref name="package"/> the default package.</summary>
    public static void SetDefaultPackage(ContentPackage package) => defaultPackage = package ?? throw new ArgumentNullException(nameof(package));

    /// <summary>
    /// The editor simulation build: scans the content (a folder or a recipe file, see
    /// <see cref="ContentRecipe"/>) and writes a simulated manifest for <paramref name="packageName"/>
    /// into the temporary folder; returns its path.
    /// </summary>
    /// <exception cref="InvalidDataException">The content is broken (the message names the file).</exception>
    public static string SimulateBuild(string packageName, string content)
    {
        PackageManifest manifest = PackageBuilder.Simulate(ContentRecipe.Open(content).Sources, packageName);
        string key = string.Join("|", manifest.SimulatedSources!.Select(s => s.Folder + ">" + s.Prefix));
        string id = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..12];
        string folder = Path.Combine(Path.GetTempPath(), "vocafe-simulation", id);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, $"PackageManifest_{packageName}.simulated.json");
        File.WriteAllBytes(path, manifest.ToJson());
        return path;
    }

    private static PackageRuntime Require() =>
        runtime ?? throw new InvalidOperationException("the package manager is not initialised; call PackageSystem.Initialize first");
}
