namespace Crema.Hosting;

/// <summary>Runs work on the thread pool, as a window run does.</summary>
public sealed class ThreadPoolWorkRunner : IWorkRunner
{
    /// <summary>The one instance (the runner has no state).</summary>
    public static ThreadPoolWorkRunner Instance { get; } = new();

    private ThreadPoolWorkRunner()
    {
    }

    /// <inheritdoc />
    public Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Task.Run(work);
    }
}
