using System.Text.Json.Serialization;

namespace Crema.Packages;

/// <summary>One bundle of a package version: a file holding a group of assets, with the size and
/// SHA-256 hash every copy must match. A compressed bundle also names the size and hash of its
/// content once decompressed; a bundle cut into chunks lists them in order, and its stored file
/// is exactly those chunks one after another.</summary>
public sealed class ManifestBundle
{
    /// <summary>The stored form of a bundle compressed with zstd, one frame per chunk.</summary>
    public const string Zstd = "zstd";

    /// <summary>The bundle's file name (content-addressed: the same bytes keep the same name).</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Size in bytes of the stored file (what is downloaded and kept in the cache).</summary>
    public long Size { get; set; }

    /// <summary>SHA-256 of the whole stored file, lower-case hex.</summary>
    public string Sha256 { get; set; } = string.Empty;

    /// <summary><see cref="Zstd"/>, or null for a bundle stored as it is.</summary>
    public string? Compression { get; set; }

    /// <summary>Size of the bundle's content once decompressed (null when it is not compressed).</summary>
    public long? RawSize { get; set; }

    /// <summary>SHA-256 of the content once decompressed (null when it is not compressed).</summary>
    public string? RawSha256 { get; set; }

    /// <summary>The chunks of the stored file in order, or null when it was not cut.</summary>
    public List<ManifestChunk>? Chunks { get; set; }

    /// <summary>Size of the content as the loader reads it.</summary>
    [JsonIgnore]
    public long ContentSize => RawSize ?? Size;
}
