using System.Reflection;

namespace Crema.Platform;

/// <summary>Facts about the running application: its identifier, version and data folder.</summary>
public sealed class ApplicationInfo
{
    /// <summary>The application identifier (reverse-domain style).</summary>
    public string Identifier { get; set; } = "com.vocafe.client";

    /// <summary>The version string of the application, from the entry assembly.</summary>
    public string Version { get; set; } = ReadVersion();

    /// <summary>The folder of the game's authored data (the content folder in development).</summary>
    public string DataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>True while running from the development tree rather than a packaged build.</summary>
    public bool IsDevelopment { get; set; }

    private static string ReadVersion()
    {
        Assembly? entry = Assembly.GetEntryAssembly();
        string? informational = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            int plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        return entry?.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
