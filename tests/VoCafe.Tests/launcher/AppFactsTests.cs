/*
 * Checks the facts the app reports about itself and its machine: the address picked from a list,
 * the version filled in only while its field is empty, and the values a new AppInfo starts with.
 * The tests that read the version or the machine first create a HeadlessHost.
 */
using System.Net;
using Crema.Hosting;
using Vo;

namespace VoCafe.Tests.launcher;

public sealed class AppFactsTests
{
    /// <summary>
    /// In the first row two addresses are IPv6 and the third is loopback, so nothing qualifies and
    /// the result is an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "::1", "fe80::1", "127.0.0.1" }, "")]
    [InlineData(new[] { "127.0.0.1", "192.168.1.7", "10.0.0.2" }, "192.168.1.7")]
    [InlineData(new string[0], "")]
    public void The_reported_address_is_the_first_non_loopback_IPv4(string[] addresses, string expected) =>
        Assert.Equal(expected, Main.FirstIPv4(addresses.Select(IPAddress.Parse)));

    [Fact]
    public void Version_info_keeps_a_version_already_present()
    {
        using var host = new HeadlessHost();
        Main.Instance.appInfo!.AppVersoin = "9.9.9";
        GameUtility.COGetVersionInfo();
        Assert.Equal("9.9.9", Main.Instance.appInfo.AppVersoin);
        // An empty string counts as no version, so this second call fills the field.
        Main.Instance.appInfo.AppVersoin = "";
        GameUtility.COGetVersionInfo();
        Assert.Equal(GameUtility.GetAppVersion(), Main.Instance.appInfo.AppVersoin);
    }

    [Fact]
    public void The_record_is_filled_from_the_machine()
    {
        using var host = new HeadlessHost();
        AppInfo info = new();
        Assert.Equal("0", info.SvnVersoin);
        Assert.Equal("0", info.OSVersion);
        Assert.Equal(Environment.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture), info.ProcessorCount);
        Assert.Matches("^[0-9]+$", info.BundleVersionCode);
        Assert.Equal("", info.IMEI);
    }
}
