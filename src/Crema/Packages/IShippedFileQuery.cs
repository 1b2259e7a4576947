namespace Crema.Packages;

/// <summary>Tells the package manager which files ship inside the application (in its built-in folder).</summary>
public interface IShippedFileQuery
{
    /// <summary>True when the built-in folder name, a slash and <paramref name="fileName"/> name a shipped file.</summary>
    bool IsShipped(string fileName);
}
