using Crema;
using Crema.Diagnostics;

namespace EngineUtils;

/// <summary>
/// A plain object that exists once per world, made on the first read of <see cref="Instance"/>,
/// which runs <see cref="Init"/>. After <see cref="Dispose"/> the next read makes a fresh one. The
/// instance is a service of the world that was current when it was made: another world makes its
/// own, and disposing the world disposes it. Main-thread only.
/// </summary>
/// <typeparam name="T">The subclass itself.</typeparam>
public abstract class Singleton<T> : IDisposable where T : Singleton<T>, new()
{
    private World? world;

    /// <summary>The current world's instance, made on first use.</summary>
    /// <exception cref="InvalidOperationException">No world is running.</exception>
    public static T Instance
    {
        get
        {
            World current = World.Current;
            T? existing = current.Services.Get<T>();
            if (existing is not null)
            {
                return existing;
            }
            var created = new T { world = current };
            // Registered before Init so Init may already reach Instance.
            current.Services.Add(created);
            try
            {
                created.Init();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"Init of {typeof(T).Name}");
            }
            return created;
        }
    }

    /// <summary>True when an instance exists for the current world; creates nothing.</summary>
    public static bool HasInstance => World.HasCurrent && World.Current.Services.Get<T>() is not null;

    /// <summary>Runs once, when the instance is made.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>Releases what the singleton holds and drops it; overrides call the base last.</summary>
    public virtual void Dispose()
    {
        if (world is not null && ReferenceEquals(world.Services.Get<T>(), this))
        {
            world.Services.Remove<T>();
        }
        GC.SuppressFinalize(this);
    }
}
