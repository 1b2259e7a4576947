namespace Crema.Packages;

/// <summary>One chunk of a bundle: a piece of its stored file (a zstd frame when the bundle is
/// compressed), named by the SHA-256 of those stored bytes.</summary>
public sealed class ManifestChunk
{
    /// <summary>SHA-256 of the stored bytes, lower-case hex; also the chunk's file name.</summary>
    public string Hash { get; set; } = string.Empty;

    /// <summary>Stored (downloaded) bytes.</summary>
    public int Size { get; set; }

    /// <summary>Bytes once decompressed (equal to <see cref="Size"/> for an uncompressed bundle).</summary>
    public int RawSize { get; set; }
}
