namespace Crema.Packages;

/// <summary>The initialisation of a package in its play mode.</summary>
public sealed class PackageInitialization : PackageOperation
{
}
