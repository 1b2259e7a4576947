/*
 * Calls behaviour methods by name once their due time on the world clock is reached. Add resolves
 * the name by reflection and stores an entry, Run invokes what is due, and Cancel and IsPending
 * match entries by owner and name. Invoked methods may call back into Add or Cancel, so Run has to
 * tolerate the entry list changing under it.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Crema.Diagnostics;

namespace Crema;

/// <summary>Delayed calls of a behaviour's parameterless methods by name.</summary>
internal sealed class InvokeScheduler
{
    /// <summary>
    /// Failed lookups are cached as null too, so a bad name is searched once per type but logged on
    /// each Add.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly World world;
    private readonly List<Entry> entries = new();

    public InvokeScheduler(World world)
    {
        this.world = world;
    }

    public void Add(Behaviour owner, string methodName, float delay, float repeat)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        MethodInfo? method = Methods.GetOrAdd((owner.GetType(), methodName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                Type.EmptyTypes));
        if (method is null)
        {
            EngineLog.Error($"Trying to invoke method {owner.GetType().Name}.{methodName}, which does not exist or takes arguments");
            return;
        }
        entries.Add(new Entry(owner, methodName, method, world.Timing.Time + Math.Max(0f, delay), repeat));
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        // A null name matches every entry of the owner. ReferenceEquals is needed because the
        // overloaded == treats two destroyed objects as equal.
        entries.RemoveAll(e => ReferenceEquals(e.Owner, owner) && (methodName is null || e.Name == methodName));
    }

    public bool IsPending(Behaviour owner, string? methodName) =>
        entries.Exists(e => ReferenceEquals(e.Owner, owner) && (methodName is null || e.Name == methodName));

    public void Run()
    {
        if (entries.Count == 0)
        {
            return;
        }
        double now = world.Timing.Time;
        int n = entries.Count;
        // The count taken beforehand leaves calls added during this run for the next one; the
        // second bound covers a Cancel that shrinks the list.
        for (int i = 0; i < n && i < entries.Count; i++)
        {
            Entry e = entries[i];
            if (e.Done || e.Due > now + 1e-9)
            {
                continue;
            }
            if (e.Owner.IsDestroyed)
            {
                e.Done = true;
                continue;
            }
            if (e.Repeat > 0)
            {
                // Advances from the old due time, not from now, so lateness doesn't accumulate.
                // With due 1.0, repeat 0.5 and now 2.2, this run calls once and leaves 1.5, still
                // due next run.
                e.Due += e.Repeat;
            }
            else
            {
                e.Done = true;
            }
            try
            {
                e.Method.Invoke(e.Owner, null);
            }
            catch (TargetInvocationException ex)
            {
                // Reflection wraps what the method threw, so the inner exception is logged and the
                // loop goes on.
                EngineLog.Exception(ex.InnerException ?? ex, $"invoked {e.Owner.GetType().Name}.{e.Name}");
            }
        }
        entries.RemoveAll(static e => e.Done);
    }

    private sealed class Entry(Behaviour owner, string name, MethodInfo method, double due, float repeat)
    {
        public Behaviour Owner { get; } = owner;
        public string Name { get; } = name;
        public MethodInfo Method { get; } = method;
        public double Due { get; set; } = due;
        public float Repeat { get; } = repeat;
        public bool Done { get; set; }
    }
}
