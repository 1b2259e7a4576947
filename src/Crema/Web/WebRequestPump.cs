using System.Collections.Concurrent;

namespace Crema.Web;

/// <summary>
/// Finishes a world's web requests on its main thread: the transfer threads hand finished
/// requests over through a queue that is drained at the start of every frame. Registered as a
/// world service on first use; disposing the world aborts what is still in flight, and those
/// requests never finish (no frame is left to finish them in).
/// </summary>
internal sealed class WebRequestPump : IDisposable
{
    private readonly World world;
    private readonly ConcurrentQueue<WebRequest> finished = new();
    private readonly HashSet<WebRequest> active = new(ReferenceEqualityComparer.Instance);
    private bool disposed;

    private WebRequestPump(World world)
    {
        this.world = world;
        world.EarlyUpdate += Drain;
    }

    /// <summary>Requests sent and not yet finished.</summary>
    public int ActiveCount => active.Count;

    public static WebRequestPump For(World world)
    {
        WebRequestPump? pump = world.GetService<WebRequestPump>();
        if (pump is null)
        {
            pump = new WebRequestPump(world);
            world.SetService(pump);
        }
        return pump;
    }

    /// <summary>Main thread: the request is on its way.</summary>
    public void Track(WebRequest request)
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(WebRequestPump), "The world of this request was disposed");
        }
        active.Add(request);
    }

    /// <summary>Any thread: the transfer ended; the request finishes on the next frame.</summary>
    public void Post(WebRequest request)
    {
        if (!disposed)
        {
            finished.Enqueue(request);
        }
    }

    private void Drain()
    {
        while (finished.TryDequeue(out WebRequest? request))
        {
            active.Remove(request);
            request.FinishOnMainThread();
        }
        foreach (WebRequest request in active)
        {
            request.RefreshProgress();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        world.EarlyUpdate -= Drain;
        foreach (WebRequest request in active)
        {
            request.Abort();
        }
        active.Clear();
        finished.Clear();
    }
}
