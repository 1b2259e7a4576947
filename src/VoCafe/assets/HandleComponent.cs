using Crema;
using Crema.Packages;

namespace Engine.Runtime;

/// <summary>
/// Ties asset-package handles to a node: bound handles are released when the node is destroyed,
/// and one handle per kind of load can be replaced, releasing the one before.
/// </summary>
public sealed class HandleComponent : Behaviour
{
    /// <summary>Handles bound to the node, in binding order.</summary>
    public readonly List<HandleBase> handleList = new();

    /// <summary>One handle per kind of load.</summary>
    public readonly Dictionary<Type, HandleBase> uniqueHandleDic = new();

    /// <summary>Binds a handle to the node (null is ignored; the same handle may be bound twice).</summary>
    public void AddHandle(HandleBase? handle)
    {
        if (handle is not null)
        {
            handleList.Add(handle);
        }
    }

    /// <summary>Keeps <paramref name="handle"/> for <paramref name="type"/>, releasing the one kept before.</summary>
    public void UpdateUniqueHandle(Type type, HandleBase? handle)
    {
        if (uniqueHandleDic.TryGetValue(type, out HandleBase? old))
        {
            ReleaseHandle(old);
        }
        if (handle is null)
        {
            uniqueHandleDic.Remove(type);
        }
        else
        {
            uniqueHandleDic[type] = handle;
        }
    }

    /// <summary>Releases asset, sub-asset and raw-file handles; scene handles are left to their scene.</summary>
    public static void ReleaseHandle(HandleBase? handle)
    {
        switch (handle)
        {
            case AssetHandle:
            case RawFileHandle:
            case SubAssetsHandle:
                handle.Release();
                break;
        }
    }

    protected override void OnDestroy()
    {
        for (int i = handleList.Count - 1; i >= 0; i--)
        {
            ReleaseHandle(handleList[i]);
        }
        handleList.Clear();
        foreach (HandleBase h in uniqueHandleDic.Values)
        {
            ReleaseHandle(h);
        }
        uniqueHandleDic.Clear();
    }
}
