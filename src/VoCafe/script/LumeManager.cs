using Core;
using Crema;
using Crema.Platform;
using Engine.Runtime;
using EngineUtils;
using VoCafe.Script.Binding;

namespace Vo;

/// <summary>
/// Owns the one Lua environment: its module loader, the start of the entry scripts, the per-frame
/// dispatcher, protected execution of script text, the log bridges into the scripts, and the
/// teardown for an in-app restart or at shutdown.
/// </summary>
public sealed class LumeManager : MonoSingleton<LumeManager>
{
    public const string luaReplaceOld = ".";
    public const string luaReplaceNew = "/";
    public const string luaScriptsFolder = "LuaScripts";
    public const string gameMainScriptName = "GameMain";
    public const string hotfixMainScriptName = "HotfixMain";

    /// <summary>Folder of the script text assets in the packaged modes.</summary>
    public const string luaScriptsAssetFolder = "LuaScriptsByte/";

    /// <summary>Globals a restart keeps besides the binding's two tables.</summary>
    internal static readonly string[] KeptGlobals =
    [
        "rawlen", "setfenv", "tostring", "table", "typeof", "type", "assert", "getmetatable", "tonumber", "print",
        "require", "rawset", "next", "package", "collectgarbage", "_VERSION", "select", "utf8", "_G", "xpcall",
        "error", "debug", "dofile", "rawequal", "string", "cast", "pairs", "io", "template", "uint64", "getfenv",
        "ipairs", "rawget", "os", "setmetatable", "loadfile", "math", "pcall", "load", "base", "coroutine",
    ];

    /// <summary>Modules a restart keeps in <c>package.loaded</c>.</summary>
    internal static readonly string[] KeptModules =
        ["math", "io", "coroutine", "debug", "utf8", "package", "string", "os", "_G", "table"];

    private static readonly string PurgeChunk = BuildPurgeChunk();

    /// <summary>Script bytes by module path (dots already replaced by slashes).</summary>
    public Dictionary<string, byte[]> assetsLuaCaching = new();

    /// <summary>The script folder of the source-loading mode: the data path + "/LuaScripts/".</summary>
    public string edtiorLoadPath = string.Empty;

    /// <summary>The environment; null before <see cref="Init"/> succeeded and after <see cref="Dispose"/>.</summary>
    public LuaEnv? luaEnv { get; set; }

    /// <summary>The per-frame dispatcher on this node, once <see cref="OnInit"/> attached it.</summary>
    public LuaUpdater? luaUpdater { get; private set; }

    /// <summary>True once the main script's start was issued (also when it failed).</summary>
    public bool HasGameStart;

    /// <summary>True once the hotfix script's start was issued.</summary>
    public bool HasHotfix;

    /// <summary>The scripts' "LogError" function, looked up on first use and kept.</summary>
    public static Action<string>? luaLogErrorAction;

    private static Action<string>? luaLogWarningAction;

    /// <summary>Same as <see cref="luaEnv"/>.</summary>
    public LuaEnv? GetLuaEnv() => luaEnv;

    protected override void Init()
    {
        base.Init();
        edtiorLoadPath = Path.TrimEndingDirectorySeparator(DataPath()) + "/" + luaScriptsFolder + "/";
        InitLuaEnv();
        if (luaEnv is not null && IsSourceMode())
        {
            // Development: saving a script restarts the script world, and errors show on screen.
            Node.AddComponent<ScriptHotReload>().Watch(edtiorLoadPath);
            ScriptErrorOverlay.Enable();
        }
    }

    private void InitLuaEnv()
    {
        try
        {
            luaEnv = new LuaEnv();
        }
        catch (Exception e)
        {
            Log.Error("InitLuaEnv failed: " + e.Message);
            luaEnv = null;
        }
        HasGameStart = false;
        HasHotfix = false;
        if (luaEnv is null)
        {
            Log.Error("InitLuaEnv null!!!");
            return;
        }
        luaEnv.AddLoader(CustomLoader);
        // An endless loop in a script stops with an error instead of freezing the game.
        float limit = Main.Instance.ScriptCallTimeLimit;
        luaEnv.CallTimeLimit = float.IsFinite(limit) && limit > 0 ? TimeSpan.FromSeconds(limit) : TimeSpan.Zero;
        LuaHelperRawFunctions.Register(luaEnv);
        ObjectExtendsRawFunctions.Register(luaEnv);
    }

    /// <summary>Starts the script world: adopts a non-empty preloaded cache, starts the main and the
    /// hotfix script, then attaches the per-frame dispatcher.</summary>
    public void OnInit(Dictionary<string, byte[]>? cacheLuaDic)
    {
        if (cacheLuaDic is not null && cacheLuaDic.Count > 0)
        {
            assetsLuaCaching = cacheLuaDic;
        }
        StartGameMain();
        StartHotfix();
        luaUpdater = Node.GetComponent<LuaUpdater>() ?? Node.AddComponent<LuaUpdater>();
        if (luaEnv is not null)
        {
            luaUpdater.OnInit(luaEnv);
        }
    }

    public void StartGameMain()
    {
        if (luaEnv is null)
        {
            return;
        }
        LoadScript(gameMainScriptName);
        SafeDoString(gameMainScriptName + ":Start()");
        HasGameStart = true;
    }

    public void StartHotfix()
    {
        if (luaEnv is null)
        {
            return;
        }
        HasHotfix = true;
        LoadScript(hotfixMainScriptName);
        SafeDoString(hotfixMainScriptName + ".StartHotfix()");
    }

    /// <summary>For scripts and tools; the framework never stops the hotfix script itself.</summary>
    public void StopHotfix()
    {
        if (luaEnv is not null && HasHotfix)
        {
            SafeDoString(hotfixMainScriptName + ".StopHotfix()");
        }
    }

