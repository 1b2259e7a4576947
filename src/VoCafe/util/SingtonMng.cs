using Crema;
using Crema.Diagnostics;

namespace EngineUtils;

/// <summary>
/// Keeps one behaviour per type, each on a node named after its type. <see cref="GetMono{T}"/>
/// puts the node under the registry's own node "SingtonMng", which lives in the active scene: a
/// scene load destroys it, its components and the registry's entries together.
/// <see cref="GetMonoDontDestroy{T}"/> puts it under the persistent root "Core" instead, so it
/// outlives scene loads. Either way <see cref="ISington.SingtonInit"/> runs once, right after the
/// component is made. The registry belongs to the current world: a new world starts empty.
/// </summary>
public sealed class SingtonMng : Behaviour
{
    /// <summary>Name of the registry's node.</summary>
    public const string NodeName = "SingtonMng";

    private readonly Dictionary<Type, Behaviour> monos = new();

    /// <summary>Components registered for the current scene (the kept ones not counted).</summary>
    public static int SceneCount => Live(SingtonMngState.Existing()?.Registry) is { } mng ? mng.monos.Count : 0;

    /// <summary>The component of type <typeparamref name="T"/>: a kept one when there is one,
    /// else this scene's, made on first use.</summary>
    public static T GetMono<T>() where T : Behaviour, ISington, new()
    {
        if (TryGetKept(out T? keptOne))
        {
            return keptOne;
        }
        SingtonMng mng = Registry;
        if (mng.monos.TryGetValue(typeof(T), out Behaviour? existing) && !IsNull(existing))
        {
            return (T)existing;
        }
        var node = new Node(typeof(T).Name, mng.Transform);
        T made = node.AddComponent<T>();
        mng.monos[typeof(T)] = made;
        RunInit(made);
        return made;
    }

    /// <summary>The component of type <typeparamref name="T"/>, kept across scene loads on its own
    /// node under "Core"; one this scene already made is moved there rather than made twice.</summary>
    public static T GetMonoDontDestroy<T>() where T : Behaviour, ISington, new()
    {
        if (TryGetKept(out T? keptOne))
        {
            return keptOne;
        }
        Transform core = CoreRoot.Get().Transform;
        SingtonMngState state = SingtonMngState.OfCurrent();
        if (Live(state.Registry) is { } mng && mng.monos.Remove(typeof(T), out Behaviour? scenes) && !IsNull(scenes))
        {
            scenes.Transform.SetParent(core, worldPositionStays: false);
            state.Kept[typeof(T)] = scenes;
            return (T)scenes;
        }
        var node = new Node(typeof(T).Name, core);
        T made = node.AddComponent<T>();
        state.Kept[typeof(T)] = made;
        RunInit(made);
        return made;
    }

    /// <summary>True when a component of <typeparamref name="T"/> is registered (kept or for this scene).</summary>
    public static bool Has<T>() where T : Behaviour, ISington, new() =>
        TryGetKept(out T? _) ||
        (Live(SingtonMngState.Existing()?.Registry) is { } mng && mng.monos.TryGetValue(typeof(T), out Behaviour? b) && !IsNull(b));

    /// <summary>Takes the first registry to wake as its world's one.</summary>
    protected override void Awake()
    {
        SingtonMngState state = Node.World.Services.GetOrAdd(static () => new SingtonMngState());
        if (Live(state.Registry) is null)
        {
            state.Registry = this;
        }
    }

    /// <summary>The registry's node went away (a scene load): forget its components.</summary>
    protected override void OnDestroy()
    {
        monos.Clear();
        if (Node.World.Services.Get<SingtonMngState>() is { } state && ReferenceEquals(state.Registry, this))
        {
            state.Registry = null;
        }
    }

    private static SingtonMng Registry
    {
        get
        {
            SingtonMngState state = SingtonMngState.OfCurrent();
            SingtonMng? mng = Live(state.Registry);
            if (mng is null)
            {
                mng = new Node(NodeName).AddComponent<SingtonMng>();
                state.Registry = mng;
            }
            return mng;
        }
    }

    private static SingtonMng? Live(SingtonMng? mng) => IsNull(mng) ? null : mng;

    private static bool TryGetKept<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? found) where T : Behaviour
    {
        found = null;
        Dictionary<Type, Behaviour>? kept = SingtonMngState.Existing()?.Kept;
        if (kept is null || !kept.TryGetValue(typeof(T), out Behaviour? b))
        {
            return false;
        }
        if (IsNull(b))
        {
            kept.Remove(typeof(T));
            return false;
        }
        found = (T)b;
        return true;
    }

    private static void RunInit(ISington made)
    {
        try
        {
            made.SingtonInit();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"SingtonInit of {made.GetType().Name}");
        }
    }
}
