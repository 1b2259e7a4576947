using Crema.Storage;

namespace Crema.Tests;

/// <summary>A fresh user data folder for one test, removed afterwards.</summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = Directory.CreateTempSubdirectory("vocafe-test-").FullName;
        UserDataPaths.Override = Path;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        UserDataPaths.Override = null;
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
