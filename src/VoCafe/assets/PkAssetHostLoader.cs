using Crema.Packages;

namespace Engine.Runtime;

/// <summary>The loader of the host mode: shipped bundles first, then the cache the hot update fills from the content server.</summary>
public sealed class PkAssetHostLoader : PkAssetLoaderBase
{
    public override PackageOptions CreateInitParams()
    {
        string server = GetHostServerURL();
        return new HostOptions { ShippedFiles = new GameQueryServices(), DefaultHostServer = server, FallbackHostServer = server };
    }

    /// <summary><c>Main.PatchPath</c> + the platform folder + <c>Main.GameVersion</c>.</summary>
    public static string GetHostServerURL() => ContentServerAddress.ForCurrentPlatform();
}
