using Crema;
using Crema.Platform;

namespace Vo;

/// <summary>Reads the application's version facts.</summary>
public static class GameUtility
{
    /// <summary>Fills <c>Main.appInfo.AppVersoin</c> when it is still empty.</summary>
    public static void COGetVersionInfo()
    {
        AppInfo? info = Main.Instance.appInfo;
        if (info is not null && string.IsNullOrEmpty(info.AppVersoin))
        {
            info.AppVersoin = GetAppVersion();
        }
    }

    /// <summary>The application's version string.</summary>
    public static string GetAppVersion() => CurrentApp().Version;

    /// <summary>
    /// The store's integer version code as decimal text. Phones read it from the platform's
    /// package manager; the desktop build has no package manager, so it derives the code from the
    /// version string the same way release builds number themselves (major*10000 + minor*100 + patch).
    /// </summary>
    public static string GetBundleVersionCode()
    {
        string[] parts = GetAppVersion().Split('.');
        int Part(int i) => i < parts.Length && int.TryParse(parts[i], out int v) ? v : 0;
        return (Part(0) * 10000 + Part(1) * 100 + Part(2)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static ApplicationInfo CurrentApp() =>
        World.HasCurrent && World.Current.GetService<ApplicationInfo>() is { } app ? app : DefaultApp;

    private static readonly ApplicationInfo DefaultApp = new();
}
