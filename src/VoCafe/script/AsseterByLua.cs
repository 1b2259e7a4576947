using Core;
using Crema;
using Crema.Packages;
using Engine.Runtime;

namespace Vo;

/// <summary>
/// Asset loading for the scripts through the asset façade. Asynchronous results go to the one
/// script callback <see cref="LuaCallBack"/>, tagged with the call id the script passed; handles
/// are bound to a node so the asset lives as long as that node.
/// </summary>
public static class AsseterByLua
{
    /// <summary>Set by the scripts; receives every asynchronous result.</summary>
    public static AsseterCallBack? LuaCallBack;

    /// <summary>Loads now and binds the handle to <paramref name="binder"/>.</summary>
    public static object? LoadAssetSync(string assetPath, Node? binder)
    {
        object? asset = PkAsseter.LoadAsset<object>(assetPath, out HandleBase? handle);
        PkAsseter.BindHandle(binder, handle);
        return asset;
    }

    /// <summary>Loads in the background; binds the handle to <paramref name="binder"/>, then reports.</summary>
    public static void LoadAssetAsync(string assetPath, Node? binder, int callId)
    {
        PkAsseter.LoadAssetAsync(assetPath, (asset, handle) =>
        {
            PkAsseter.BindHandle(binder, handle);
            Report(callId, asset);
        });
    }

    /// <summary>Loads a template in the background, instantiates it under <paramref name="parent"/>
    /// and reports the instance (nil for anything that is not a template).</summary>
    public static void LoadAssetAsyncAndInst(string assetPath, Transform? parent, int callId)
    {
        PkAsseter.LoadAssetAsync(assetPath, (asset, handle) =>
        {
            Node? instance = null;
            if (asset is Template or Node)
            {
                instance = PkAsseter.InstantiateSync(asset, parent);
                PkAsseter.BindHandle(instance, handle);
            }
            Report(callId, instance);
        });
    }

    /// <summary>Not supported: logs "TODO" and reports nil.</summary>
    public static void LoadAllSubAssetAsync(string assetPath, Node? binder, int callId)
    {
        Log.Error("TODO");
        Report(callId, null);
    }

    /// <summary>Not supported: logs "TODO" and reports nil.</summary>
    public static void LoadSubAssetAsync(string assetPath, string subAssetName, Node? binder, int callId)
    {
        Log.Error("TODO");
        Report(callId, null);
    }

    /// <summary>Destroys the object at the end of the frame; nothing for nil.</summary>
    public static void Destroy(CremaObject? target)
    {
        if (!CremaObject.IsNull(target))
        {
            CremaObject.Destroy(target);
        }
    }

    /// <summary>Same as <see cref="Destroy"/>: while the game runs, objects go at the end of the frame.</summary>
    public static void DestroyImmediate(CremaObject? target) => Destroy(target);

    private static void Report(int callId, object? asset)
    {
        AsseterCallBack? callback = LuaCallBack;
        if (callback is null)
        {
            return;
        }
        try
        {
            callback(callId, asset);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            ScriptErrors.Report(e);
        }
    }
}
