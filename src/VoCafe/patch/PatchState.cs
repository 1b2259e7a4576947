using System.Collections;
using Crema;
using Crema.Diagnostics;
using Crema.Singletons;
using Crema.StateMachines;

namespace Vo;

/// <summary>
/// Base of the update's states: they keep their machine; per-frame and exit work is empty. A
/// state's step runs as a routine on the singleton system's driver, so it survives the scene
/// nodes; entering the state again (a retry) stops the previous try before starting anew.
/// Whatever throws inside a state (its entry, its step, a callback it handed out) is logged and
/// ends in the state's failure event, so the player gets its box and a retry, never a window
/// that waits for nothing.
/// </summary>
public abstract class PatchState : IStateNode
{
    private Routine? step;

    /// <summary>The machine this state belongs to.</summary>
    protected StateMachine Machine { get; private set; } = null!;

    /// <summary>The update that owns the machine.</summary>
    protected PatchManager Manager => (PatchManager)Machine.Owner;

    /// <summary>True while the machine is in this state.</summary>
    public bool IsCurrent => ReferenceEquals(Machine.CurrentNode, this);

    /// <summary>True once this state's work threw, until the state is entered again.</summary>
    public bool HasFailed { get; private set; }

    public void OnCreate(StateMachine machine) => Machine = machine;

    public void OnEnter()
    {
        HasFailed = false;
        try
        {
            Enter();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>The state's entry action.</summary>
    protected abstract void Enter();

    /// <summary>Tells the window that this state's work failed (its failure event, whose box retries it).</summary>
    protected abstract void AnnounceFailure(Exception e);

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }

    /// <summary>Starts this state's step, stopping a try still running from an earlier entry.</summary>
    protected void StartStep(IEnumerator routine)
    {
        step?.Stop();
        step = SingletonSystem.StartRoutine(RoutineGuard.Run(() => routine, Fail));
    }

    /// <summary>A callback that runs this state's work later, with the same guard as its step.</summary>
    protected Action<T> Guarded<T>(Action<T> work) => value =>
    {
        try
        {
            work(value);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    };

    /// <summary>Moves on to <typeparamref name="T"/>, unless the machine has left this state
    /// meanwhile: a step that finishes late never moves the machine from somewhere else.</summary>
    protected void MoveOn<T>() where T : IStateNode
    {
        if (IsCurrent)
        {
            Machine.ChangeState<T>();
        }
    }

    private void Fail(Exception e)
    {
        EngineLog.Exception(e, $"{GetType().Name}: the update step failed");
        // A late failure of a try the machine has already left is only logged.
        if (IsCurrent)
        {
            HasFailed = true;
            AnnounceFailure(e);
        }
    }
}
