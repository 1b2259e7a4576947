using System.Collections;
using Crema.Diagnostics;

namespace Crema.Singletons;

/// <summary>
/// Runs a few process-long services outside the scene: creates them by type, updates them every
/// frame in priority order, and starts frame routines for them on its own driver behaviour,
/// which lives in the persistent scene and is rebuilt if something destroys it.
/// </summary>
public static class SingletonSystem
{
    private static readonly List<(ISingleton Singleton, int Priority)> Singletons = new();
    private static Driver? driver;
    private static World? world;

    /// <summary>True after <see cref="Initialize"/> in the current world.</summary>
    public static bool IsInitialized => world is not null && ReferenceEquals(world, World.Current) && !world.HasQuit;

    /// <summary>Starts the system in the current world. A second call in the same world throws.</summary>
    public static void Initialize()
    {
        if (IsInitialized)
        {
            throw new InvalidOperationException("SingletonSystem is already initialized");
        }
        Singletons.Clear();
        world = World.Current;
        EnsureDriver();
    }

    /// <summary>Creates and registers a singleton of type <typeparamref name="T"/>.</summary>
    public static T CreateSingleton<T>(int priority = 0, object? createParam = null) where T : class, ISingleton, new()
    {
        RequireInitialized();
        if (Contains<T>())
        {
            throw new InvalidOperationException($"Singleton {typeof(T).Name} already exists");
        }
        var instance = new T();
        int at = Singletons.FindIndex(s => s.Priority > priority);
        Singletons.Insert(at < 0 ? Singletons.Count : at, (instance, priority));
        instance.OnCreate(createParam);
        return instance;
    }

    /// <summary>The registered singleton of type <typeparamref name="T"/>, or null.</summary>
    public static T? GetSingleton<T>() where T : class, ISingleton =>
        IsInitialized ? Singletons.Select(s => s.Singleton).OfType<T>().FirstOrDefault() : null;

    /// <summary>True when a singleton of type <typeparamref name="T"/> is registered.</summary>
    public static bool Contains<T>() where T : class, ISingleton => GetSingleton<T>() is not null;

    /// <summary>Destroys the singleton of type <typeparamref name="T"/>.</summary>
    public static void DestroySingleton<T>() where T : class, ISingleton
    {
        int i = Singletons.FindIndex(s => s.Singleton is T);
        if (i >= 0)
        {
            ISingleton s = Singletons[i].Singleton;
            Singletons.RemoveAt(i);
            s.OnDestroy();
        }
    }

    /// <summary>Starts a frame routine on the system's driver (it survives scene changes).</summary>
    public static Routine StartRoutine(IEnumerator routine)
    {
        RequireInitialized();
        return EnsureDriver().StartRoutine(routine);
    }

    /// <summary>Stops a routine started here.</summary>
    public static void StopRoutine(Routine routine) => driver?.StopRoutine(routine);

    /// <summary>Destroys every singleton and the driver.</summary>
    public static void Destroy()
    {
        foreach ((ISingleton s, _) in Singletons.ToArray())
        {
            s.OnDestroy();
        }
        Singletons.Clear();
        if (driver is not null && driver)
        {
            CremaObject.DestroyImmediate(driver.Node);
        }
        driver = null;
        world = null;
    }

    private static void RequireInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("SingletonSystem is not initialized");
        }
    }

    private static Driver EnsureDriver()
    {
        if (driver is null || !driver || !ReferenceEquals(driver.Node.World, World.Current))
        {
            var node = new Node("[SingletonSystem]");
            CremaObject.DontDestroyOnLoad(node);
            driver = node.AddComponent<Driver>();
        }
        return driver;
    }

    private static void UpdateAll()
    {
        foreach ((ISingleton s, _) in Singletons.ToArray())
        {
            try
            {
                s.OnUpdate();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"update of {s.GetType().Name}");
            }
        }
    }

    /// <summary>The behaviour that drives the system's frames and routines.</summary>
    internal sealed class Driver : Behaviour
    {
        protected internal override void Update()
        {
            if (ReferenceEquals(World.Current, world))
            {
                UpdateAll();
            }
        }
    }
}
