namespace Crema.Packages;

/// <summary>The handle of a load of a raw file of a package.</summary>
public abstract class RawFileHandle : HandleBase
{
}
