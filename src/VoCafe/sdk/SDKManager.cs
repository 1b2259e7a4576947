using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Crema;
using Crema.Diagnostics;
using Crema.Hosting;
using EngineUtils;
using Vo.SDK.Desktop;

namespace Vo.SDK;

/// <summary>
/// The bridge between the scripts and the platform SDKs. It creates the adapters when it starts,
/// lets scripts call their public operations by class and method name, and hands every message
/// the platform side sends to its node ("SDKManager", method "OnGetMessage") to the scripts.
/// Only adapter classes can be named, so a script cannot create other framework types this way.
/// A recorded session keeps every platform message in the frame it arrived; its replay hands the
/// recorded ones over at the start of the same frames and drops what the platform side sends.
/// </summary>
public sealed class SDKManager : MonoSingleton<SDKManager>
{
    private static readonly JsonWriterOptions CompactJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The script function that receives every platform message.</summary>
    public static Action<string>? LuaSDKMessage;

    private Assembly curAssembly = typeof(SDKManager).Assembly;
    private readonly Dictionary<string, ISDKAdapter?> SDKAdapterDic = new(StringComparer.Ordinal);
    // Updated in registration order from a copy, so an adapter may register another while updating.
    private ISDKAdapter[] updated = [];

    /// <summary>Kept for the scripts; the framework does not read it.</summary>
    public bool IsSandBox = true;

    /// <summary>The module searched for adapters instead of this one (tests bring their own).</summary>
    internal static Assembly? AdapterAssembly;

    /// <summary>Adapters by full class name, in registration order.</summary>
    internal IReadOnlyDictionary<string, ISDKAdapter?> Adapters => SDKAdapterDic;

    protected override void Init()
    {
        base.Init();
        curAssembly = AdapterAssembly ?? typeof(SDKManager).Assembly;
        DesktopJavaSide.InstallIfAbsent(Node.World);
        if (SessionPlayback.For(Node.World) is not null)
        {
            // Where the platform's messages are delivered: before the behaviours update.
            Node.World.EarlyUpdate += ReplayMessages;
        }
        Type baseType = typeof(ISDKAdapter);
        foreach (Type type in curAssembly.GetTypes())
        {
            if (type.IsClass && type.Namespace == "Vo.SDK" && type != baseType && type.BaseType == baseType)
            {
                AddAdapter(type.FullName!, (ISDKAdapter)Activator.CreateInstance(type)!);
            }
        }
        foreach (ISDKAdapter? adapter in SDKAdapterDic.Values.ToArray())
        {
            adapter?.Init();
        }
    }

    /// <summary>Registers an adapter under <paramref name="name"/> unless the name is taken.</summary>
    public void AddAdapter(string name, ISDKAdapter? obj)
    {
        if (SDKAdapterDic.TryAdd(name, obj) && obj is not null)
        {
            updated = [.. updated, obj];
        }
    }

    /// <summary>
    /// Calls the public operation <paramref name="name"/> of the adapter class
    /// <paramref name="className"/> (full name) with <paramref name="parameters"/>. Returns "" for
    /// no result, a string result as it is, and any other result's text (logged as an error).
    /// </summary>
    /// <exception cref="TypeLoadException">No adapter class of that name.</exception>
    /// <exception cref="MissingMethodException">The adapter has no such public operation.</exception>
    public string SendMessage(string className, string name, params object?[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(name);
        ISDKAdapter adapter = GetClassType(className);
        MethodInfo method = adapter.GetType().GetMethod(name, BindingFlags.Public | BindingFlags.Instance) is { } m && m.DeclaringType != typeof(object)
            ? m
            : throw new MissingMethodException($"SDK adapter '{className}' has no operation '{name}'");
        object? result;
        try
        {
            result = method.Invoke(adapter, Arguments(parameters));
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
        switch (result)
        {
            case null:
                return string.Empty;
            case string text:
                return text;
            default:
                string shown = result.ToString() ?? string.Empty;
                EngineLog.Error("result : " + shown);
                return shown;
        }
    }

    // A script passes its arguments as one table ({} or {"a", "b"}): its list part is the array.
    private static object?[] Arguments(object?[]? parameters)
    {
        if (parameters is not [NLua.LuaTable table])
        {
            return parameters ?? [];
        }
        var list = new List<object?>();
        for (long i = 1; table[i] is { } value; i++)
        {
            list.Add(value);
        }
        return [.. list];
    }

    private ISDKAdapter GetClassType(string className)
    {
        if (SDKAdapterDic.TryGetValue(className, out ISDKAdapter? known) && known is not null)
        {
            return known;
        }
        Type? type = curAssembly.GetType(className, throwOnError: false);
        if (type is null || !typeof(ISDKAdapter).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new TypeLoadException($"'{className}' is not an SDK adapter class");
        }
        var adapter = (ISDKAdapter)Activator.CreateInstance(type)!;
        SDKAdapterDic.Remove(className);
        AddAdapter(className, adapter);
        return adapter;
    }

    /// <summary>Entry point of the platform side: hands <paramref name="msg"/> to the scripts unchanged.</summary>
    public void OnGetMessage(string msg)
    {
        if (SessionPlayback.For(Node.World) is not null)
        {
            return;
        }
        SessionRecorder.For(Node.World)?.Add(SessionChannel, msg);
        Deliver(msg);
    }

    /// <summary>The session channel of the platform's messages.</summary>
    internal const string SessionChannel = "sdk";

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Node.World.EarlyUpdate -= ReplayMessages;
    }

    private void ReplayMessages()
    {
        if (SessionPlayback.For(Node.World) is not { } playback || IsDestroyed)
        {
            return;
        }
        foreach (System.Text.Json.Nodes.JsonNode? item in playback.Take(SessionChannel))
        {
            Deliver(item?.GetValue<string>() ?? string.Empty);
        }
    }

    private static void Deliver(string msg)
    {
        EngineLog.Info("OnGetMessage : " + msg);
        if (LuaSDKMessage is not { } receive)
        {
            return;
        }
        try
        {
            receive(msg);
        }
        catch (Exception e)
        {
            EngineLog.Error("SDKReceiveError:" + e);
        }
    }

    /// <summary>Sends {"head":…,"body":…} (compact JSON) to the scripts as a platform message.</summary>
    public void GetMessage(string head, string msg) => OnGetMessage(BuildMessage(head, msg));

    /// <summary>The canonical message text: a JSON object with the string members "head" and "body".</summary>
    public static string BuildMessage(string head, string body)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, CompactJson))
        {
            writer.WriteStartObject();
            writer.WriteString("head", head);
            writer.WriteString("body", body);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    protected override void Update()
    {
        foreach (ISDKAdapter adapter in updated)
        {
            try
            {
                adapter.Update();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "SDK adapter update");
            }
        }
    }
}
