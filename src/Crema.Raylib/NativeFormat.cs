using System.Runtime.InteropServices;

namespace Crema.Raylib;

/// <summary>Formats a C format string with the arguments the window library hands its log callback.</summary>
internal static unsafe partial class NativeFormat
{
    /// <summary>The formatted line (cut at 511 bytes); <paramref name="args"/> is the callback's va_list.</summary>
    public static string Format(sbyte* format, sbyte* args)
    {
        const int size = 512;
        byte* buffer = stackalloc byte[size];
        int n = vsnprintf(buffer, size, format, args);
        return n < 0 ? new string(format) : Marshal.PtrToStringUTF8((nint)buffer) ?? "";
    }

    [LibraryImport("libc")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
