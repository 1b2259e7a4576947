using Vo;

namespace Engine.Runtime;

/// <summary>The content-server folder of this game version: PatchPath + "/CDN/{platform}/" + GameVersion.</summary>
public static class ContentServerAddress
{
    /// <summary>The platform folder of the running platform ("/CDN/PC/" on desktops).</summary>
    public static string PlatformFolder
    {
        get
        {
            if (OperatingSystem.IsAndroid())
            {
                return "/CDN/Android/";
            }
            if (OperatingSystem.IsIOS())
            {
                return "/CDN/IPhone/";
            }
            return OperatingSystem.IsBrowser() || OperatingSystem.IsWasi() ? "/CDN/WebGL/" : "/CDN/PC/";
        }
    }

    /// <summary><paramref name="patchPath"/> + <paramref name="platformFolder"/> + <paramref name="gameVersion"/>.</summary>
    public static string Compose(string? patchPath, string platformFolder, string? gameVersion) =>
        (patchPath ?? string.Empty) + platformFolder + (gameVersion ?? string.Empty);

    /// <summary>The address from the settings object on the running platform.</summary>
    public static string ForCurrentPlatform() => Compose(Main.Instance.PatchPath, PlatformFolder, Main.Instance.GameVersion);
}
