using System.Runtime.InteropServices;
using Crema.Platform;

namespace Crema.Raylib;

/// <summary>Reads the graphics driver's own names once the window's context is current.</summary>
internal static partial class GraphicsFacts
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);

    /// <summary>The machine's facts with the graphics fields filled from the driver.</summary>
    public static DeviceInfo Describe()
    {
        DeviceInfo info = DeviceInfo.FromMachine();
        try
        {
            info.GraphicsDeviceVendor = Read(GlVendor) ?? info.GraphicsDeviceVendor;
            info.GraphicsDeviceName = Read(GlRenderer) ?? info.GraphicsDeviceName;
            info.GraphicsDeviceVersion = "OpenGL " + (Read(GlVersion) ?? "?");
        }
        catch (DllNotFoundException)
        {
            // Not a desktop OpenGL driver: keep the plain machine facts.
        }
        catch (EntryPointNotFoundException)
        {
        }
        return info;
    }

    private static string? Read(uint name)
    {
        nint p = GetString(name);
        return p == 0 ? null : Marshal.PtrToStringUTF8(p);
    }
}
