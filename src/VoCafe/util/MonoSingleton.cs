using Crema;
using Crema.Diagnostics;

namespace EngineUtils;

/// <summary>
/// A behaviour that exists once. <see cref="Instance"/> gives the registered one, else one found
/// in the loaded scenes (inactive nodes included), else makes a node named after the class under
/// the persistent root "Core". The first instance to wake registers itself, keeps its root node
/// across scene loads and runs <see cref="Init"/>; any later one removes its own node at once.
/// <para>Use <see cref="Init"/> as the creation hook (Awake is taken). Subclasses that override
/// OnDestroy call the base so the registration clears; a destroyed instance is never handed out
/// either way. The registration is a service of the instance's world: a new world makes its own
/// instance, and a world keeps its own while another is current.</para>
/// </summary>
/// <typeparam name="T">The subclass itself.</typeparam>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    private bool initialized;

    /// <summary>The one instance, found or created on demand.</summary>
    public static T Instance => Registered ?? FindInScenes() ?? Create();

    /// <summary>True when an instance is registered in the current world; creates nothing.</summary>
    public static bool HasInstance => Registered is not null;

    private static T? Registered => World.HasCurrent ? RegisteredIn(World.Current.Services) : null;

    private static T? RegisteredIn(ServiceContainer services)
    {
        T? r = services.Get<T>();
        if (r is not null && r.IsDestroyed)
        {
            services.Remove<T>();
            return null;
        }
        return r;
    }

    /// <summary>Does nothing: <c>X.Instance.Startup()</c> reads as "make sure X exists".</summary>
    public void Startup()
    {
    }

    /// <summary>Runs the cleanup (<see cref="Dispose"/>), drops the registration and destroys the
    /// node now; the next <see cref="Instance"/> makes a fresh one.</summary>
    public void DestroySelf()
    {
        try
        {
            Dispose();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"Dispose of {typeof(T).Name}");
        }
        Unregister();
        if (!IsDestroyed)
        {
            DestroyImmediate(Node);
        }
    }

    /// <summary>Runs once, when the registered instance wakes.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>Releases what the singleton holds; called by <see cref="DestroySelf"/>.</summary>
    public virtual void Dispose()
    {
    }

    /// <summary>Registers the first instance; a second one removes its own node.</summary>
    protected sealed override void Awake()
    {
        if (this is not T self)
        {
            EngineLog.Error($"{GetType().Name} derives from MonoSingleton<{typeof(T).Name}>; it must name itself");
            return;
        }
        T? current = RegisteredIn(Node.World.Services);
        if (current is not null && !ReferenceEquals(current, self))
        {
            // Typically a scene that holds a copy was loaded again: the live one wins.
            DestroyImmediate(Node);
            return;
        }
        Node.World.Services.Replace(self);
        DontDestroyOnLoad(this);
        if (!initialized)
        {
            initialized = true;
            Init();
        }
    }

    /// <summary>Clears the registration when the registered instance goes away.</summary>
    protected override void OnDestroy() => Unregister();

    private void Unregister()
    {
        ServiceContainer services = Node.World.Services;
        if (ReferenceEquals(services.Get<T>(), this))
        {
            services.Remove<T>();
        }
    }

    private static T? FindInScenes()
    {
        foreach (Node root in World.Current.Scenes.AllRoots())
        {
            T? found = root.GetComponentInChildren<T>(includeInactive: true);
            if (found is not null)
            {
                // An instance on an inactive node has not woken yet: it registers and runs Init
                // when its node is switched on.
                found.Node.World.Services.Replace(found);
                return found;
            }
        }
        return null;
    }

    private static T Create()
    {
        var node = new Node(typeof(T).Name, CoreRoot.Get().Transform);
        var created = (T)node.AddComponent(typeof(T));
        // Awake registered it, unless "Core" was switched off and it is still asleep.
        if (Registered is null)
        {
            node.World.Services.Replace(created);
        }
        return created;
    }
}
