using Crema.Diagnostics;

namespace Crema;

/// <summary>
/// Services looked up by type. The world holds the root container; a scene or a minigame root
/// holds a child that answers from its parent whatever it does not hold itself. Registering one
/// type twice in the same container is an error; <see cref="Replace{T}"/> swaps one on purpose.
/// Disposing a container first disposes its open children, then its own disposable services, the
/// last registered first, and forgets them all. Safe to call from any thread.
/// </summary>
public sealed class ServiceContainer : IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<Type, object> services = new();
    // Lookups are many (several a frame) and registrations few: lookups read this copy without
    // locking, and every change under the lock publishes a fresh one.
    private volatile Dictionary<Type, object> published = new();
    private readonly List<Type> order = new();
    private readonly List<ServiceContainer> children = new();
    private bool disposing;
    private bool disposed;

    /// <summary>Creates a container; lookups it cannot answer go to <paramref name="parent"/>.</summary>
    public ServiceContainer(ServiceContainer? parent = null)
    {
        Parent = parent;
        parent?.Adopt(this);
    }

    /// <summary>The container lookups fall back to, or null for a root.</summary>
    public ServiceContainer? Parent { get; }

    /// <summary>True once <see cref="Dispose"/> started.</summary>
    public bool IsDisposed
    {
        get
        {
            lock (gate)
            {
                return disposing;
            }
        }
    }

    /// <summary>Number of services this container holds itself (its parent's not counted).</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return services.Count;
            }
        }
    }

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/> of this container.</summary>
    /// <exception cref="InvalidOperationException">This container already holds a <typeparamref name="T"/>.</exception>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate)
        {
            ThrowIfDisposed();
            if (services.ContainsKey(typeof(T)))
            {
                throw new InvalidOperationException(
                    $"a {typeof(T).Name} is already registered here; use Replace to swap it");
            }
            services[typeof(T)] = service;
            order.Add(typeof(T));
            Publish();
        }
    }

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/> of this container,
    /// in place of any earlier one, which is returned (not disposed: its owner decides).</summary>
    public T? Replace<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate)
        {
            ThrowIfDisposed();
            if (services.TryGetValue(typeof(T), out object? previous))
            {
                // The replacement takes the old one's turn in the dispose order.
                order.Remove(typeof(T));
            }
            services[typeof(T)] = service;
            order.Add(typeof(T));
            Publish();
            return previous as T;
        }
    }

    /// <summary>Removes this container's <typeparamref name="T"/> (not disposed) and returns it, or null.</summary>
    public T? Remove<T>() where T : class
    {
        lock (gate)
        {
            if (!services.Remove(typeof(T), out object? removed))
            {
                return null;
            }
            order.Remove(typeof(T));
            Publish();
            return (T)removed;
        }
    }

    /// <summary>The <typeparamref name="T"/> of this container or, failing that, of its parents; or null.</summary>
    public T? Get<T>() where T : class
    {
        for (ServiceContainer? c = this; c is not null; c = c.Parent)
        {
            if (c.published.TryGetValue(typeof(T), out object? found))
            {
                return (T)found;
            }
        }
        return null;
    }

    /// <summary>The <typeparamref name="T"/> <see cref="Get{T}"/> finds; throws when there is none.</summary>
    /// <exception cref="InvalidOperationException">Neither this container nor a parent holds one.</exception>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException(
            $"No {typeof(T).Name} is registered with the world{(Parent is null ? "" : " or the scope asked")}");

    /// <summary>True when this container holds a <typeparamref name="T"/> itself (parents not asked).</summary>
    public bool HoldsOwn<T>() where T : class => published.ContainsKey(typeof(T));

    /// <summary>The <typeparamref name="T"/> <see cref="Get{T}"/> finds; when there is none,
    /// <paramref name="create"/> makes one, which this container registers and returns.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        T? found = Get<T>();
        if (found is not null)
        {
            return found;
        }
        lock (gate)
        {
            ThrowIfDisposed();
        }
        T made = create();
        T? winner = null;
        lock (gate)
        {
            if (!disposed && services.TryGetValue(typeof(T), out object? raced))
            {
                winner = (T)raced;
            }
            else if (!disposed)
            {
                services[typeof(T)] = made;
                order.Add(typeof(T));
                Publish();
                return made;
            }
        }
        // Another thread registered one meanwhile (the first one stays), or the container is gone:
        // the one made here has no owner, so it is released now.
        (made as IDisposable)?.Dispose();
        return winner ?? throw new ObjectDisposedException(nameof(ServiceContainer), "its owner (a world, scene or scope) was disposed");
    }

    /// <summary>A new container whose lookups fall back to this one; it is disposed with this one.</summary>
    public ServiceContainer CreateChild() => new(this);

    /// <summary>
    /// Disposes the open children, then this container's disposable services, the last registered
    /// first; a service that throws is logged and the rest are still disposed. Services registered
    /// while this runs (a dispose that reaches a lazily made service) are disposed too.
    /// </summary>
    public void Dispose()
    {
        ServiceContainer[] open;
        lock (gate)
        {
            if (disposing)
            {
                return;
            }
            disposing = true;
            open = children.ToArray();
            children.Clear();
        }
        for (int i = open.Length - 1; i >= 0; i--)
        {
            open[i].Dispose();
        }
        while (TakeLast() is { } service)
        {
            if (service is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, $"dispose of {service.GetType().Name}");
                }
            }
        }
        lock (gate)
        {
            disposed = true;
        }
        Parent?.Forget(this);
    }

    private object? TakeLast()
    {
        lock (gate)
        {
            if (order.Count == 0)
            {
                return null;
            }
            Type type = order[^1];
            order.RemoveAt(order.Count - 1);
            services.Remove(type, out object? service);
            Publish();
            return service;
        }
    }

    private void Publish() => published = new Dictionary<Type, object>(services);

    private void Adopt(ServiceContainer child)
    {
        lock (gate)
        {
            if (disposing)
            {
                throw new ObjectDisposedException(nameof(ServiceContainer), "a child cannot join a container being disposed");
            }
            children.Add(child);
        }
    }

    private void Forget(ServiceContainer child)
    {
        lock (gate)
        {
            children.Remove(child);
        }
    }

    // A service may still be registered while the container is being disposed (a dispose that
    // reaches a lazily made service); the loop in Dispose takes it too. Afterwards none is taken.
    private void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(ServiceContainer), "its owner (a world, scene or scope) was disposed");
        }
    }
}
