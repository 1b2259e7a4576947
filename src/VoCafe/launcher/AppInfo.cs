/*
 * Gathers version and hardware facts as text for scripts to read. The constructor takes one device
 * record, logs a summary of it, then copies the values into the properties; what the device does
 * not supply keeps its default until set from outside. `Main.Init` sets the log level before
 * building this object, because construction already logs, and fills `Plat` and `ServerType` right
 * afterwards. Both the constructor and the logging method get the device from one lookup, which
 * prefers the current world's registered record over a cached reading of the machine.
 */
using System.Globalization;
using Core;
using Crema;
using Crema.Platform;

namespace Vo;

/// <summary>Version and device facts the scripts read; partly filled later by the scripts from SDK answers.</summary>
public sealed class AppInfo
{
    /// <summary>Source revision of the resources; "0" unless a build sets it.</summary>
    public string SvnVersoin = "0";

    /// <summary>Distribution platform, copied from the settings object.</summary>
    public int Plat;

    /// <summary>Server group, copied from the settings object.</summary>
    public int ServerType;

    /// <summary>Fills the record from the application and the machine, after logging the device summary.</summary>
    public AppInfo()
    {
        DeviceInfo device = CurrentDevice();
        // Safe to call before the properties are filled, since it looks the device up itself and
        // reads none of them.
        PrintAppInfo();
        // `GameUtility.COGetVersionInfo` refills this later only if it is still empty.
        AppVersoin = GameUtility.GetAppVersion();
        // Derived from the version string: "1.2.3" gives 1*10000 + 2*100 + 3 = "10203"; a missing
        // or non-numeric part counts as 0.
        BundleVersionCode = GameUtility.GetBundleVersionCode();
        DeviceId = device.DeviceUniqueIdentifier;
        OSVersion = "0";
        DeviceName = device.DeviceName;
        GraphicsDeviceName = device.GraphicsDeviceName;
        // Whole megabytes; the invariant culture keeps the text the same under every system
        // locale.
        GraphicsMemorySize = device.GraphicsMemoryMB.ToString(CultureInfo.InvariantCulture);
        ProcessorCount = device.ProcessorCount.ToString(CultureInfo.InvariantCulture);
        ProcessorFrequency = device.ProcessorFrequencyMHz.ToString(CultureInfo.InvariantCulture);
        ProcessorType = device.ProcessorType;
    }

    public string AppVersoin { get; set; } = string.Empty;
    /// <summary>
    /// Stays empty until `SetResVersion` runs, the one way to change it from outside the class.
    /// </summary>
    public string ResVersoin { get; private set; } = string.Empty;
    public string BundleVersionCode { get; set; } = string.Empty;
    public string DeviceId { get; set; } = string.Empty;
    public string PhoneName { get; set; } = string.Empty;
    public string MemoryTotal { get; set; } = string.Empty;
    public string OSVersion { get; set; } = string.Empty;
    public string CarrierType { get; set; } = string.Empty;
    public string NetworkType { get; set; } = string.Empty;
    public string DeviceName { get; set; } = string.Empty;
    public string GraphicsDeviceName { get; set; } = string.Empty;
    public string GraphicsMemorySize { get; set; } = string.Empty;
    public string ProcessorCount { get; set; } = string.Empty;
    public string ProcessorFrequency { get; set; } = string.Empty;
    public string ProcessorType { get; set; } = string.Empty;
    public string IMEI { get; set; } = string.Empty;
    public string idfv { get; set; } = string.Empty;
    public string IDFA { get; set; } = string.Empty;
    public string TesselDeviceId { get; set; } = string.Empty;
    public string Platform { get; set; } = string.Empty;
    public string PhoneDeviceId { get; set; } = string.Empty;

    /// <summary>Set by the package version reader once the resource version is known.</summary>
    internal void SetResVersion(string version) => ResVersoin = version;

    /// <summary>Logs one information line describing the device.</summary>
    public void PrintAppInfo()
    {
        // Looked up afresh on each call, so a device registered after construction shows here
        // while the copied properties keep the earlier values.
        DeviceInfo d = CurrentDevice();
        // Dropped when the log level is above Info, though the text is still built.
        Log.Info(
            "用户定义的设备名称 deviceName : " + d.DeviceName +
            " \n 显卡的名称 graphicsDeviceName : " + d.GraphicsDeviceName +
            " & 显卡的供应商 graphicsDeviceVendor : " + d.GraphicsDeviceVendor +
            " & 显卡供应商的唯一识别码ID graphicsDeviceVendorID : " + d.GraphicsDeviceVendorId.ToString(CultureInfo.InvariantCulture) +
            " & 显卡的类型和版本 graphicsDeviceVersion : " + d.GraphicsDeviceVersion +
            " & 显存大小 graphicsMemorySize : " + d.GraphicsMemoryMB.ToString(CultureInfo.InvariantCulture) +
            " & 当前处理器的数量 processorCount : " + d.ProcessorCount.ToString(CultureInfo.InvariantCulture) +
            " & 处理器的频率 processorFrequency : " + d.ProcessorFrequencyMHz.ToString(CultureInfo.InvariantCulture) +
            " & 处理器的名称 processorType : " + d.ProcessorType +
            " & 内存大小 systemMemorySize : " + d.SystemMemoryMB.ToString(CultureInfo.InvariantCulture) +
            " & 设备类型 deviceModel : " + d.DeviceModel);
    }

    private static DeviceInfo CurrentDevice()
    {
        if (World.HasCurrent && World.Current.GetService<DeviceInfo>() is { } registered)
        {
            return registered;
        }
        return CachedMachine.Value;
    }

    /// <summary>
    /// Static, so one reading serves all worlds in the process; it is taken on first use, and not
    /// at all while a registered device answers.
    /// </summary>
    private static readonly Lazy<DeviceInfo> CachedMachine = new(DeviceInfo.FromMachine);
}
