namespace Crema.Platform;

/// <summary>Hands a web address to the system's handler (the external browser). A world without
/// one of its own uses <see cref="SystemUrlOpener"/>.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>, an absolute http or https address already checked by the caller.</summary>
    void Open(Uri url);
}
