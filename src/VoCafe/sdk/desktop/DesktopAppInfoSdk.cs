/*
 * Maps Java method names to answers by two routes: GetAppInfo posts an "appinfo" message and
 * returns null, while CallFuncTest hands its text straight back to the caller. Any other name
 * throws.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using Crema;
using Crema.Platform;

namespace Vo.SDK.Desktop;

/// <summary>Desktop stand-in for the maker's app-information SDK: answers with this machine's facts.</summary>
internal sealed class DesktopAppInfoSdk(World world, DesktopSdkMessages messages) : JavaObject
{
    protected override object? Invoke(string methodName, object?[] args) => methodName switch
    {
        "GetAppInfo" => SendAppInfo(),
        "CallFuncTest" => "desktop",
        _ => throw new MissingMethodException($"{VoCommonAdapter.JavaClass} has no method '{methodName}'"),
    };

    private object? SendAppInfo()
    {
        // A DeviceInfo registered as a service of the world takes precedence; the machine is read
        // only when there is none.
        DeviceInfo d = world.GetService<DeviceInfo>() ?? DeviceInfo.FromMachine();
        // NetworkType is "lan" for whatever kind of network is up, wireless included.
        messages.Send("appinfo", new
        {
            PhoneName = d.DeviceName,
            MemoryTotal = d.SystemMemoryMB.ToString(CultureInfo.InvariantCulture),
            OSVersion = d.OperatingSystem,
            CarrierType = "none",
            NetworkType = NetworkInterface.GetIsNetworkAvailable() ? "lan" : "none",
            Platform = "desktop",
            PhoneDeviceId = d.DeviceUniqueIdentifier,
        });
        return null;
    }
}
