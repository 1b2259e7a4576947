using Crema.Hosting;
using Crema.Storage;

namespace Crema.Tests;

/// <summary>A fresh user data folder for one test, removed afterwards. Worlds made through
/// <see cref="Host"/> keep their user data here.</summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = Directory.CreateTempSubdirectory("vocafe-test-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A headless host whose world uses this folder as the user data folder.</summary>
    public HeadlessHost Host()
    {
        var host = new HeadlessHost();
        UserDataPaths.Override = Path;
        return host;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
