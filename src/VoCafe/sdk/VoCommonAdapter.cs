using System.Collections;
using Crema.Diagnostics;
using Crema.Platform;

namespace Vo.SDK;

/// <summary>The maker's app-information SDK.</summary>
public class VoCommonAdapter : ISDKAdapter
{
    /// <summary>The app's Java class behind this adapter.</summary>
    public const string JavaClass = "com.fernHollow.VoCommon.VoCommonActivityListener";

    private JavaObject? _androidJavaObject;

    /// <inheritdoc />
    public override JavaObject androidJavaObject => InstanceOf(ref _androidJavaObject, JavaClass);

    /// <summary>Asks for the app and device facts; they arrive as the message "appinfo".</summary>
    public void GetAppInfo()
    {
        EngineLog.Error("VoCommonAdapter ==> GetAppInfo");
        androidJavaObject.Call("GetAppInfo");
    }

    /// <summary>A round trip to the Java side; returns what it answers.</summary>
    public string? CallFuncTest()
    {
        EngineLog.Error("VoCommonAdapter ==> CallFuncTest");
        return androidJavaObject.Call<string>("CallFuncTest");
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
