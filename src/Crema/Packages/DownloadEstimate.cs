namespace Crema.Packages;

/// <summary>What a player on one version downloads to reach the next: files and bytes, split
/// into chunks fetched for bundles rebuilt from them and bundles fetched whole.</summary>
/// <param name="ChunkFiles">Chunk files to fetch.</param>
/// <param name="ChunkBytes">Their bytes.</param>
/// <param name="WholeBundles">Bundles fetched whole.</param>
/// <param name="WholeBytes">Their bytes.</param>
/// <param name="ChangedBundles">Bundles of the new version the player does not hold.</param>
/// <param name="ChangedContentBytes">Those bundles' uncompressed sizes: what a whole, uncompressed download of them costs.</param>
public sealed record DownloadEstimate(int ChunkFiles, long ChunkBytes, int WholeBundles, long WholeBytes, int ChangedBundles, long ChangedContentBytes)
{
    /// <summary>Files to download.</summary>
    public int Files => ChunkFiles + WholeBundles;

    /// <summary>Bytes to download.</summary>
    public long Bytes => ChunkBytes + WholeBytes;
}
