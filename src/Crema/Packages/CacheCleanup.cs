namespace Crema.Packages;

/// <summary>The deletion of cached files the current manifest no longer uses.</summary>
public sealed class CacheCleanup : PackageOperation
{
    /// <summary>How many files were deleted.</summary>
    public int DeletedFiles { get; internal set; }
}
