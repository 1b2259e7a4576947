using Crema.Packages;

namespace Engine.Runtime;

/// <summary>Result of a synchronous load: the asset (null when not found) and its handle (null for the
/// built-in resources loader).</summary>
public readonly record struct SResLoaderData(object? AssetObject, HandleBase? Handle);
