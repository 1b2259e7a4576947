using System.Collections;
using Crema.Diagnostics;

namespace Crema.Singletons;

/// <summary>
/// Runs a few long-lived services outside the scene: creates them by type, updates them every
/// frame in priority order, and starts frame routines for them on its own driver behaviour,
/// which lives in the persistent scene and is rebuilt if something destroys it. Its singletons
/// belong to the current world (a world service): disposing the world destroys them.
/// </summary>
public static class SingletonSystem
{
    /// <summary>True after <see cref="Initialize"/> in the current world.</summary>
    public static bool IsInitialized => Running is not null;

    /// <summary>Starts the system in the current world. A second call in the same world throws.</summary>
    public static void Initialize()
    {
        World world = World.Current;
        if (Running is not null)
        {
            throw new InvalidOperationException("SingletonSystem is already initialized");
        }
        // A system of a world that quit is replaced by a fresh one.
        world.Services.Remove<Singletons>()?.Dispose();
        var system = new Singletons(world);
        world.Services.Add(system);
        system.EnsureDriver();
    }

    /// <summary>Creates and registers a singleton of type <typeparamref name="T"/>.</summary>
    public static T CreateSingleton<T>(int priority = 0, object? createParam = null) where T : class, ISingleton, new()
    {
        Singletons system = Require();
        if (Contains<T>())
        {
            throw new InvalidOperationException($"Singleton {typeof(T).Name} already exists");
        }
        var instance = new T();
        system.Insert(instance, priority);
        instance.OnCreate(createParam);
        return instance;
    }

    /// <summary>The registered singleton of type <typeparamref name="T"/>, or null.</summary>
    public static T? GetSingleton<T>() where T : class, ISingleton => Running?.Find<T>();

    /// <summary>True when a singleton of type <typeparamref name="T"/> is registered.</summary>
    public static bool Contains<T>() where T : class, ISingleton => GetSingleton<T>() is not null;

    /// <summary>Destroys the singleton of type <typeparamref name="T"/>.</summary>
    public static void DestroySingleton<T>() where T : class, ISingleton => Registered?.Remove<T>();

    /// <summary>Starts a frame routine on the system's driver (it survives scene changes).</summary>
    public static Routine StartRoutine(IEnumerator routine) => Require().EnsureDriver().StartRoutine(routine);

    /// <summary>Stops a routine started here.</summary>
    public static void StopRoutine(Routine routine) => Registered?.StopRoutine(routine);

    /// <summary>Destroys every singleton of the current world and the driver.</summary>
    public static void Destroy()
    {
        if (World.HasCurrent)
        {
            World.Current.Services.Remove<Singletons>()?.Dispose();
        }
    }

    private static Singletons? Registered => World.HasCurrent ? World.Current.Services.Get<Singletons>() : null;

    private static Singletons? Running => Registered is { } s && !s.World.HasQuit ? s : null;

    private static Singletons Require() =>
        Running ?? throw new InvalidOperationException("SingletonSystem is not initialized");

    /// <summary>One world's singletons in priority order and the driver that updates them.</summary>
    internal sealed class Singletons(World world) : IDisposable
    {
        private readonly List<(ISingleton Singleton, int Priority)> list = new();
        private Driver? driver;

        public World World { get; } = world;

        public void Insert(ISingleton instance, int priority)
        {
            int at = list.FindIndex(s => s.Priority > priority);
            list.Insert(at < 0 ? list.Count : at, (instance, priority));
        }

        public T? Find<T>() where T : class, ISingleton
        {
            foreach ((ISingleton s, _) in list)
            {
                if (s is T found)
                {
                    return found;
                }
            }
            return null;
        }

        public void Remove<T>() where T : class, ISingleton
        {
            int i = list.FindIndex(s => s.Singleton is T);
            if (i >= 0)
            {
                ISingleton s = list[i].Singleton;
                list.RemoveAt(i);
                s.OnDestroy();
            }
        }

        public Driver EnsureDriver()
        {
            if (driver is null || !driver)
            {
                var node = new Node("[SingletonSystem]", World, null, true, World.Scenes.PersistentScene);
                driver = node.AddComponent<Driver>();
                driver.System = this;
            }
            return driver;
        }

        public void StopRoutine(Routine routine) => driver?.StopRoutine(routine);

        public void UpdateAll()
        {
            foreach ((ISingleton s, _) in list.ToArray())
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

        public void Dispose()
        {
            (ISingleton Singleton, int Priority)[] all = list.ToArray();
            list.Clear();
            foreach ((ISingleton s, _) in all)
            {
                try
                {
                    s.OnDestroy();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, $"destroy of {s.GetType().Name}");
                }
            }
            if (driver is not null && driver)
            {
                CremaObject.DestroyImmediate(driver.Node);
            }
            driver = null;
        }
    }

    /// <summary>The behaviour that drives the system's frames and routines.</summary>
    internal sealed class Driver : Behaviour
    {
        internal Singletons? System { get; set; }

        protected internal override void Update() => System?.UpdateAll();
    }
}
