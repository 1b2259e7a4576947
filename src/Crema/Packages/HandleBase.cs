namespace Crema.Packages;

/// <summary>
/// An asset-package operation handle: it keeps a reference on what it loaded until released.
/// Asset, sub-asset, scene and raw-file handles derive from it. Routines can yield a handle to
/// wait for its load.
/// </summary>
public abstract class HandleBase : CustomYieldInstruction
{
    private CompletionCallbacks<HandleBase> completed;

    /// <summary>True until <see cref="Release"/> ran.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>True once the load finished (successfully or not).</summary>
    public abstract bool IsDone { get; }

    /// <summary>The location the handle was opened for.</summary>
    public abstract string Location { get; }

    /// <summary>Why the load failed; null while loading and after a success.</summary>
    public virtual string? Error => null;

    /// <summary>True when the load finished without an error.</summary>
    public bool Succeeded => IsDone && Error is null;

    /// <inheritdoc />
    public override bool KeepWaiting => !IsDone;

    /// <summary>Runs once when the load finishes, on the main thread; added after that, it runs at once.</summary>
    public event Action<HandleBase> Completed
    {
        add => completed.Add(value, IsDone, this);
        remove => completed.Remove(value);
    }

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

    /// <summary>Runs the completion callbacks once; a callback that throws is logged and the others still run.</summary>
    protected void NotifyCompleted() => completed.Run(this, $"completion callback of the load of '{Location}'");
}
