using System.Collections;
using System.Globalization;
using Crema;
using Crema.Diagnostics;
using Crema.Platform;
using Crema.Rendering;
using Crema.Storage;

namespace Vo.SDK;

/// <summary>
/// The crash reporter. On this desktop build its client is <see cref="CrashReporter"/>, writing
/// reports into the player's data folder (CrashReports/), with the device facts as extra data.
/// </summary>
public class CrashwatchAdapter : ISDKAdapter
{
    /// <summary>The game's account at the crash-reporting service (a build setting).</summary>
    public const string AppId = "4c61a7e09b";

    /// <summary>Key of the engine version among the extra data (a build setting).</summary>
    public const string EngineVersionKey = "engineVersion";

    /// <summary>Folder of the reports below the player's data folder.</summary>
    public const string ReportsFolderName = "CrashReports";

    private const string Prefix = "CrashwatchAdapter ==> ";

    /// <summary>The running crash client of the current world, or null before <see cref="Init"/>.</summary>
    public static CrashReporter? Client => World.HasCurrent ? World.Current.GetService<CrashReporter>() : null;

    /// <inheritdoc />
    public override void Init()
    {
        EngineLog.Warning(Prefix + "Init appId : " + AppId);
        if (Client is not null)
        {
            return;
        }
        var client = new CrashReporter(AppId, Path.Combine(UserDataPaths.DataFolder, ReportsFolderName))
        {
            ExtraData = CollectExtraData,
            // The adapters name their calls at error level; those lines are no crashes.
            IgnoreLogLine = IsAdapterLine,
            ReportLogsFrom = LogSeverity.Error,
        };
        client.EnableExceptionHandler();
        // The world disposes its services, so the handlers go with it.
        World.Current.SetService(client);
    }

    /// <summary>True for lines that are markers rather than failures: the adapters naming their
    /// calls ("VoCommonAdapter ==> GetAppInfo") and the script host's "&amp;&amp;&amp;&amp;" when its per-frame
    /// calls stop (every quit and restart).</summary>
    public static bool IsAdapterLine(string line)
    {
        if (line == "&&&&")
        {
            return true;
        }
        int arrow = line.IndexOf(" ==> ", StringComparison.Ordinal);
        return arrow > 0 && line.AsSpan(0, arrow).EndsWith("Adapter", StringComparison.Ordinal) && !line.AsSpan(0, arrow).Contains(' ');
    }

    /// <summary>Sets the user id of later crash reports.</summary>
    public void CrashwatchSetUserId(string id)
    {
        EngineLog.Warning(Prefix + "CrashwatchSetUserId ==> " + id);
        if (Client is { } client)
        {
            client.UserId = id;
        }
    }

    /// <summary>Adds a key/value pair to the scene data of later crash reports.</summary>
    public void CrashwatchAddSceneData(string key, string value)
    {
        EngineLog.Warning(Prefix + "CrashwatchAddSceneData ==> " + key + "," + value);
        Client?.AddSceneData(key, value);
    }

    /// <summary>The device facts attached to every report.</summary>
    public static IReadOnlyDictionary<string, string> CollectExtraData()
    {
        EngineLog.Info("extra handler");
        DeviceInfo d = World.HasCurrent && World.Current.GetService<DeviceInfo>() is { } registered ? registered : DeviceInfo.FromMachine();
        (int width, int height) = World.HasCurrent ? (Screen.Width, Screen.Height) : (0, 0);
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        var extra = new Dictionary<string, string>
        {
            ["ScreenSolution"] = string.Format(CultureInfo.InvariantCulture, "{0}x{1}", width, height),
            ["deviceModel"] = d.DeviceModel,
            ["deviceName"] = d.DeviceName,
            ["deviceType"] = "Desktop",
            ["deviceUId"] = d.DeviceUniqueIdentifier,
            ["gDId"] = "0",
            ["gDName"] = d.GraphicsDeviceName,
            ["gDVdr"] = d.GraphicsDeviceVendor,
            ["gDVer"] = d.GraphicsDeviceVersion,
            ["gDVdrID"] = N(d.GraphicsDeviceVendorId),
            ["graphicsMemorySize"] = N(d.GraphicsMemoryMB),
            ["systemMemorySize"] = N(d.SystemMemoryMB),
            [EngineVersionKey] = typeof(World).Assembly.GetName().Version?.ToString() ?? "0",
        };
        EngineLog.Info("Package extra data");
        return extra;
    }

    /// <inheritdoc />
    public override IEnumerator Initialize() => OneFrame();

    /// <inheritdoc />
    public override void Update()
    {
    }

    /// <inheritdoc />
    public override void OnApplication()
    {
    }

    /// <inheritdoc />
    public override void TestButton(float y)
    {
    }
}
