namespace Crema.Tweening;

/// <summary>
/// Plays the tweens of one world: early in every frame each running tween moves on by the frame's
/// time (scaled, or real for tweens that ignore the time scale) and shows its new position; tweens
/// that completed or were killed leave. A tween made for a member of a target (the local position
/// of a transform, the alpha of a group…) replaces the running tween of that same member. Float
/// tweens play from a dense store of arrays (<see cref="FloatTween"/>), the rest one by one.
/// Playing allocates nothing.
/// </summary>
public sealed class TweenRunner : IDisposable
{
    private readonly World world;
    private readonly List<Tween> active = new();
    private readonly FloatTweenStore floats = new();
    private readonly Dictionary<(object Target, int Member), Tween> byMember = new();
    private bool disposed;
    private bool advancing;
    // True once a tween left since the last compaction; most frames nothing leaves and the list
    // is not rewritten.
    private bool anyLeft;

    /// <summary>A runner that plays its tweens in <paramref name="world"/>'s frames.</summary>
    public TweenRunner(World world)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        world.EarlyUpdate += Update;
    }

    /// <summary>The runner of the current world, made on first use.</summary>
    public static TweenRunner Current
    {
        get
        {
            World w = World.Current;
            return w.Services.GetOrAdd(() => new TweenRunner(w));
        }
    }

    /// <summary>Tweens playing (not yet completed or killed).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (Tween t in active)
            {
                if (t.IsActive && t.Registered)
                {
                    n++;
                }
            }
            for (int i = 0; i < floats.Count; i++)
            {
                if (floats.Owners[i] is { IsActive: true, Registered: true })
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Starts playing <paramref name="tween"/>; with a target and a member key, it
    /// replaces (kills, not completing) the tween playing on that member.</summary>
    public T Add<T>(T tween, object? target = null, int member = 0) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Registered || tween.Parent is not null)
        {
            throw new InvalidOperationException("The tween is already playing");
        }
        if (target is not null)
        {
            tween.Target = target;
        }
        if (member != 0 && tween.Target is { } owner)
        {
            if (byMember.TryGetValue((owner, member), out Tween? old))
            {
                old.Kill();
            }
            tween.Member = member;
            byMember[(owner, member)] = tween;
        }
        tween.Runner = this;
        tween.Registered = true;
        if (tween is FloatTween value && value.IsActive)
        {
            floats.Add(value);
            return tween;
        }
        // A dead tween added again never plays; it leaves at the next compaction.
        anyLeft |= !tween.IsActive;
        active.Add(tween);
        return tween;
    }

    /// <summary>Kills the tweens of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Sweep(t => t.Target is { } owner && (ReferenceEquals(owner, target) || owner.Equals(target)), complete);
    }

    /// <summary>Kills the tweens whose id equals <paramref name="id"/>; returns how many.</summary>
    public int KillById(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        return Sweep(t => t.Id is { } tid && tid.Equals(id), complete);
    }

    /// <summary>Kills every tween; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int n = Sweep(static _ => true, complete);
        Compact();
        return n;
    }

    /// <summary>Adds the playing tweens to <paramref name="results"/> (sequences, not their tweens).</summary>
    public void GetPlaying(List<Tween> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (Tween t in active)
        {
            if (t.IsActive && t.Registered)
            {
                results.Add(t);
            }
        }
        for (int i = 0; i < floats.Count; i++)
        {
            if (floats.Owners[i] is { IsActive: true, Registered: true } t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>True when a live tween has <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        foreach (Tween t in active)
        {
            if (t.IsActive && t.Target is { } owner && (ReferenceEquals(owner, target) || owner.Equals(target)))
            {
                return true;
            }
        }
        for (int i = 0; i < floats.Count; i++)
        {
            if (floats.Owners[i] is { IsActive: true, Target: { } owner } && (ReferenceEquals(owner, target) || owner.Equals(target)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Moves every tween on by <paramref name="deltaTime"/> seconds of scaled and
    /// <paramref name="unscaledDeltaTime"/> of real time (the frame does this itself).</summary>
    public void Advance(float deltaTime, float unscaledDeltaTime)
    {
        // Tweens made by callbacks during this pass start moving next frame. Callbacks that kill
        // tweens (all of them, even) only mark them: the list keeps its length until the pass ends.
        bool nested = advancing;
        advancing = true;
        try
        {
            int count = active.Count;
            int i = 0;
            while (i < count)
            {
                // One protected region around the whole pass; a failing tween is killed and the
                // pass goes on after it.
                try
                {
                    for (; i < count; i++)
                    {
                        Tween t = active[i];
                        if (t.IsActive && t.Registered)
                        {
                            t.Advance(deltaTime, unscaledDeltaTime);
                        }
                    }
                }
                catch (Exception e)
                {
                    Tween t = active[i++];
                    Diagnostics.EngineLog.Exception(e, "Tween: a tween of " + (t.Target?.ToString() ?? "no target") + " failed and was killed");
                    t.Kill();
                }
            }
            floats.Advance(deltaTime, unscaledDeltaTime);
        }
        finally
        {
            advancing = nested;
        }
        Compact();
    }

    /// <summary>Kills every tween and stops playing.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        world.EarlyUpdate -= Update;
        KillAll();
    }

    internal void Forget(Tween tween)
    {
        if (tween.Member != 0 && tween.Target is { } owner
            && byMember.TryGetValue((owner, tween.Member), out Tween? current) && ReferenceEquals(current, tween))
        {
            byMember.Remove((owner, tween.Member));
        }
        tween.Registered = false;
        if (tween is FloatTween value)
        {
            floats.Remove(value);
            return;
        }
        anyLeft = true;
    }

    // Kills the live tweens that match; tweens leaving meanwhile keep their slots until the end.
    private int Sweep(Func<Tween, bool> match, bool complete)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            Tween t = active[i];
            if (t.IsActive && match(t))
            {
                t.Kill(complete);
                n++;
            }
        }
        floats.BeginDefer();
        try
        {
            for (int i = 0; i < floats.Count; i++)
            {
                FloatTween t = floats.Owners[i];
                if (t.IsActive && t.Registered && match(t))
                {
                    t.Kill(complete);
                    n++;
                }
            }
        }
        finally
        {
            floats.EndDefer();
        }
        return n;
    }

    private void Update() => Advance(world.Timing.DeltaTime, world.Timing.UnscaledDeltaTime);

    private void Compact()
    {
        if (!anyLeft || advancing)
        {
            return;
        }
        anyLeft = false;
        // Everything before the first tween that left stays where it is.
        int write = 0;
        while (write < active.Count && active[write] is { IsActive: true, Registered: true })
        {
            write++;
        }
        for (int read = write; read < active.Count; read++)
        {
            Tween t = active[read];
            if (t.IsActive && t.Registered)
            {
                active[write++] = t;
            }
            else
            {
                t.Runner = null;
            }
        }
        if (write < active.Count)
        {
            active.RemoveRange(write, active.Count - write);
        }
    }
}
