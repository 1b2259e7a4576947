namespace Crema.Hosting;

/// <summary>
/// Where background work (file reads, package work) runs. The host picks one explicitly: inline
/// keeps manual-clock runs repeatable, the thread pool keeps a window's frames smooth. Results are
/// always handed back on a later frame by the caller, whichever runner did the work.
/// </summary>
public interface IWorkRunner
{
    /// <summary>Runs <paramref name="work"/>; its exception ends up in the returned task.</summary>
    Task<T> Run<T>(Func<T> work);
}
