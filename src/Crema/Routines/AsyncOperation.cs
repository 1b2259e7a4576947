namespace Crema;

/// <summary>
/// An operation that finishes on a later frame (asynchronous asset loads, web requests).
/// Routines can yield it; <see cref="Completed"/> runs on the main thread when it is done.
/// </summary>
public class AsyncOperation : CustomYieldInstruction
{
    private CompletionCallbacks<AsyncOperation> completed;

    /// <summary>True once the operation finished (successfully or not).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Progress from 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Relative priority among pending operations (higher first); informational.</summary>
    public int Priority { get; set; }

    /// <inheritdoc />
    public override bool KeepWaiting => !IsDone;

    /// <summary>Runs once when the operation finishes; added after that, it runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add => completed.Add(value, IsDone, this);
        remove => completed.Remove(value);
    }

    /// <summary>Marks the operation done and runs the completion callbacks.</summary>
    protected internal void Finish()
    {
        if (IsDone)
        {
            return;
        }
        Progress = 1f;
        IsDone = true;
        completed.Run(this, $"completion callback of {GetType().Name}");
    }
}
