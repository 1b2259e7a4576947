namespace Crema.Packages;

/// <summary>Settings of the modes that talk to a content server.</summary>
public abstract class RemoteOptions : PackageOptions
{
    /// <summary>Answers which files ship inside the application; null: look into the built-in folder.</summary>
    public IShippedFileQuery? ShippedFiles { get; set; }

    /// <summary>Address of the content-server folder of this game version ("http://cdn/CDN/PC/1.0.0").</summary>
    public string DefaultHostServer { get; set; } = string.Empty;

    /// <summary>Tried when the default server fails.</summary>
    public string FallbackHostServer { get; set; } = string.Empty;
}
