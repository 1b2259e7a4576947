using System.Runtime.InteropServices;

namespace Crema.Raylib;

/// <summary>Ends the process at once, without the runtime's shutdown: used from inside a native
/// call that must not return, where shutdown handlers calling back into that library would crash.</summary>
internal static partial class NativeExit
{
    /// <summary>Flushes the standard streams and exits with <paramref name="code"/>.</summary>
    public static void Now(int code)
    {
        Console.Out.Flush();
        Console.Error.Flush();
        _exit(code);
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void _exit(int code);
}
