using Core;
using Crema;
using Crema.Pooling;

namespace Engine.Runtime;

/// <summary>
/// On a node from a spawn pool: registers with the <see cref="DisposablesBehaviour"/> of whatever
/// ordinary node it is parented under, so that destroying that parent returns this node to its
/// pool (reset first) instead of destroying it.
/// </summary>
public sealed class DisposablePoolItem : Behaviour, IDisposable
{
    /// <summary>Lifecycle of the item as the disposal checks see it.</summary>
    public enum eState
    {
        None = 0,
        Awakened = 1,
        Destroy = 2,
        Error = 3,
    }

    public static bool autoAddDisposableEventToParent = true;

    public string _poolName = "Static";
    public ResetObjectBase? _resetObject;
    public DisposablesBehaviour? _currentParent;
    public eState _state;
    private SpawnPool? _pool;

    /// <summary>Gets or adds the item on the node of <paramref name="tran"/> for pool <paramref name="poolName"/>.</summary>
    public static DisposablePoolItem AddDisposablePoolItem(Transform tran, string poolName)
    {
        ArgumentNullException.ThrowIfNull(tran);
        DisposablePoolItem item = tran.Node.GetComponent<DisposablePoolItem>() ?? tran.Node.AddComponent<DisposablePoolItem>();
        item._poolName = poolName;
        item._pool = null;
        return item;
    }

    /// <summary>Unregisters from the parent and goes back to the pool.</summary>
    public void Despawn()
    {
        Unregister();
        ReturnToPool();
    }

    /// <summary>Clears the node's run-time content through its reset component.</summary>
    public void ResetObject()
    {
        if (!CremaObject.IsNull(_resetObject))
        {
            _resetObject!.ResetObject();
        }
    }

    /// <summary>Called by the parent's <see cref="DisposablesBehaviour"/> when the parent goes away.</summary>
    public void Dispose()
    {
        if (!IsDestroyed)
        {
            ReturnToPool();
            return;
        }
        string parentPath = CremaObject.IsNull(_currentParent) ? string.Empty : _currentParent!.GetPath();
        switch (_state)
        {
            case eState.Awakened:
                break;
            case eState.None:
                Log.Error("[缓存池对象] 还未唤醒, 但是任然收到销毁事件" + parentPath);
                break;
            default:
                Log.Error("[缓存池对象] 自己已被销毁, 但是任然收到销毁事件" + parentPath);
                break;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _state = eState.Awakened;
        if (CremaObject.IsNull(_resetObject))
        {
            _resetObject = GetComponent<ResetObjectBase>();
        }
        if (_currentParent is null)
        {
            ParentChanged();
        }
    }

    /// <inheritdoc />
    protected override void OnTransformParentChanged() => ParentChanged();

    private void ParentChanged()
    {
        Unregister();
        SpawnPool? pool = GetPool();
        Transform? parent = Transform.Parent;
        if (pool is null || parent is null || ReferenceEquals(parent, pool.Transform))
        {
            return;
        }
        DisposablesBehaviour? owner = parent.Node.GetComponent<DisposablesBehaviour>();
        if (owner is null && autoAddDisposableEventToParent)
        {
            owner = parent.Node.AddComponent<DisposablesBehaviour>();
        }
        if (owner is null)
        {
            return;
        }
        _currentParent = owner;
        owner.eventAll.Add(this);
    }

    private void Unregister()
    {
        if (_currentParent is not null)
        {
            _currentParent.eventAll.Remove(this);
            _currentParent = null;
        }
    }

    private void ReturnToPool()
    {
        _currentParent = null;
        ResetObject();
        GetPool()?.Despawn(Transform);
    }

    private SpawnPool? GetPool()
    {
        if (_pool is null || _pool.IsDestroyed)
        {
            _pool = PoolDirectory.Pools.TryGetValue(_poolName, out SpawnPool? pool) ? pool : null;
        }
        return _pool;
    }
}
