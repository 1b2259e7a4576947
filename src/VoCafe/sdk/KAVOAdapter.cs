using System.Collections;
using Crema.Diagnostics;
using Crema.Platform;

namespace Vo.SDK;

/// <summary>The publisher's account, advertising and payment SDK; answers come back as SDK messages.</summary>
public class KAVOAdapter : ISDKAdapter
{
    /// <summary>The app's Java class behind this adapter.</summary>
    public const string JavaClass = "com.fernHollow.KAVO.KAVOActivityListener";

    private const string Prefix = "KAVOAdapter ==> ";

    private JavaObject? _androidJavaObject;

    /// <inheritdoc />
    public override JavaObject androidJavaObject => InstanceOf(ref _androidJavaObject, JavaClass);

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, rounded to the nearest (ties to even).</summary>
    public static long GetTimeStampToMilliseconds() =>
        (long)Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>Opens the publisher's login; the account arrives as the message "login".</summary>
    public void Login() => Forward("Login", "Login");

    /// <summary>Logs the player out.</summary>
    public void LoginOut() => Forward("LoginOut", "LoginOut");

    /// <summary>Shows a rewarded advertisement.</summary>
    public void StartCloudAdReward() => Forward("StartCloudAdReward", "StartCloudAdReward");

    /// <summary>Tells the publisher about the player's role.</summary>
    public void UpdateUserInfo(string serverId, string roleId, string sdkuid, string level, string vip, string nickName, string serverName) =>
        Forward("UpdateUserInfo", "UpdateUserInfo ", serverId, roleId, sdkuid, level, vip, nickName, serverName);

    /// <summary>Starts a purchase; the outcome arrives as the message "pay".</summary>
    public void BuyProduct(string sku, string orderID, string Ctext) => Forward("BuyProduct", "BuyProduct ", sku, orderID, Ctext);

    /// <summary>Opens the game's store page.</summary>
    public void JumpToTap(string url) => Forward("JumpToTap", "JumpToTap ", url);

    private void Forward(string method, string what, params string[] args)
    {
        EngineLog.Warning(Prefix + what + string.Join(",", args));
        androidJavaObject.Call(method, args);
    }

    /// <inheritdoc />
    public override void Init()
    {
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
