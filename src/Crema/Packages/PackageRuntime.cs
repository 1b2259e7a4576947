using System.Collections.Concurrent;
using System.Diagnostics;
using Crema.Diagnostics;
using Crema.Hosting;

namespace Crema.Packages;

/// <summary>
/// One initialisation of the package manager: the world whose frames finish its operations, the
/// queue through which worker threads hand results to the main thread, the HTTP client and the
/// cancellation that ends every transfer at shutdown.
/// </summary>
internal sealed class PackageRuntime : IDisposable
{
    private readonly ConcurrentQueue<Action> mainThread = new();
    private readonly CancellationTokenSource shutdown = new();
    private volatile bool disposed;

    public PackageRuntime(World world)
    {
        World = world;
        Http = new ContentHttp();
        world.EarlyUpdate += Pump;
    }

    public World World { get; }

    public ContentHttp Http { get; }

    public Dictionary<string, ContentPackage> Packages { get; } = new(StringComparer.Ordinal);

    /// <summary>Cancelled when the manager shuts down.</summary>
    public CancellationToken Stopping => shutdown.Token;

    /// <summary>Milliseconds of a frame spent finishing operations before the rest waits for the next frame.</summary>
    public int TimeBudgetMilliseconds { get; set; } = 30;

    public bool IsDisposed => disposed;

    /// <summary>Runs at the start of every frame's pump (downloaders report progress here).</summary>
    public event Action? FrameTick;

    /// <summary>Runs <paramref name="action"/> on the main thread during a coming frame; dropped after shutdown.</summary>
    public void Post(Action action)
    {
        if (!disposed)
        {
            mainThread.Enqueue(action);
        }
    }

    /// <summary>Runs <paramref name="work"/> on a worker thread and hands its result to <paramref name="done"/>
    /// (or its exception to <paramref name="failed"/>) on the main thread.</summary>
    public void Run<T>(Func<CancellationToken, Task<T>> work, Action<T> done, Action<Exception> failed)
    {
        CancellationToken token = Stopping;
        _ = Task.Run(async () =>
        {
            try
            {
                T result = await work(token).ConfigureAwait(false);
                Post(() => done(result));
            }
            catch (Exception e)
            {
                Post(() => failed(e));
            }
        }, CancellationToken.None);
    }

    /// <summary>
    /// Runs file work (reads, signature checks, deletions, flushes) on the world's
    /// <see cref="IWorkRunner"/> (inline for a world without one) and hands the result to the main
    /// thread in a coming frame. Network work always goes through <see cref="Run{T}"/>.
    /// </summary>
    public void RunFileWork<T>(Func<T> work, Action<T> done, Action<Exception> failed)
    {
        IWorkRunner runner = World.GetService<IWorkRunner>() ?? InlineWorkRunner.Instance;
        // A finished task (the inline runner) hands over at once, without a thread hop.
        _ = HandOver(runner.Run(work), done, failed);
    }

    private async Task HandOver<T>(Task<T> work, Action<T> done, Action<Exception> failed)
    {
        try
        {
            T result = await work.ConfigureAwait(false);
            Post(() => done(result));
        }
        catch (Exception e)
        {
            Post(() => failed(e));
        }
    }

    private void Pump()
    {
        if (disposed)
        {
            return;
        }
        try
        {
            FrameTick?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "package manager: progress notification");
        }
        long start = Stopwatch.GetTimestamp();
        // A recorded or replayed session finishes the same operations in the same frame: no cut by time.
        bool timed = Hosting.SessionRecorder.For(World) is null && Hosting.SessionPlayback.For(World) is null;
        while (mainThread.TryDequeue(out Action? action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "package manager: finishing an operation");
            }
            if (timed && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= TimeBudgetMilliseconds)
            {
                break;
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        World.EarlyUpdate -= Pump;
        shutdown.Cancel();
        foreach (ContentPackage p in Packages.Values)
        {
            p.Shutdown();
        }
        Packages.Clear();
        Http.Dispose();
        shutdown.Dispose();
        mainThread.Clear();
    }
}
