using Core;
using Crema;
using VoCafe.Script.Binding;

namespace Vo;

/// <summary>
/// One attachment of a script class to a node (see <see cref="LuaBehaviour"/>). The five
/// class-wide slots are the script functions that receive the node's lifecycle, each called with
/// the node's id.
/// </summary>
public sealed class LuaComponent
{
    public static Action<int>? luaAwake;
    public static Action<int>? luaStart;
    public static Action<int>? luaOnEnable;
    public static Action<int>? luaDisable;
    public static Action<int>? luaOnDestory;

    private readonly Node _obj;

    /// <summary>A table for the scripts' own use; the framework never touches it.</summary>
    public NLua.LuaTable? luaTable;

    /// <summary>Made for <paramref name="_obj"/>: an awake node reports its awake at once; an asleep
    /// one only warns (its awake follows when it is switched on).</summary>
    public LuaComponent(string component, Node _obj, int guide)
    {
        ArgumentNullException.ThrowIfNull(_obj);
        this._obj = _obj;
        if (_obj.ActiveInHierarchy)
        {
            DoAwakeEvent(guide);
        }
        else
        {
            LumeManager.LuaLogWarning("不能在没有唤醒的情况下, 绑定组件" + component + ", path:" + PathOf(_obj));
        }
    }

    /// <summary>The node this attachment was made for.</summary>
    internal Node Node => _obj;

    /// <summary>Calls <see cref="luaAwake"/>; a script error is logged and swallowed.</summary>
    public static void DoAwakeEvent(int guide)
    {
        Action<int>? awake = luaAwake;
        if (awake is null)
        {
            return;
        }
        try
        {
            awake(guide);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            ScriptErrors.Report(e);
        }
    }

    /// <summary>Empties the five slots.</summary>
    public static void Release()
    {
        LuaCallback.Release(ref luaAwake);
        LuaCallback.Release(ref luaStart);
        LuaCallback.Release(ref luaOnEnable);
        LuaCallback.Release(ref luaDisable);
        LuaCallback.Release(ref luaOnDestory);
    }

    /// <summary>Not supported.</summary>
    public void Dispose() => throw new NotImplementedException();

    /// <summary>"Root(True)/Panel(False)/Item(True)": the node and its ancestors, root first, each
    /// with its own active flag.</summary>
    internal static string PathOf(Node node)
    {
        var parts = new List<string>();
        for (Transform? t = node.Transform; t is not null; t = t.Parent)
        {
            parts.Add(string.Format("{0}({1})", t.Node.Name, t.Node.ActiveSelf));
        }
        parts.Reverse();
        return string.Join("/", parts);
    }
}
