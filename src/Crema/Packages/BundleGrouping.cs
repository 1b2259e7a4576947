namespace Crema.Packages;

/// <summary>How the packaging tool groups assets into bundles.</summary>
public enum BundleGrouping
{
    /// <summary>One bundle per top-level folder of the content ("LuaScriptsByte", "UI").</summary>
    ByTopFolder = 0,

    /// <summary>One bundle per asset.</summary>
    ByAsset = 1,
}
