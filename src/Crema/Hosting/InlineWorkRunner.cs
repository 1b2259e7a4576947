namespace Crema.Hosting;

/// <summary>Runs work at once on the calling thread; the task is complete when it returns.</summary>
public sealed class InlineWorkRunner : IWorkRunner
{
    /// <summary>The one instance (the runner has no state).</summary>
    public static InlineWorkRunner Instance { get; } = new();

    private InlineWorkRunner()
    {
    }

    /// <inheritdoc />
    public Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            return Task.FromResult(work());
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }
}
