using System.Collections;
using Crema.Platform;

namespace Vo.SDK;

/// <summary>
/// Base of every platform SDK adapter. The SDK manager creates one of each class in this
/// namespace that derives from it directly, and scripts call their public operations by name.
/// </summary>
public abstract class ISDKAdapter
{
    /// <summary>The engine's player class on the Java side.</summary>
    public const string EnginePlayerClass = "com.crema.player.CremaPlayer";

    private JavaObject? playerObject;

    /// <summary>The Java object the adapter calls; by default the engine player's instance, got on first use.</summary>
    public virtual JavaObject androidJavaObject => playerObject ??= JavaClasses.CallStaticObject(EnginePlayerClass, "getInstance");

    /// <summary>Runs once when the manager collects the adapter.</summary>
    public abstract void Init();

    /// <summary>A frame routine for start-up work (nothing starts it yet).</summary>
    public abstract IEnumerator Initialize();

    /// <summary>Runs every frame.</summary>
    public abstract void Update();

    /// <summary>Application notifications (the manager does not call it).</summary>
    public abstract void OnApplication();

    /// <summary>Debug tooling: a row of test buttons at height <paramref name="y"/>. This build
    /// has no immediate-mode GUI, so adapters draw nothing; nothing calls it.</summary>
    public abstract void TestButton(float y);

    /// <summary>The Java object of <paramref name="javaClass"/>'s "getInstance", kept in <paramref name="slot"/>.</summary>
    protected static JavaObject InstanceOf(ref JavaObject? slot, string javaClass) =>
        slot ??= JavaClasses.CallStaticObject(javaClass, "getInstance");

    /// <summary>A routine that waits one frame.</summary>
    protected static IEnumerator OneFrame()
    {
        yield return null;
    }
}
