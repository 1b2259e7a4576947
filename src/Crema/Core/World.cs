namespace Crema;

/// <summary>
/// One running engine: scenes, time, behaviours, routines and its <see cref="Services"/>, which
/// hold everything else the engine keeps (backends, package and singleton systems, message
/// listeners, the enabled cameras and event systems, preferences, the data folder). The most
/// recently created world is <see cref="Current"/>; the static engine entry points
/// (<see cref="Time"/>, <see cref="CremaObject.Destroy(CremaObject?)"/>, new nodes, the façades)
/// act on it, so disposing a world leaves nothing of it behind.
/// </summary>
public sealed class World : IDisposable
{
    // The one process-wide pointer the static entry points start from; everything else is a service.
    private static World? current;

    /// <summary>Creates a world reading <paramref name="clock"/> (a manual clock when omitted) and
    /// makes it current.</summary>
    public World(IClock? clock = null)
    {
        Services = new ServiceContainer();
        Timing = new FrameTime(clock ?? new ManualClock());
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Destruction = new Destruction(this);
        Scenes = new SceneSet(this);
        current = this;
    }

    /// <summary>The world the engine helpers act on.</summary>
    public static World Current =>
        current ?? throw new InvalidOperationException("No engine world is running; create a World (or a host) first");

    /// <summary>True when a world exists.</summary>
    public static bool HasCurrent => current is not null;

    /// <summary>The world's services; scenes and scopes below it make child containers.</summary>
    public ServiceContainer Services { get; }

    /// <summary>Time of this world.</summary>
    public FrameTime Timing { get; }

    /// <summary>Scenes of this world.</summary>
    public SceneSet Scenes { get; }

    /// <summary>Nodes created and not yet destroyed (template prototypes included).</summary>
    public int LiveNodeCount { get; internal set; }

    /// <summary>Routines currently running.</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>True after <see cref="RequestQuit"/>; the host ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True once the quit notifications went out.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Runs before the fixed steps and behaviour updates (input, UI events).</summary>
    public event Action? EarlyUpdate;

    /// <summary>Runs in every fixed step after the behaviours' fixed updates; navigation agents
    /// move here.</summary>
    public event Action? FixedStepped;

    /// <summary>Runs in every fixed step after <see cref="FixedStepped"/>, once everything that
    /// moves in the step has moved; physics works out trigger contacts here.</summary>
    public event Action? FixedStepEnded;

    /// <summary>Runs after every late update (layout and draw lists are built here).</summary>
    public event Action? PreRender;

    /// <summary>Runs when the frame is drawn; the window backend draws here.</summary>
    public event Action? Render;

    /// <summary>Runs at the very end of the frame after deferred destroys.</summary>
    public event Action? FrameEnded;

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }
    internal Destruction Destruction { get; }

    /// <summary>Registers a service (renderer, input, audio device, resources store) by type, in
    /// place of an earlier one (<see cref="ServiceContainer.Replace{T}"/>).</summary>
    public void SetService<T>(T service) where T : class => Services.Replace(service);

    /// <summary>The service registered for <typeparamref name="T"/>, or null.</summary>
    public T? GetService<T>() where T : class => Services.Get<T>();

    /// <summary>The service registered for <typeparamref name="T"/>; throws when there is none.</summary>
    public T RequireService<T>() where T : class => Services.Require<T>();

    /// <summary>Makes this world the current one again (tests that keep two worlds).</summary>
    public void MakeCurrent() => current = this;

    /// <summary>
    /// Runs one frame: read the clock; start new behaviours; early update; fixed steps; update;
    /// delayed calls; routines; late update; pre-render; render; end-of-frame routines; deferred
    /// destroys.
    /// </summary>
    public void Step()
    {
        current = this;
        int fixedSteps = Timing.BeginFrame();
        FrameTime? outer = Time.BeginFrame(Timing);
        try
        {
            Lifecycle.RunPendingStarts();
            EarlyUpdate?.Invoke();
            if (fixedSteps > 0)
            {
                Timing.InFixedStep = true;
                try
                {
                    for (int i = 0; i < fixedSteps; i++)
                    {
                        Timing.AdvanceFixed();
                        Lifecycle.RunFixedUpdate();
                        FixedStepped?.Invoke();
                        FixedStepEnded?.Invoke();
                    }
                }
                finally
                {
                    Timing.InFixedStep = false;
                }
            }
            Lifecycle.RunUpdate();
            Invokes.Run();
            Routines.RunFrame();
            Lifecycle.RunLateUpdate();
            PreRender?.Invoke();
            Render?.Invoke();
            Routines.RunEndOfFrame();
            Destruction.Flush();
            FrameEnded?.Invoke();
        }
        finally
        {
            Time.EndFrame(outer);
        }
    }

    /// <summary>Tells every live behaviour that the window gained or lost focus.</summary>
    public void SendApplicationFocus(bool hasFocus) =>
        Lifecycle.Broadcast("OnApplicationFocus", b => b.OnApplicationFocus(hasFocus));

    /// <summary>Tells every live behaviour that the application paused or resumed.</summary>
    public void SendApplicationPause(bool paused) =>
        Lifecycle.Broadcast("OnApplicationPause", b => b.OnApplicationPause(paused));

    /// <summary>Asks the host to end the frame loop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Sends the quit notification to every live behaviour (once).</summary>
    public void Quit()
    {
        if (HasQuit)
        {
            return;
        }
        HasQuit = true;
        QuitRequested = true;
        Lifecycle.Broadcast("OnApplicationQuit", static b => b.OnApplicationQuit());
    }

    /// <summary>Quits if needed, destroys every node of every scene, then disposes the services
    /// (the last registered first) while this world is still current.</summary>
    public void Dispose()
    {
        World? previous = current;
        current = this;
        Quit();
        foreach (Node root in Scenes.AllRoots().ToArray())
        {
            CremaObject.DestroyImmediate(root);
        }
        foreach (Node proto in Scenes.PrototypeScene.GetRootNodes())
        {
            CremaObject.DestroyImmediate(proto);
        }
        Services.Dispose();
        current = ReferenceEquals(previous, this) ? null : previous;
    }
}
