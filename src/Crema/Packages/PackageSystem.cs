using System.Security.Cryptography;
using System.Text;

namespace Crema.Packages;

/// <summary>
/// The asset-package manager: named packages of versioned, signed content in one of four play
/// modes, loads by location, the content-server update (version, manifest, downloader), the
/// download cache and its clean-up. Operations finish on the main thread during the frames of
/// the world it was initialised with. Its state is a service of that world (the static members
/// act on the current world), so disposing the world shuts the manager down.
/// </summary>
public static class PackageSystem
{
    private static PackageSystemState? State => World.HasCurrent ? World.Current.Services.Get<PackageSystemState>() : null;

    private static PackageRuntime? Runtime => State?.Runtime;

    /// <summary>True between <see cref="Initialize"/> and <see cref="Destroy"/> in the current world.</summary>
    public static bool IsInitialized => Runtime is not null;

    /// <summary>Milliseconds of a frame spent finishing asynchronous operations (30 by default).</summary>
    public static int OperationTimeBudgetMilliseconds
    {
        get => State?.TimeBudgetMilliseconds ?? 30;
        set
        {
            PackageSystemState state = StateOf(World.Current);
            state.TimeBudgetMilliseconds = Math.Max(1, value);
            if (state.Runtime is not null)
            {
                state.Runtime.TimeBudgetMilliseconds = state.TimeBudgetMilliseconds;
            }
        }
    }

    /// <summary>The package made default by <see cref="SetDefaultPackage"/>, or null.</summary>
    public static ContentPackage? DefaultPackage => State?.DefaultPackage;

    /// <summary>Starts the manager on <paramref name="world"/> (the current world when null).</summary>
    /// <exception cref="InvalidOperationException">It is already initialised in that world.</exception>
    public static void Initialize(World? world = null)
    {
        world ??= World.Current;
        PackageSystemState state = StateOf(world);
        if (state.Runtime is not null)
        {
            throw new InvalidOperationException("the package manager is already initialised; destroy it first");
        }
        state.Runtime = new PackageRuntime(world) { TimeBudgetMilliseconds = state.TimeBudgetMilliseconds };
    }

    /// <summary>Shuts everything down in the current world: transfers are cancelled, packages
    /// forgotten. Harmless when not initialised.</summary>
    public static void Destroy() => State?.Dispose();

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
        Runtime is { } rt && rt.Packages.TryGetValue(name, out ContentPackage? p) ? p : null;

    /// <summary>The package <paramref name="name"/>; throws when it does not exist.</summary>
    public static ContentPackage GetPackage(string name) =>
        TryGetPackage(name) ?? throw new InvalidOperationException($"package {name} does not exist; create it first");

    /// <summary>Makes <paramref name="package"/> the default package.</summary>
    public static void SetDefaultPackage(ContentPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        StateOf(World.Current).DefaultPackage = package;
    }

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
        Runtime ?? throw new InvalidOperationException("the package manager is not initialised; call PackageSystem.Initialize first");

    private static PackageSystemState StateOf(World world) => world.Services.GetOrAdd(static () => new PackageSystemState());
}
