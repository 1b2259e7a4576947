namespace Crema.Packages;

/// <summary>What an update needs: the files to fetch (whole bundles and chunks) and the bundles
/// to rebuild from chunks once they are all here.</summary>
internal sealed record UpdatePlan(FileTransfer[] Transfers, BundleRebuild[] Rebuilds)
{
    /// <summary>Bytes the rebuilt bundles take on disk.</summary>
    public long RebuildBytes => Rebuilds.Sum(r => r.Bundle.Size);
}
