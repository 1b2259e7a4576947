using Crema;
using Crema.Diagnostics;

namespace EngineUtils;

/// <summary>
/// A plain object that exists once, made on the first read of <see cref="Instance"/>, which runs
/// <see cref="Init"/>. After <see cref="Dispose"/> the next read makes a fresh one. An instance
/// made while one world was current is dropped (not disposed) when another world is current, so
/// state never leaks from one world into the next. Main-thread only.
/// </summary>
/// <typeparam name="T">The subclass itself.</typeparam>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? instance;
    private World? world;

    /// <summary>The one instance, made on first use.</summary>
    public static T Instance
    {
        get
        {
            T? current = instance;
            if (current is not null && ReferenceEquals(current.world, CurrentWorld))
            {
                return current;
            }
            var created = new T { world = CurrentWorld };
            // Registered before Init so Init may already reach Instance.
            instance = created;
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
    public static bool HasInstance => instance is not null && ReferenceEquals(instance.world, CurrentWorld);

    private static World? CurrentWorld => World.HasCurrent ? World.Current : null;

    /// <summary>Runs once, when the instance is made.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>Releases what the singleton holds and drops it; overrides call the base last.</summary>
    public virtual void Dispose()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
