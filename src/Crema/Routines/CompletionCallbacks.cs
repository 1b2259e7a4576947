using Crema.Diagnostics;

namespace Crema;

/// <summary>
/// The "runs once when done, at once when added after that" callback list shared by operations
/// and load handles. Kept as a mutable field of its owner; a callback that throws is logged and
/// the others still run.
/// </summary>
internal struct CompletionCallbacks<T> where T : class
{
    private Action<T>? pending;

    public void Add(Action<T> callback, bool done, T sender)
    {
        if (done)
        {
            callback(sender);
        }
        else
        {
            pending += callback;
        }
    }

    public void Remove(Action<T> callback) => pending -= callback;

    /// <summary>Runs and forgets every pending callback; <paramref name="context"/> names the owner in error lines.</summary>
    public void Run(T sender, string context)
    {
        Action<T>? callbacks = pending;
        pending = null;
        if (callbacks is null)
        {
            return;
        }
        foreach (Action<T> callback in callbacks.GetInvocationList().Cast<Action<T>>())
        {
            try
            {
                callback(sender);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, context);
            }
        }
    }
}
