using Crema;
using Crema.Platform;

namespace Vo.SDK.Desktop;

/// <summary>
/// Desktop stand-in for the app's Java side, which only exists on Android: it answers the
/// adapters' calls the way the publisher's and the maker's SDKs would, sending its answers as
/// platform messages to the SDK manager's node on a later frame. Login gives a test account
/// after a short delay, a purchase asks the player in a small in-game dialog, app information
/// answers with this machine's facts. The engine player class answers "getInstance" with an
/// object that has no methods.
/// </summary>
internal sealed class DesktopJavaSide : IJavaClasses
{
    private readonly Dictionary<string, JavaObject> instances;

    /// <summary>Makes the stand-in for <paramref name="world"/>.</summary>
    public DesktopJavaSide(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var messages = new DesktopSdkMessages(NativeMessages.For(world));
        instances = new Dictionary<string, JavaObject>(StringComparer.Ordinal)
        {
            [ISDKAdapter.EnginePlayerClass] = new DesktopPlayerObject(),
            [KAVOAdapter.JavaClass] = new DesktopPublisherSdk(world, messages),
            [VoCommonAdapter.JavaClass] = new DesktopAppInfoSdk(world, messages),
        };
    }

    /// <summary>Registers the stand-in with <paramref name="world"/> unless a Java side is there already.</summary>
    public static void InstallIfAbsent(World world)
    {
        if (world.GetService<IJavaClasses>() is null)
        {
            world.SetService<IJavaClasses>(new DesktopJavaSide(world));
        }
    }

    /// <inheritdoc />
    public JavaObject CallStaticObject(string className, string methodName, params object?[] args)
    {
        if (!instances.TryGetValue(className, out JavaObject? instance))
        {
            throw new TypeLoadException($"Java class '{className}' does not exist on the desktop");
        }
        return methodName == "getInstance"
            ? instance
            : throw new MissingMethodException($"Java class '{className}' has no static method '{methodName}'");
    }
}
