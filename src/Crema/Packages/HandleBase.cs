namespace Crema.Packages;

/// <summary>
/// An asset-package operation handle: it keeps a reference on what it loaded until released.
/// Asset, sub-asset, scene and raw-file handles derive from it.
/// </summary>
public abstract class HandleBase
{
    /// <summary>True until <see cref="Release"/> ran.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>True once the load finished (successfully or not).</summary>
    public abstract bool IsDone { get; }

    /// <summary>The location the handle was opened for.</summary>
    public abstract string Location { get; }

    /// <summary>Drops the reference; releasing twice is harmless.</summary>
    public void Release()
    {
        if (!IsValid)
        {
            return;
        }
        IsValid = false;
        OnRelease();
    }

    /// <summary>Subclasses drop their package reference here (called once).</summary>
    protected abstract void OnRelease();
}
