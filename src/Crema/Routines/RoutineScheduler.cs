/*
 * Runs iterator-based routines, each advanced by Step until it yields something to wait for. Start
 * runs the first stretch at once; after that RunFrame resumes waits on frames, time and
 * instructions, and RunEndOfFrame resumes those queued for the end of the frame. Step hands the
 * yielded value to Park, which records the wait on the Routine itself. A routine waiting on
 * another is not polled: Complete steps it when the other one ends. Stopped and finished routines
 * are only flagged done, and stay in the running list until RunFrame sweeps them out.
 */
using System.Collections;
using Crema.Diagnostics;

namespace Crema;

/// <summary>Steps the frame routines of one world at their points in the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> running = new();
    private readonly List<Routine> endOfFrame = new();
    private readonly List<Routine> endOfFrameNow = new();

    public RoutineScheduler(World world)
    {
        this.world = world;
    }

    /// <summary>
    /// Includes routines already done but not yet swept.
    /// </summary>
    public int Count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.Node.ActiveInHierarchy)
        {
            EngineLog.Error($"Routine '{body.GetType().Name}' couldn't be started because '{owner.Node.Name}' is inactive or destroyed");
            routine.IsDone = true;
            return routine;
        }
        running.Add(routine);
        (owner.Routines ??= new List<Routine>()).Add(routine);
        // The body runs to its first lasting wait before the caller gets the routine, so the
        // returned routine may already be done.
        Step(routine);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        List<Routine>? list = owner.Routines;
        if (list is null || list.Count == 0)
        {
            return;
        }
        // Iterates a copy because Stop removes the routine from this same list.
        foreach (Routine r in list.ToArray())
        {
            r.Stop();
        }
        list.Clear();
    }

    /// <summary>Resumes routines waiting on a frame, on time, on an instruction or an operation.</summary>
    public void RunFrame()
    {
        int frame = world.Timing.FrameCount;
        // The count is taken once, so routines started during the loop are left for a later frame.
        // Entries leave the list only in Sweep, which keeps the indexes valid meanwhile.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = running[i];
            // A routine that yielded in this frame waits for the next one, so even a wait of zero
            // seconds costs a frame. Yielding 0.5 s in frame 10 at time 2.0 resumes in the first
            // frame from 11 on whose time reaches 2.5.
            if (r.IsDone || r.YieldFrame >= frame)
            {
                continue;
            }
            bool resume = r.Wait switch
            {
                RoutineWait.NextFrame => true,
                RoutineWait.ScaledSeconds => world.Timing.Time + 1e-9 >= r.WaitUntilTime,
                RoutineWait.RealSeconds => world.Timing.RealtimeSinceStartup + 1e-9 >= r.WaitUntilTime,
                RoutineWait.Instruction => !KeepWaiting(r),
                _ => false,
            };
            if (resume)
            {
                Step(r);
            }
        }
        Sweep();
    }

    /// <summary>Resumes routines that yielded for the end of this frame.</summary>
    public void RunEndOfFrame()
    {
        // Working from a second list lets a routine yield for the end of frame again while being
        // stepped: it joins the emptied list and runs on the next call, not in this loop.
        endOfFrameNow.AddRange(endOfFrame);
        endOfFrame.Clear();
        foreach (Routine r in endOfFrameNow)
        {
            if (!r.IsDone)
            {
                Step(r);
            }
        }
        endOfFrameNow.Clear();
    }

    private static bool KeepWaiting(Routine r)
    {
        try
        {
            return r.WaitOn is CustomYieldInstruction c && c.KeepWaiting;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"wait condition of a routine of {r.Owner.GetType().Name}");
            r.Stop();
            // Reporting "still waiting" keeps RunFrame from stepping the routine just stopped.
            return true;
        }
    }

    /// <summary>Runs the routine up to its next yield and records what it waits for.</summary>
    private void Step(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.Owner.IsDestroyed)
            {
                r.Stop();
                break;
            }
            bool more;
            try
            {
                more = r.Body.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"routine of {r.Owner.GetType().Name} on '{r.Owner.Node.Name}'");
                more = false;
            }
            // The body may have stopped its own routine during MoveNext; its yielded value is then
            // dropped instead of being parked.
            if (r.IsDone)
            {
                break;
            }
            if (!more)
            {
                Complete(r);
                break;
            }
            if (!Park(r, r.Body.Current))
            {
                continue;
            }
            break;
        }
    }

    /// <summary>Records the wait for a yielded value; false when the routine can go on at once.</summary>
    private bool Park(Routine r, object? yielded)
    {
        r.YieldFrame = world.Timing.FrameCount;
        r.WaitOn = null;
        switch (yielded)
        {
            case null:
                r.Wait = RoutineWait.NextFrame;
                return true;
            case WaitForSeconds s:
                r.Wait = RoutineWait.ScaledSeconds;
                r.WaitUntilTime = world.Timing.Time + s.Seconds;
                return true;
            case WaitForSecondsRealtime s:
                r.Wait = RoutineWait.RealSeconds;
                r.WaitUntilTime = world.Timing.RealtimeSinceStartup + s.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.Wait = RoutineWait.EndOfFrame;
                endOfFrame.Add(r);
                return true;
            case CustomYieldInstruction c:
                r.Wait = RoutineWait.Instruction;
                r.WaitOn = c;
                return true;
            case Routine other:
                if (other.IsDone)
                {
                    return false;
                }
                WaitFor(r, other, owns: false);
                return true;
            case IEnumerator nested:
                // The child runs its first stretch inside Start. If it ends there, the parent
                // continues in the same Step loop without losing a frame.
                Routine child = Start(r.Owner, nested);
                if (child.IsDone)
                {
                    return false;
                }
                WaitFor(r, child, owns: true);
                return true;
            default:
                // An unrecognised value, such as a yielded number, waits one frame just as null
                // does.
                r.Wait = RoutineWait.NextFrame;
                return true;
        }
    }

    /// <summary>
    /// With owns set, stopping the waiting routine also stops the other one; a routine yielded as a
    /// Routine object keeps running.
    /// </summary>
    private static void WaitFor(Routine r, Routine other, bool owns)
    {
        r.Wait = RoutineWait.Routine;
        r.Child = other;
        r.OwnsChild = owns;
        (other.Waiters ??= new List<Routine>()).Add(r);
    }

    private void Complete(Routine r)
    {
        r.IsDone = true;
        r.Owner.Routines?.Remove(r);
        List<Routine>? waiters = r.Waiters;
        r.Waiters = null;
        if (waiters is null)
        {
            return;
        }
        // The waiting routine goes on in the same frame its nested routine finished.
        foreach (Routine w in waiters)
        {
            // Stepping an earlier waiter can stop a later one, so each is checked again just
            // before it resumes.
            if (!w.IsDone && ReferenceEquals(w.Child, r))
            {
                w.Child = null;
                Step(w);
            }
        }
    }

    private void Sweep()
    {
        bool any = false;
        foreach (Routine r in running)
        {
            if (r.IsDone)
            {
                any = true;
                break;
            }
        }
        if (any)
        {
            running.RemoveAll(static r => r.IsDone);
        }
    }
}
