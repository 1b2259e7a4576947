using System.Text;

namespace Crema.Packages;

/// <summary>The handle of a load of a raw file of a package.</summary>
public abstract class RawFileHandle : HandleBase
{
    /// <summary>The file's bytes; null while loading, after a failure and after release.</summary>
    public virtual byte[]? GetRawFileData() => null;

    /// <summary>The file's bytes as UTF-8 text, or null.</summary>
    public string? GetRawFileText() => GetRawFileData() is { } bytes ? Encoding.UTF8.GetString(bytes) : null;
}
