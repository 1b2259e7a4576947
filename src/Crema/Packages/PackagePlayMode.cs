namespace Crema.Packages;

/// <summary>Where a package's bundles come from.</summary>
public enum PackagePlayMode
{
    /// <summary>Not initialised yet.</summary>
    None = 0,

    /// <summary>The content folder read in place through a simulated manifest.</summary>
    EditorSimulation = 1,

    /// <summary>Bundles shipped beside the executable.</summary>
    Offline = 2,

    /// <summary>Shipped bundles first, then a cache filled from the content server by the update.</summary>
    Host = 3,

    /// <summary>Bundles fetched from the content server on first use and cached.</summary>
    Web = 4,
}