    /// <summary>Requires a module through <see cref="SafeDoString"/>.</summary>
    public void LoadScript(string scriptName) => SafeDoString(string.Format("require('{0}')", scriptName));

    /// <summary>Runs Lua text under the chunk name "chunk"; a script error is logged and swallowed.</summary>
    public void SafeDoString(string scriptContent)
    {
        if (luaEnv is null)
        {
            return;
        }
        try
        {
            luaEnv.DoString(scriptContent, "chunk");
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Lume exception : {2} >> {0}\n {1}", e.Message, e.StackTrace, scriptContent));
            ScriptErrors.Report(e);
        }
    }

    /// <summary>
    /// The module loader. Module names map to paths (a.b.c → a/b/c). In the source mode of a
    /// development run the file data path/LuaScripts/a/b/c.lua is read; otherwise the cache, then the
    /// text asset LuaScriptsByte/a/b/c through the asset façade.
    /// </summary>
    public byte[]? CustomLoader(ref string filepath)
    {
        filepath = filepath.Replace(luaReplaceOld, luaReplaceNew, StringComparison.Ordinal);
        if (IsSourceMode())
        {
            filepath = edtiorLoadPath + filepath + ".lua";
            return IOHelper.SafeReadAllBytes(filepath);
        }
        if (assetsLuaCaching.TryGetValue(filepath, out byte[]? cached))
        {
            return cached;
        }
        try
        {
            TextAsset asset = PkAsseter.LoadAsset<TextAsset>(luaScriptsAssetFolder + filepath, out _)
                ?? throw new FileNotFoundException(luaScriptsAssetFolder + filepath);
            byte[] bytes = asset.Bytes;
            assetsLuaCaching.Add(filepath, bytes);
            return bytes;
        }
        catch (Exception)
        {
            Log.Error("ab包中不存在该脚本：" + filepath);
            return null;
        }
    }

    /// <summary>Declared for packaging tools; it has no effect.</summary>
    public void CacheLuaAsset(string filepath, byte[] bytes)
    {
    }

    /// <summary>Same as <see cref="IOHelper.SafeReadAllBytes"/>.</summary>
    public static byte[]? SafeReadAllBytes(string inFile) => IOHelper.SafeReadAllBytes(inFile);

    /// <summary>Hands a message to the scripts' "LogError"; dropped while the scripts have none.
    /// Never throws: a failing script function is logged with the message it was given.</summary>
    public static void LuaLogError(string msg) => Bridge(ref luaLogErrorAction, "LogError", msg);

    /// <summary>Hands a message to the scripts' "LogWarning"; dropped while the scripts have none.
    /// Never throws: a failing script function is logged with the message it was given.</summary>
    public static void LuaLogWarning(string msg) => Bridge(ref luaLogWarningAction, "LogWarning", msg);

    private static void Bridge(ref Action<string>? cached, string global, string msg)
    {
        try
        {
            if (cached is null)
            {
                LuaEnv? env = World.HasCurrent ? Instance.luaEnv : null;
                if (env is null)
                {
                    return;
                }
                cached = env.GetGlobal<Action<string>>(global);
            }
            cached?.Invoke(msg);
        }
        catch (Exception e)
        {
            // The caller may itself be a script call: it goes on, and the message is not lost.
            Log.Error($"Lua{global} err : {e.Message} (message: {msg})\n{e.StackTrace}");
            ScriptErrors.Report(e);
        }
    }

    /// <summary>Empties every framework slot that holds a script function.</summary>
    private void DeleteDelegate()
    {
        if (luaUpdater is not null && !luaUpdater.IsDestroyed)
        {
            luaUpdater.OnDispose();
        }
        luaUpdater = null;
        LuaUpdater.Release();
        ScriptCallbackSlots.ReleaseAll();
    }

    /// <summary>Purges the script world for an in-app restart: callbacks, the byte cache, every game
    /// module and global; the environment and its loader stay.</summary>
    public void Restart()
    {
        DeleteDelegate();
        assetsLuaCaching.Clear();
        SafeDoString(PurgeChunk);
    }

    /// <summary>Releases every framework-held script callback.</summary>
    public void StopLuaEnv() => DeleteDelegate();

    public override void Dispose()
    {
        base.Dispose();
        DeleteDelegate();
        try
        {
            luaEnv?.Dispose();
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Lume exception : {0}\n {1}", e.Message, e.StackTrace));
        }
        luaEnv = null;
        // The bridges' functions lived in that environment.
        luaLogErrorAction = null;
        luaLogWarningAction = null;
        ScriptErrorOverlay.Disable();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (luaEnv is not null)
        {
            Dispose();
        }
    }

    /// <summary>Source mode: the resources load mode in a development run reads script files.</summary>
    internal static bool IsSourceMode() =>
        Main.Instance.LoadType == ELoadType.EditorResource && World.Current.GetService<ApplicationInfo>() is { IsDevelopment: true };

    private static string DataPath() => World.Current.GetService<ApplicationInfo>()?.DataPath ?? AppContext.BaseDirectory;

    private static string BuildPurgeChunk()
    {
        static string Set(IEnumerable<string> names) => string.Join(", ", names.Select(n => "[\"" + n + "\"] = true"));
        return $$"""
            local keepModules = { {{Set(KeptModules)}} }
            local keepGlobals = { {{Set(KeptGlobals.Append(LuaEnv.RootTableName).Append(LuaEnv.UtilityTableName))}} }
            local loaded = package.loaded
            for k in pairs(loaded) do
                if not keepModules[k] then loaded[k] = nil end
            end
            local G = _G
            for k in pairs(G) do
                if not keepGlobals[k] then G[k] = nil end
            end
            collectgarbage("collect")
            """;
    }
}
