namespace Crema.Packages;

/// <summary>The handle of a load of one asset.</summary>
public abstract class AssetHandle : HandleBase
{
    /// <summary>The loaded asset; null while loading, after a failure and after release.</summary>
    public virtual object? AssetObject => null;

    /// <summary>The loaded asset as <typeparamref name="T"/>, or null.</summary>
    public T? GetAssetObject<T>() where T : class => AssetObject as T;
}
