namespace Crema.Packages;

/// <summary>One asset of a package version: where games find it, which bundle holds its files,
/// what it refers to and its tags.</summary>
public sealed class ManifestAsset
{
    /// <summary>Kind of an ordinary asset.</summary>
    public const string AssetKind = "asset";

    /// <summary>Kind of a scene file, loaded through a scene handle.</summary>
    public const string SceneKind = "scene";

    /// <summary>The location games load it by ("Assets/Resources/UI/Icons/coin").</summary>
    public string Location { get; set; } = string.Empty;

    /// <summary>The path inside the package's resources, without extension ("UI/Icons/coin").</summary>
    public string Path { get; set; } = string.Empty;

    /// <summary>The bundle holding its files (empty in an editor simulation).</summary>
    public string Bundle { get; set; } = string.Empty;

    /// <summary>Its files inside the bundle ("UI/Icons/coin.png", "UI/Icons/coin.atlas.json").</summary>
    public List<string> Files { get; set; } = new();

    /// <summary>Locations of the assets it refers to (a template's textures); they stay loaded while it is.</summary>
    public List<string> Uses { get; set; } = new();

    /// <summary>Tags for queries ("LuaScripts").</summary>
    public List<string> Tags { get; set; } = new();

    /// <summary><see cref="AssetKind"/> or <see cref="SceneKind"/>.</summary>
    public string Kind { get; set; } = AssetKind;
}
