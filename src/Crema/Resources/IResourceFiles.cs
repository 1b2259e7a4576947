namespace Crema.Resources;

/// <summary>
/// Where a store's files come from when they do not lie in a plain folder (the bundles of an
/// asset package). File names are full names under the store's root folder; reads may come from
/// a worker thread, so implementations must be thread-safe.
/// </summary>
internal interface IResourceFiles
{
    /// <summary>Every file the store may index, as full names under its root folder.</summary>
    IReadOnlyList<string> List();

    /// <summary>The bytes of one listed file.</summary>
    byte[] Read(string file);
}
