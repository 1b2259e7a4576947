using System.Collections;

namespace Crema;

/// <summary>A running frame routine, as returned by <see cref="Behaviour.StartRoutine"/>. Another
/// routine can yield it to wait for it to finish.</summary>
public sealed class Routine
{
    internal readonly IEnumerator Body;
    internal RoutineWait Wait;
    internal double WaitUntilTime;
    internal int YieldFrame;
    internal object? WaitOn;
    internal Routine? Child;
    internal bool OwnsChild;
    internal List<Routine>? Waiters;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>The behaviour the routine belongs to.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Stops the routine (and a nested routine it is waiting on).</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        Owner.Routines?.Remove(this);
        if (OwnsChild)
        {
            Child?.Stop();
        }
        Child = null;
        WaitOn = null;
    }
}

/// <summary>What a routine is waiting for.</summary>
internal enum RoutineWait
{
    None,
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    Instruction,
    Routine,
}
