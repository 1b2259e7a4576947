namespace Crema.Resources;

/// <summary>
/// Static front of the current world's <see cref="ResourceStore"/>. When the world has none, a
/// store over <see cref="ResourceStore.DefaultRoot"/> is created and registered on first use.
/// </summary>
public static class BuiltinResources
{
    /// <summary>The current world's store.</summary>
    public static ResourceStore Store => For(World.Current);

    /// <summary>Loads the asset of type <typeparamref name="T"/> at <paramref name="path"/>, or null.</summary>
    public static T? Load<T>(string path) where T : class => Store.Load<T>(path);

    /// <summary>Loads the main asset at <paramref name="path"/>, or null.</summary>
    public static object? Load(string path) => Store.Load(path);

    /// <summary>Loads the asset of <paramref name="type"/> at <paramref name="path"/>, or null.</summary>
    public static object? Load(string path, Type type) => Store.Load(path, type);

    /// <summary>Starts an asynchronous load, done on a later frame.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class => Store.LoadAsync<T>(path);

    /// <summary>Starts an asynchronous load of the main asset, done on a later frame.</summary>
    public static ResourceRequest LoadAsync(string path) => Store.LoadAsync(path);

    /// <summary>Starts an asynchronous load of <paramref name="type"/>, done on a later frame.</summary>
    public static ResourceRequest LoadAsync(string path, Type type) => Store.LoadAsync(path, type);

    /// <summary>The main asset at <paramref name="path"/>, then its sub-assets.</summary>
    public static IReadOnlyList<object> LoadAll(string path) => Store.LoadAll(path);

    /// <summary>True when a file answers <paramref name="path"/>.</summary>
    public static bool Exists(string path) => Store.Exists(path);

    /// <summary>Unloads one loaded asset (and what was loaded along with it).</summary>
    public static void Unload(object asset) => Store.Unload(asset);

    /// <summary>Drops cached assets nothing refers to any more.</summary>
    public static int UnloadUnusedAssets() => Store.UnloadUnusedAssets();

    /// <summary>The store of <paramref name="world"/>, created over the default folder when missing.</summary>
    public static ResourceStore For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ResourceStore? store = world.GetService<ResourceStore>();
        if (store is null)
        {
            store = new ResourceStore(world);
            world.SetService(store);
        }
        return store;
    }
}
