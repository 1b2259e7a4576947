using System.Runtime.InteropServices;

namespace Crema.Raylib;

/// <summary>
/// Checks that a window can be opened before the window library tries: on Linux it does not
/// survive a failed start (it goes on to set up OpenGL without a context and crashes), so the
/// display is opened once here the same way it will open it, through Xlib, and OpenGL's library
/// must be present.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Why no window can be opened here, or null when it can be tried.</summary>
    public static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "the window opens through X11 and DISPLAY is not set (this Wayland session has no XWayland)";
        }
        if (!CanOpenX11Display())
        {
            return $"cannot connect to the X display '{display}' (no X server there, or access refused)";
        }
        if (!NativeLibrary.TryLoad("libGLX.so.0", out nint glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx))
        {
            return "OpenGL is not installed (no libGLX.so.0 or libGL.so.1; Debian: libgl1 libglx-mesa0 libgl1-mesa-dri)";
        }
        NativeLibrary.Free(glx);
        return null;
    }

    private static unsafe bool CanOpenX11Display()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint xlib))
        {
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out nint open) ||
                !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out nint close))
            {
                return false;
            }
            nint connection = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (connection == 0)
            {
                return false;
            }
            ((delegate* unmanaged<nint, int>)close)(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(xlib);
        }
    }
}
