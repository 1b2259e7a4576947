using Crema.Packages;

namespace Engine.Runtime;

/// <summary>The loader of the web mini-game mode: the newest manifest is fetched at start and
/// bundles come from the content server on first use.</summary>
public sealed class PkAssetWeChatLoader : PkAssetLoaderBase
{
    public override PackageOptions CreateInitParams()
    {
        string server = GetHostServerURL();
        return new WebOptions { ShippedFiles = new GameQueryServices(), DefaultHostServer = server, FallbackHostServer = server };
    }

    /// <summary><c>Main.PatchPath</c> + the platform folder + <c>Main.GameVersion</c>.</summary>
    public static string GetHostServerURL() => ContentServerAddress.ForCurrentPlatform();
}
