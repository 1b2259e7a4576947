using System.Globalization;
using System.Runtime.InteropServices;
using Crema.Diagnostics;

namespace Crema.Raylib;

/// <summary>
/// Checks that a window can be opened before the window library tries: on Linux it does not
/// survive a failed start (it goes on to set up OpenGL without a context and crashes), so the
/// display is opened here the same way it will open it, through Xlib, and OpenGL's library must
/// be present. The probe's connection is held until the window is up: an X server whose last
/// client leaves resets itself (a bare Xvfb does), and a window opened during that reset fails
/// to connect, which the window library does not survive.
/// </summary>
internal static class DisplayProbe
{
    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(300);

    /// <summary>Why no window can be opened here, or null when it can be tried; then
    /// <paramref name="connection"/> (on X11) keeps the display open until disposed.</summary>
    public static string? FindProblem(out IDisposable? connection)
    {
        connection = null;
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
        XConnection? held = XConnection.Open();
        if (held is null && MayBeResetting(display))
        {
            EngineLog.Info($"Window: the X display '{display}' did not take the connection; trying once more");
            Thread.Sleep(RetryDelay);
            held = XConnection.Open();
        }
        if (held is null)
        {
            return $"cannot connect to the X display '{display}' (no X server there, or access refused)";
        }
        if (!held.HasExtension("GLX"))
        {
            held.Dispose();
            return $"the X display '{display}' has no OpenGL (its server lacks the GLX extension)";
        }
        if (!NativeLibrary.TryLoad("libGLX.so.0", out nint glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx))
        {
            held.Dispose();
            return "OpenGL is not installed (no libGLX.so.0 or libGL.so.1; Debian: libgl1 libglx-mesa0 libgl1-mesa-dri)";
        }
        NativeLibrary.Free(glx);
        connection = held;
        return null;
    }

    /// <summary>False when the display is local and no server listens there at all, so a second try
    /// cannot help; a server that is there but refused may be in the middle of its reset.</summary>
    private static bool MayBeResetting(string display)
    {
        string local = display.StartsWith("unix:", StringComparison.Ordinal) ? display[4..] : display;
        if (!local.StartsWith(':'))
        {
            return true;
        }
        int dot = local.IndexOf('.', StringComparison.Ordinal);
        string number = dot < 0 ? local[1..] : local[1..dot];
        return int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) &&
            File.Exists($"/tmp/.X11-unix/X{n}");
    }

    /// <summary>An Xlib connection to the display named by DISPLAY, closed on dispose.</summary>
    private sealed unsafe class XConnection : IDisposable
    {
        private readonly nint library;
        private readonly nint handle;
        private readonly delegate* unmanaged<nint, int> close;
        private bool closed;

        private XConnection(nint library, nint handle, delegate* unmanaged<nint, int> close)
        {
            this.library = library;
            this.handle = handle;
            this.close = close;
        }

        public static XConnection? Open()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out nint xlib))
            {
                return null;
            }
            if (NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out nint open) &&
                NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out nint close))
            {
                nint handle = ((delegate* unmanaged<byte*, nint>)open)(null);
                if (handle != 0)
                {
                    return new XConnection(xlib, handle, (delegate* unmanaged<nint, int>)close);
                }
            }
            NativeLibrary.Free(xlib);
            return null;
        }

        /// <summary>Whether the server offers the extension (a server that cannot say counts as offering it).</summary>
        public bool HasExtension(string name)
        {
            if (!NativeLibrary.TryGetExport(library, "XQueryExtension", out nint query))
            {
                return true;
            }
            byte* text = stackalloc byte[name.Length + 1];
            for (int i = 0; i < name.Length; i++)
            {
                text[i] = (byte)name[i];
            }
            text[name.Length] = 0;
            int opcode, firstEvent, firstError;
            return ((delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query)(handle, text, &opcode, &firstEvent, &firstError) != 0;
        }

        public void Dispose()
        {
            if (closed)
            {
                return;
            }
            closed = true;
            close(handle);
            NativeLibrary.Free(library);
        }
    }
}
