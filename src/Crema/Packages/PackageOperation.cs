namespace Crema.Packages;

/// <summary>An operation of the package manager; it finishes on the main thread, during a frame.
/// Routines can yield it.</summary>
public abstract class PackageOperation : AsyncOperation
{
    /// <summary>Running, succeeded or failed.</summary>
    public OperationStatus Status { get; private set; }

    /// <summary>Why it failed; null otherwise.</summary>
    public string? Error { get; private set; }

    internal void Succeed()
    {
        if (IsDone)
        {
            return;
        }
        Status = OperationStatus.Succeeded;
        Finish();
    }

    internal void Fail(string error)
    {
        if (IsDone)
        {
            return;
        }
        Error = error;
        Status = OperationStatus.Failed;
        Finish();
    }

    internal void SetProgress(float value) => Progress = Math.Clamp(value, 0f, 1f);
}
