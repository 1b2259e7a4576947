/*
 * Dispatches on the Java method name and reports outcomes as messages, so a call itself returns
 * null or throws. Login and LoginOut switch the flag that BuyProduct reads, which makes a login
 * the precondition of a purchase.
 */
using Crema;
using Crema.Diagnostics;
using Crema.Platform;

namespace Vo.SDK.Desktop;

/// <summary>Desktop stand-in for the publisher's account, advertising and payment SDK.</summary>
internal sealed class DesktopPublisherSdk(World world, DesktopSdkMessages messages) : JavaObject
{
    /// <summary>The account every desktop login gives.</summary>
    public const string TestUid = "desktop-0001";

    /// <summary>Its display name.</summary>
    public const string TestNickName = "测试账号 Tester";

    /// <summary>
    /// Gates purchases only; the ad reward is sent whether or not a login came before.
    /// </summary>
    private bool loggedIn;

    protected override object? Invoke(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case "Login":
                loggedIn = true;
                messages.Send("login", new { code = 0, sdkuid = TestUid, nickName = TestNickName, channel = "desktop" });
                return null;
            case "LoginOut":
                loggedIn = false;
                messages.Send("logout", new { code = 0 });
                return null;
            case "StartCloudAdReward":
                messages.Send("adreward", new { code = 0 });
                return null;
            case "UpdateUserInfo":
                Expect(methodName, args, 7);
                return null;
            case "BuyProduct":
                // Has to run before the casts and indexing below, which rely on three non-null
                // strings.
                Expect(methodName, args, 3);
                BuyProduct((string)args[0]!, (string)args[1]!);
                return null;
            case "JumpToTap":
                Expect(methodName, args, 1);
                EngineLog.Info("Desktop SDK: the store page " + args[0] + " opens only on a phone");
                return null;
            default:
                throw new MissingMethodException($"{KAVOAdapter.JavaClass} has no method '{methodName}'");
        }
    }

    private void BuyProduct(string sku, string orderId)
    {
        // Without a login the answer is code -2 and no dialog opens; the sku and order id are
        // still echoed.
        if (!loggedIn)
        {
            messages.Send("pay", new { code = -2, sku, orderID = orderId, msg = "not logged in" });
            return;
        }
        // The reply waits for the player's choice: confirmed gives code 0, otherwise -1. The login
        // flag is not read again here, so a logout while the dialog is open does not alter the
        // result.
        DesktopPurchaseDialog.Show(world, sku, confirmed =>
            messages.Send("pay", new { code = confirmed ? 0 : -1, sku, orderID = orderId }, 0));
    }

    private static void Expect(string method, object?[] args, int count)
    {
        // A null is not a string, so ("a", null, "b") is rejected even when three are expected.
        if (args.Length != count || args.Any(a => a is not string))
        {
            throw new ArgumentException($"{method} takes {count} strings, got {args.Length} arguments");
        }
    }
}
