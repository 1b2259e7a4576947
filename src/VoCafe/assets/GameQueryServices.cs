using Crema.Packages;

namespace Engine.Runtime;

/// <summary>Tells the package manager which bundles ship inside the application: whether
/// "BuildinFiles/" + the file name is a packaged file (<see cref="PackagedFilesHelper.FileExists"/>).</summary>
public sealed class GameQueryServices : IShippedFileQuery
{
    public bool IsShipped(string fileName) => PackagedFilesHelper.FileExists(PackageFileNames.BuiltinFolderName + "/" + fileName);
}
