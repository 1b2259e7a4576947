using Crema;

namespace Vo;

/// <summary>
/// Lets a script attach a script class to a node: the node's creation, first frame, enable,
/// disable and destruction reach the scripts through <see cref="LuaComponent"/>'s slots, tagged
/// with <see cref="guide"/>, the node's instance id.
/// </summary>
public sealed class LuaBehaviour : Behaviour
{
    private LuaComponent? _component;

    /// <summary>Instance id of the node; the scripts find their object for the node by it.</summary>
    public int guide;

    /// <summary>The script class name given when attaching; kept for the scripts.</summary>
    public string? className;

    /// <summary>Attaches (or re-binds) the behaviour of the transform's node to the script class.</summary>
    public static LuaBehaviour AddLuaBehaviour(Transform trans, string className)
    {
        ArgumentNullException.ThrowIfNull(trans);
        Node node = trans.Node;
        LuaBehaviour behaviour = node.GetComponent<LuaBehaviour>() ?? node.AddComponent<LuaBehaviour>();
        behaviour.className = className;
        behaviour.guide = node.InstanceId;
        behaviour.AddLuaComponent(className);
        return behaviour;
    }

    /// <summary>Same, for a node.</summary>
    public static LuaBehaviour AddLuaBehaviour(Node go, string className)
    {
        ArgumentNullException.ThrowIfNull(go);
        return AddLuaBehaviour(go.Transform, className);
    }

    /// <summary>Same, for any component of the node.</summary>
    public static LuaBehaviour AddLuaBehaviour(Component com, string className)
    {
        ArgumentNullException.ThrowIfNull(com);
        return AddLuaBehaviour(com.Transform, className);
    }

    /// <summary>The behaviour on the transform's node, or null.</summary>
    public static LuaBehaviour? GetLuaBehaviour(Transform obj) =>
        CremaObject.IsNull(obj) ? null : obj.Node.GetComponent<LuaBehaviour>();

    /// <summary>Creates the component for <paramref name="className"/>, replacing an earlier one.</summary>
    public LuaComponent AddLuaComponent(string className)
    {
        _component = new LuaComponent(className, Node, guide);
        return _component;
    }

    public LuaComponent? GetLuaComponent() => _component;

    protected override void Awake()
    {
        if (_component is not null)
        {
            LuaComponent.DoAwakeEvent(guide);
        }
    }

    protected override void Start()
    {
        if (_component is not null)
        {
            LuaComponent.luaStart?.Invoke(guide);
        }
    }

    protected override void OnEnable()
    {
        if (_component is not null)
        {
            LuaComponent.luaOnEnable?.Invoke(guide);
        }
    }

    protected override void OnDisable()
    {
        if (_component is not null)
        {
            LuaComponent.luaDisable?.Invoke(guide);
        }
    }

    protected override void OnDestroy()
    {
        if (_component is not null)
        {
            LuaComponent.luaOnDestory?.Invoke(guide);
        }
    }
}
