using System.Runtime.InteropServices;

namespace VoCafe.Testing;

/// <summary>
/// Sets an environment variable for native code in this process too: the window library reads
/// DISPLAY through the C library, which does not see <see cref="Environment.SetEnvironmentVariable(string, string)"/>.
/// Disposing puts the old value back.
/// </summary>
internal sealed partial class NativeEnvironment : IDisposable
{
    private readonly string name;
    private readonly string? previous;

    private NativeEnvironment(string name, string? value)
    {
        this.name = name;
        previous = Environment.GetEnvironmentVariable(name);
        Apply(name, value);
    }

    /// <summary>Sets <paramref name="name"/> (null removes it) until disposed.</summary>
    public static NativeEnvironment Set(string name, string? value) => new(name, value);

    public void Dispose() => Apply(name, previous);

    private static void Apply(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value is null)
        {
            unsetenv(name);
        }
        else
        {
            setenv(name, value, 1);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
