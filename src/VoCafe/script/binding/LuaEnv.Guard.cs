using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VoCafe.Script.Binding;

// The time limit of host calls into Lua. A call that finishes in time pays two counter updates:
// a watchdog timer samples the counters, and only when one call has run past the limit does it
// set a count hook on the running threads, whose Lua hook function raises the error in the script.
// Functions that scripts hand to host methods as delegates (a button's listener) are called by the
// reflection bridge, which only says whether it is running one: such a call counts as overrunning
// when the bridge was running at every sample for the whole limit and no call of ours began, and
// the hook function tells it from the bridge's next call by the outermost function on the stack.
public sealed unsafe partial class LuaEnv
{
    private readonly Lock watchGate = new();
    // Coroutines being resumed right now, innermost last; guarded by watchGate, so the watchdog
    // never sets a hook on a thread that has finished and may be collected.
    private readonly List<nint> runningThreads = [];
    private nint timeoutHook;
    private int callDepth;
    private int callSerial;
    private int trippedSerial;
    private bool trippedBridge;
    private int trips;
    private bool watchedBridge;
    private TimeSpan callTimeLimit;
    private Timer? watchdog;
    private int watchedSerial;
    private long watchedSince;

    /// <summary>
    /// How long one call from the host into Lua (running text, calling a function or callback,
    /// including everything it requires and calls back) may run before it is stopped with a Lua
    /// error and its traceback. <see cref="TimeSpan.Zero"/> (the default) sets no limit.
    /// </summary>
    public TimeSpan CallTimeLimit
    {
        get => callTimeLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            ThrowIfUnusable();
            lock (watchGate)
            {
                callTimeLimit = value;
                watchdog?.Dispose();
                watchdog = null;
                if (value > TimeSpan.Zero)
                {
                    // Sampling at a tenth of the limit (5 to 250 ms) stops a call soon after it.
                    TimeSpan period = TimeSpan.FromTicks(Math.Clamp(value.Ticks / 10, TimeSpan.TicksPerMillisecond * 5, TimeSpan.TicksPerMillisecond * 250));
                    watchdog = new Timer(static s => ((LuaEnv)s!).Watch(), this, period, period);
                }
            }
        }
    }

    /// <summary>The protected call every host entry into Lua goes through (on the main thread).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int ProtectedCall(int argCount, int resultCount, int handler)
    {
        if (callDepth++ == 0)
        {
            callSerial++;
        }
        int status = LuaNative.lua_pcallk(State, argCount, resultCount, handler, 0, 0);
        callDepth--;
        return status;
    }

    private void TakeTimeoutHook()
    {
        // The bootstrap left the main thread with a never-firing count hook: it holds the Lua
        // hook function, and its native half is what the watchdog sets later.
        timeoutHook = LuaNative.lua_gethook(State);
        LuaNative.lua_sethook(State, 0, 0, 0);
    }

    private void StopWatchdog()
    {
        lock (watchGate)
        {
            disposed = true;
            watchdog?.Dispose();
            watchdog = null;
        }
    }

    private void Watch()
    {
        lock (watchGate)
        {
            if (disposed || watchdog is null)
            {
                return;
            }
            int serial = Volatile.Read(ref callSerial);
            bool ours = Volatile.Read(ref callDepth) > 0;
            bool bridge = !ours && interpreter.IsExecuting;
            long now = Stopwatch.GetTimestamp();
            if (!(ours || bridge) || serial != watchedSerial || bridge != watchedBridge)
            {
                watchedSerial = serial;
                watchedBridge = bridge;
                watchedSince = now;
                return;
            }
            bool stillStopping = ours && trippedSerial == serial && !trippedBridge;
            if (!stillStopping && Stopwatch.GetElapsedTime(watchedSince, now) < callTimeLimit)
            {
                return;
            }
            // Past the limit (or, for our calls, still running after the stop): every thread in
            // the call checks at each instruction until the error has left it. The bridge cannot
            // tell its calls apart, so it gets another full limit before the next stop.
            trippedBridge = bridge;
            trips++;
            Volatile.Write(ref trippedSerial, serial);
            if (bridge)
            {
                watchedSince = now;
            }
            LuaNative.lua_sethook(State, timeoutHook, LuaNative.HookMaskCount, 1);
            foreach (nint thread in runningThreads)
            {
                LuaNative.lua_sethook(thread, timeoutHook, LuaNative.HookMaskCount, 1);
            }
        }
    }

    /// <summary>On the main thread: true while the call that was stopped is still running.</summary>
    private bool StillStopped()
    {
        if (callSerial != Volatile.Read(ref trippedSerial))
        {
            return false;
        }
        return Volatile.Read(ref trippedBridge) ? callDepth == 0 && interpreter.IsExecuting : callDepth > 0;
    }

    private string TimeoutMessage() => string.Create(CultureInfo.InvariantCulture,
        $"script call stopped: it ran longer than {callTimeLimit.TotalSeconds:0.###} s");

    // timedout() -> the error message while the call that ran too long is running (and, for a call
    // of the bridge, the stop's number) | nothing, and the hook of this thread goes (it was left
    // from an earlier call)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostTimedOut(nint l)
    {
        try
        {
            LuaEnv? env = FromUpvalue(l);
            if (env is not null && env.StillStopped())
            {
                LuaNative.PushString(l, env.TimeoutMessage());
                if (!env.trippedBridge)
                {
                    return 1;
                }
                LuaNative.lua_pushinteger(l, Volatile.Read(ref env.trips));
                return 2;
            }
            LuaNative.lua_sethook(l, 0, 0, 0);
            return 0;
        }
        catch
        {
            return 0;
        }
    }

    // resume(thread, ...) -> true, results | false, error: the standard resume, with the thread
    // registered as running while it runs
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostResume(nint l)
    {
        try
        {
            LuaEnv? env = FromUpvalue(l);
            nint thread = LuaNative.lua_tothread(l, 1);
            int argCount = LuaNative.lua_gettop(l) - 1;
            if (env is null || thread == 0)
            {
                return ResumeFailed(l, "cannot resume: not a coroutine");
            }
            if (LuaNative.lua_status(thread) == LuaNative.StatusOk && LuaNative.lua_gettop(thread) == 0)
            {
                return ResumeFailed(l, "cannot resume dead coroutine");
            }
            if (LuaNative.lua_checkstack(thread, argCount) == 0)
            {
                return ResumeFailed(l, "too many arguments to resume");
            }
            LuaNative.lua_xmove(l, thread, argCount);
            lock (env.watchGate)
            {
                env.runningThreads.Add(thread);
            }
            int resultCount;
            int status = LuaNative.lua_resume(thread, l, argCount, &resultCount);
            lock (env.watchGate)
            {
                env.runningThreads.RemoveAt(env.runningThreads.Count - 1);
            }
            if (status != LuaNative.StatusOk && status != LuaNative.StatusYield)
            {
                // The error is on top of the thread (which is this one when it was running).
                LuaNative.lua_xmove(thread, l, 1);
                LuaNative.lua_pushboolean(l, 0);
                LuaNative.lua_rotate(l, -2, 1);
                return 2;
            }
            if (LuaNative.lua_checkstack(l, resultCount + 1) == 0)
            {
                LuaNative.Pop(thread, resultCount);
                return ResumeFailed(l, "too many results to resume");
            }
            LuaNative.lua_pushboolean(l, 1);
            LuaNative.lua_xmove(thread, l, resultCount);
            return resultCount + 1;
        }
        catch (Exception e)
        {
            return ResumeFailed(l, e.Message);
        }
    }

    private static int ResumeFailed(nint l, string message)
    {
        try
        {
            LuaNative.lua_pushboolean(l, 0);
            LuaNative.PushString(l, message);
            return 2;
        }
        catch
        {
            return 0;
        }
    }
}
