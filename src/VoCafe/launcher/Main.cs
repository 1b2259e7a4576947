using System.Net;
using System.Net.Sockets;
using Core;
using Crema;
using Crema.Input;
using Crema.Platform;
using Crema.Rendering;
using EngineUtils;

namespace Vo;

/// <summary>
/// The start-up settings object of the first scene. Designers set its fields in the scene file;
/// on creation it applies the log level and frame rate, builds the device record and makes sure
/// the start-up component exists.
/// </summary>
public sealed class Main : MonoSingleton<Main>
{
    /// <summary>Distribution platform of the build.</summary>
    public enum PlatType
    {
        Develop = 1,
        Test1 = 2,
        Test2 = 3,
        Test3 = 4,
        Review = 5,
        Release = 100,
        ReleaseMainland = 101,
        ReleaseStoreA = 102,
        ReleaseStoreB = 103,
        ReleaseOverseasA = 105,
        ReleaseOverseasB = 106,
        ReleaseOverseasC = 107,
    }

    /// <summary>Server group the client talks to.</summary>
    public enum ServerType
    {
        Develop = 1,
        Test1 = 2,
        Test2 = 3,
        Test3 = 4,
        Review = 5,
        OverseasTest = 6,
        Release = 100,
        ReleaseMainland = 101,
        ReleaseGroupB = 102,
        ReleaseGroupC = 103,
        ReleaseGroupD = 104,
        ReleaseGroupE = 105,
        ReleaseGroupF = 107,
    }

    /// <summary>Language of the game's texts.</summary>
    public enum LanguageType
    {
        cn = 0,
        tw = 1,
        en = 2,
    }

    public bool IsGuide;
    public bool IsDebug;
    public Log.LogLevelType logLevel = Log.LogLevelType.All;
    public bool IsSDK;
    public PlatType Plat = PlatType.ReleaseMainland;
    public ServerType serverType = ServerType.ReleaseMainland;
    public LanguageType languageType = LanguageType.cn;
    public bool IsLanguageDebug;
    public bool IsGM = true;
    public AppInfo? appInfo;
    public ELoadType LoadType = ELoadType.EditorResource;
    [AddressSetting]
    public string? PatchPath;
    public string? GameVersion;
    public float PoolClearTime = 30f;
    public float BundleClearTime = 30f;
    public float AsyncLoadDelayTime;
    [NotSerialized]
    public bool isNotch;
    public bool UINavigation;
    public bool ShowAD;
    public bool ExpoServer;
    public bool IsCheckServerVersion;
    /// <summary>The public key asset-package manifests must be signed with (base64 of its
    /// SubjectPublicKeyInfo, as the packaging tool's "key" command prints it). Development builds
    /// also trust the packaging tool's development key.</summary>
    public string? TrustedPackageKey;

    /// <summary>Seconds one framework call into the scripts (a frame tick, a callback, the start of the
    /// entry scripts) may run before it is stopped with a script error; 0 or less sets no limit.</summary>
    public float ScriptCallTimeLimit = 5f;

    /// <summary>Development: the day whose café floor the scripts open as soon as the title is up,
    /// skipping the title's button (0, the default, leaves the title to the player).</summary>
    public int DevCafeDay;

    /// <summary>Development: a drink ("latte", "americano", "cappuccino", "mocha") whose making the
    /// scripts open as soon as the title is up, and again after each cup; empty plays the game.</summary>
    public string? BrewTrial;

    /// <summary>The game server the title screen connects to, as host:port; read by scripts.</summary>
    [AddressSetting(HostAndPort = true)]
    public string GameServerAddress = "127.0.0.1:27100";

    /// <summary>Set by scripts: called with the new focus state when the window gains or loses focus.</summary>
    public static Action<bool>? onApplicationFocusHandle;

    /// <summary>Set by scripts: called when the back key (Cancel) goes down.</summary>
    public static Action? OnBackHandler;

    /// <summary>The first IPv4 address of this host that is not a loopback address; empty when none.</summary>
    public string IPString
    {
        get
        {
            try
            {
                return FirstIPv4(Dns.GetHostEntry(Dns.GetHostName()).AddressList);
            }
            catch (SocketException)
            {
                // No name service: no address to report.
                return string.Empty;
            }
        }
    }

    /// <summary>The first address that is IPv4 and not a loopback address, as text; empty when none.</summary>
    internal static string FirstIPv4(IEnumerable<IPAddress> addresses)
    {
        foreach (IPAddress a in addresses)
        {
            if (a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
            {
                return a.ToString();
            }
        }
        return string.Empty;
    }

    /// <summary>The application identifier.</summary>
    public string PackageName => World.Current.GetService<ApplicationInfo>()?.Identifier ?? new ApplicationInfo().Identifier;

    /// <summary>Always 0 outside the authoring tools.</summary>
    public int GetEditorBuildTarget() => 0;

    protected override void Init()
    {
        Log.logLevelType = logLevel;
        Crema.Time.TargetFrameRate = 30;
        Screen.SleepTimeout = -1;
        appInfo = new AppInfo();
        appInfo.Plat = (int)Plat;
        appInfo.ServerType = (int)serverType;
        base.Init();
        AppStartUp.Instance.Startup();
    }

    protected override void LateUpdate()
    {
        InputSystem? input = World.Current.GetService<InputSystem>();
        Action? back = OnBackHandler;
        if (input is not null && input.GetButtonDown("Cancel") && back is not null)
        {
            try
            {
                back();
            }
            catch (Exception e)
            {
                ScriptCallbackFailure.Log(nameof(OnBackHandler), e);
            }
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        Action<bool>? handler = onApplicationFocusHandle;
        if (handler is null)
        {
            return;
        }
        try
        {
            handler(hasFocus);
        }
        catch (Exception e)
        {
            ScriptCallbackFailure.Log(nameof(onApplicationFocusHandle), e);
        }
    }
}
