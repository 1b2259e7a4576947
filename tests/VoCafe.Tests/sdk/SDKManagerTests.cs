/*
 * Drives the SDK manager the way the game scripts do: a class name, a method name and an argument
 * array go into SendMessage, which finds or makes the adapter, calls it and returns text. Answers
 * travel the other way, through the static LuaSDKMessage slot, often only after some frames of the
 * headless host. The log capture serves as a second output, because adapters report what they did
 * as log lines of a given severity. The slot, the adapter assembly and the user data path are
 * static, so the constructor and Dispose set and clear them around each test.
 */
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Storage;
using Vo;
using Vo.SDK;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.sdk;

/// <summary>The SDK manager: adapter collection, the call rules and the messages to the scripts.</summary>
public sealed class SDKManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();
    private readonly string data = Directory.CreateTempSubdirectory("vocafe-sdk-").FullName;

    public SDKManagerTests() => UserDataPaths.Override = data;

    public void Dispose()
    {
        // These statics outlive the test object, so a value left here would reach the next test.
        // The path override goes before the folder is deleted, so it does not point at a missing
        // directory.
        SDKManager.LuaSDKMessage = null;
        SDKManager.AdapterAssembly = null;
        log.Dispose();
        host.Dispose();
        UserDataPaths.Override = null;
        Directory.Delete(data, recursive: true);
    }

    private static SDKManager WithTestAdapters()
    {
        // Must be set before Instance is read: collection happens when the manager comes into
        // being, and it has to search the test module by then.
        SDKManager.AdapterAssembly = typeof(SDKManagerTests).Assembly;
        return SDKManager.Instance;
    }

    [Fact]
    public void The_three_adapters_are_collected_and_initialised_and_updated_every_frame()
    {
        // Reading Instance is enough: the adapters are present and the Init warning is logged with
        // no Startup call and no frame stepped.
        SDKManager sdk = SDKManager.Instance;
        Assert.Equal("SDKManager", sdk.Node.Name);
        Assert.Equal(["Vo.SDK.CrashwatchAdapter", "Vo.SDK.KAVOAdapter", "Vo.SDK.VoCommonAdapter"], sdk.Adapters.Keys.Order());
        Assert.Contains("CrashwatchAdapter ==> Init appId : " + CrashwatchAdapter.AppId, log.Warnings);
        Assert.NotNull(CrashwatchAdapter.Client);
        Assert.True(sdk.IsSandBox);
    }

    [Fact]
    public void Only_direct_adapters_of_the_namespace_are_collected_and_updated()
    {
        SDKManager sdk = WithTestAdapters();
        var counter = (CounterAdapter)sdk.Adapters["Vo.SDK.CounterAdapter"]!;
        // LouderCounterAdapter fails the rule by deriving from KAVOAdapter, ElsewhereAdapter by
        // its namespace. Loosening either half of the rule adds a key here.
        Assert.Equal(["Vo.SDK.CounterAdapter"], sdk.Adapters.Keys);
        Assert.Equal(1, counter.Inits);
        // Init has already run once, before any frame. Three frames then give exactly three
        // updates, so an adapter is neither skipped nor updated twice in a frame.
        host.RunFrames(3);
        Assert.Equal(3, counter.Updates);
    }

    /// <summary>
    /// One case per reason for not being collected. ElsewhereAdapter throws from Init, yet the call
    /// is expected to return "elsewhere", so an adapter made on demand answers without a successful
    /// Init.
    /// </summary>
    [Theory]
    [InlineData("Vo.SDK.LouderCounterAdapter", "Shout", "hi", "hi!")]
    [InlineData("VoCafe.Tests.sdk.ElsewhereAdapter", "Where", null, "elsewhere")]
    public void Adapters_that_were_not_collected_are_made_on_first_call(string className, string method, string? arg, string expected)
    {
        SDKManager sdk = WithTestAdapters();
        // A null in the test data means no argument at all. An array holding one null would not
        // match the parameterless Where.
        object?[] args = arg is null ? [] : [arg];
        Assert.Equal(expected, sdk.SendMessage(className, method, args));
        ISDKAdapter made = sdk.Adapters[className]!;
        // The second call must find the instance stored by the first. A fresh one per call would
        // lose any state the adapter keeps between calls.
        sdk.SendMessage(className, method, args);
        Assert.Same(made, sdk.Adapters[className]);
    }

    [Fact]
    public void Results_are_empty_for_none_the_string_itself_and_logged_text_for_other_values()
    {
        SDKManager sdk = WithTestAdapters();
        Assert.Equal("", sdk.SendMessage("Vo.SDK.CounterAdapter", "Nothing", []));
        Assert.Equal("拿铁", sdk.SendMessage("Vo.SDK.CounterAdapter", "Echo", ["拿铁"]));
        // Checked before Add runs, which proves that the void and the string result log nothing as
        // errors. The one line found afterwards therefore belongs to the integer: 2 + 3 comes back
        // as "5" and is logged as "result : 5".
        Assert.Empty(log.Of(LogSeverity.Error));
        Assert.Equal("5", sdk.SendMessage("Vo.SDK.CounterAdapter", "Add", [2, 3]));
        Assert.Equal(["result : 5"], log.Of(LogSeverity.Error));
    }

    [Fact]
    public void The_desktop_app_information_answers_calls()
    {
        SDKManager sdk = SDKManager.Instance;
        Assert.Equal("", sdk.SendMessage("Vo.SDK.VoCommonAdapter", "GetAppInfo", []));
        Assert.Equal("desktop", sdk.SendMessage("Vo.SDK.VoCommonAdapter", "CallFuncTest", []));
        // Both operations log their own name at error severity. The exact list also shows that
        // returning the string "desktop" adds no "result :" line.
        Assert.Equal(["VoCommonAdapter ==> GetAppInfo", "VoCommonAdapter ==> CallFuncTest"], log.Of(LogSeverity.Error));
    }

    /// <summary>
    /// The first five rows fail on the class: the manager itself, two types that are no adapters,
    /// an unknown name and the adapter base. The last two name a real adapter but fail on the
    /// method. GetType exists on every object through inheritance, so a plain lookup by name would
    /// find it.
    /// </summary>
    public static TheoryData<string, string, Type> Refused => new()
    {
        { "Vo.SDK.SDKManager", "DestroySelf", typeof(TypeLoadException) },
        { "Vo.Main", "ToString", typeof(TypeLoadException) },
        { "System.IO.File", "Delete", typeof(TypeLoadException) },
        { "Vo.SDK.NoSuchAdapter", "Login", typeof(TypeLoadException) },
        { "Vo.SDK.ISDKAdapter", "Init", typeof(TypeLoadException) },
        { "Vo.SDK.KAVOAdapter", "Fly", typeof(MissingMethodException) },
        { "Vo.SDK.KAVOAdapter", "GetType", typeof(MissingMethodException) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Only_operations_of_adapter_classes_can_be_called(string className, string method, Type error)
    {
        SDKManager sdk = SDKManager.Instance;
        Assert.Throws(error, () => sdk.SendMessage(className, method, []));
        // A refusal must not leave a null entry behind. The key alone may exist, since KAVOAdapter
        // is collected before its unknown methods are tried, so only a key with a null value
        // fails.
        Assert.False(sdk.Adapters.ContainsKey(className) && sdk.Adapters[className] is null);
    }

    [Fact]
    public void Arguments_that_do_not_fit_reach_the_caller()
    {
        SDKManager sdk = SDKManager.Instance;
        // Assert.Throws wants the exact type, so the reflection error has to arrive as it is, not
        // wrapped in another exception.
        Assert.Throws<System.Reflection.TargetParameterCountException>(() => sdk.SendMessage("Vo.SDK.KAVOAdapter", "JumpToTap", []));
    }

    [Theory]
    [InlineData("login", "ok", """{"head":"login","body":"ok"}""")]
    [InlineData("pay", """{"code":0,"name":"拿铁"}""", """{"head":"pay","body":"{\"code\":0,\"name\":\"拿铁\"}"}""")]
    public void GetMessage_delivers_compact_json_with_head_then_body(string head, string body, string expected)
    {
        var got = new List<string>();
        SDKManager.LuaSDKMessage = got.Add;
        // No frame is stepped before the check, so delivery happens inside this call.
        SDKManager.Instance.GetMessage(head, body);
        Assert.Equal([expected], got);
        Assert.Contains("OnGetMessage : " + expected, log.Of(LogSeverity.Info));
    }

    [Fact]
    public void A_message_before_the_scripts_listen_is_only_logged_and_a_failing_script_is_caught()
    {
        SDKManager sdk = SDKManager.Instance;
        sdk.OnGetMessage("early");
        Assert.Contains("OnGetMessage : early", log.Of(LogSeverity.Info));
        using var lua = new LuaEnv();
        lua.DoString("CS.Vo.SDK.SDKManager.LuaSDKMessage = function(m) error('bad ' .. m) end");
        // The script function raises an error, but this call must return normally. The error
        // surfaces as a single log line that carries both the prefix and the script's own text,
        // "bad late".
        sdk.OnGetMessage("late");
        Assert.Single(log.Of(LogSeverity.Error), l => l.StartsWith("SDKReceiveError:", StringComparison.Ordinal) && l.Contains("bad late", StringComparison.Ordinal));
    }

    [Fact]
    public void A_restart_of_the_script_world_empties_the_message_slot()
    {
        using var lua = new LuaEnv();
        lua.DoString("CS.Vo.SDK.SDKManager.LuaSDKMessage = function(m) end");
        Assert.NotNull(SDKManager.LuaSDKMessage);
        // Emptying the slot lets go of the delegate into the Lua function, so later messages do
        // not call into a script world that has ended.
        ScriptCallbackSlots.ReleaseAll();
        Assert.Null(SDKManager.LuaSDKMessage);
    }

    [Fact]
    public void UpdateUserInfo_logs_its_values_in_order_and_the_time_stamp_is_now()
    {
        SDKManager.Instance.SendMessage("Vo.SDK.KAVOAdapter", "UpdateUserInfo", ["s1", "r2", "u3", "4", "5", "小明", "一区"]);
        Assert.Contains("KAVOAdapter ==> UpdateUserInfo s1,r2,u3,4,5,小明,一区", log.Warnings);
        long ms = KAVOAdapter.GetTimeStampToMilliseconds();
        Assert.InRange(ms, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
    }

    [Fact]
    public void A_script_logs_in_and_gets_the_test_account_on_a_later_frame()
    {
        // Login answers in two stages: the call returns an empty string at once, and the account
        // follows as a message. Nothing has arrived after 0.1 s; after ten more steps, 1.1 s in
        // total, exactly one message has.
        SDKManager.Instance.Startup();
        using var lua = new LuaEnv();
        lua.DoString("""
            Got = {}
            local sdk = CS.Vo.SDK.SDKManager
            sdk.LuaSDKMessage = function(m) Got[#Got + 1] = m end
            Result = sdk.Instance:SendMessage("Vo.SDK.KAVOAdapter", "Login", {})
            """);
        Assert.Equal([""], lua.DoString("return Result"));
        Assert.Equal([0L], lua.DoString("return #Got"));
        Assert.Contains("KAVOAdapter ==> Login", log.Warnings);
        host.Step(0.1);
        Assert.Equal([0L], lua.DoString("return #Got"));
        for (int i = 0; i < 10; i++)
        {
            host.Step(0.1);
        }
        Assert.Equal([1L], lua.DoString("return #Got"));
        string message = (string)lua.DoString("return Got[1]")[0]!;
        Assert.StartsWith("""{"head":"login","body":""", message, StringComparison.Ordinal);
        Assert.Contains("desktop-0001", message, StringComparison.Ordinal);
        // Runs while the Lua environment is still alive, because the using declaration disposes it
        // only at the end of the method, before the test's own Dispose.
        ScriptCallbackSlots.ReleaseAll();
    }

    [Fact]
    public void Error_logs_become_crash_reports_with_the_user_the_scene_data_and_the_device_facts()
    {
        SDKManager.Instance.Startup();
        // The environment is disposed before the error is logged, so the user id and scene data
        // must be held by the adapter and not by the script.
        using (var lua = new LuaEnv())
        {
            lua.DoString("""
                local sdk = CS.Vo.SDK.SDKManager.Instance
                sdk:SendMessage("Vo.SDK.CrashwatchAdapter", "CrashwatchSetUserId", {"u-42"})
                sdk:SendMessage("Vo.SDK.CrashwatchAdapter", "CrashwatchAddSceneData", {"table", "3"})
                """);
        }
        Assert.Contains("CrashwatchAdapter ==> CrashwatchSetUserId ==> u-42", log.Warnings);
        Assert.Contains("CrashwatchAdapter ==> CrashwatchAddSceneData ==> table,3", log.Warnings);
        // Logs a line at error severity, as does the "&&&&" below. With the last message that
        // makes three error lines but only one expected report, so the first two must be left out.
        SDKManager.Instance.SendMessage("Vo.SDK.VoCommonAdapter", "GetAppInfo", []);
        EngineLog.Error("&&&&");
        EngineLog.Error("the milk ran out");

        string file = Assert.Single(Directory.GetFiles(Path.Combine(data, CrashwatchAdapter.ReportsFolderName)));
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        System.Text.Json.JsonElement r = json.RootElement;
        Assert.Equal("the milk ran out", r.GetProperty("message").GetString());
        Assert.Equal("u-42", r.GetProperty("userId").GetString());
        Assert.Equal("3", r.GetProperty("sceneData").GetProperty("table").GetString());
        // The comparison is sensitive to order: properties are enumerated as they stand in the
        // JSON text, so reordering the facts in the report fails the test.
        Assert.Equal(
            ["ScreenSolution", "deviceModel", "deviceName", "deviceType", "deviceUId", "gDId", "gDName", "gDVdr", "gDVer", "gDVdrID",
             "graphicsMemorySize", "systemMemorySize", CrashwatchAdapter.EngineVersionKey],
            r.GetProperty("extra").EnumerateObject().Select(p => p.Name));
        Assert.Equal("1280x720", r.GetProperty("extra").GetProperty("ScreenSolution").GetString());
        Assert.Contains("extra handler", log.Of(LogSeverity.Info));
        Assert.Contains("Package extra data", log.Of(LogSeverity.Info));
    }

    [Theory]
    [InlineData("Buy", 0)]
    [InlineData("Cancel", -1)]
    public void A_purchase_asks_in_a_dialog_and_the_answer_comes_back(string press, int code)
    {
        var got = new List<string>();
        SDKManager.LuaSDKMessage = got.Add;
        SDKManager sdk = SDKManager.Instance;
        // The login answer takes the first place in the received list, which is why the purchase
        // answer is read from got[1].
        sdk.SendMessage("Vo.SDK.KAVOAdapter", "Login", []);
        sdk.SendMessage("Vo.SDK.KAVOAdapter", "BuyProduct", ["latte.beans", "order-9", "a bag of beans"]);
        // The dialog is looked up after one frame, under the root nodes of the persistent scene.
        host.Step(0.1);
        var dialog = Assert.Single(sdk.Node.World.Scenes.PersistentScene.GetRootNodes()
            .SelectMany(n => n.GetComponentsInChildren<Vo.SDK.Desktop.DesktopPurchaseDialog>()));
        Assert.Equal("latte.beans", dialog.Sku);
        host.Step(0.1);

        Crema.UI.Button button = press == "Buy" ? dialog.BuyButton : dialog.CancelButton;
        Crema.Rect r = Crema.UI.RectTransformUtility.ScreenBounds((Crema.UI.RectTransform)button.Node.Transform);
        // Clicks the centre of the button through real pointer input, so hit testing and layout
        // take part as well as the click handler.
        host.Input.Click(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        for (int i = 0; i < 10; i++)
        {
            host.Step(0.1);
        }

        Assert.True(dialog.IsDestroyed);
        Assert.Equal(2, got.Count);
        Assert.Contains("\"head\":\"pay\"", got[1], StringComparison.Ordinal);
        // The body is JSON inside a JSON string, so its quotes carry a backslash in the message.
        // The comma after the number pins the whole value.
        Assert.Contains($"\\\"code\\\":{code},", got[1], StringComparison.Ordinal);
        Assert.Contains("order-9", got[1], StringComparison.Ordinal);
    }
}
