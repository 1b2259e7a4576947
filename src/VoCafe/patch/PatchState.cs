using System.Collections;
using Crema;
using Crema.Singletons;
using Crema.StateMachines;

namespace Vo;

/// <summary>
/// Base of the update's states: they keep their machine; per-frame and exit work is empty. A
/// state's step runs as a routine on the singleton system's driver, so it survives the scene
/// nodes; entering the state again (a retry) stops the previous try before starting anew.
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

    public void OnCreate(StateMachine machine) => Machine = machine;

    public abstract void OnEnter();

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
        step = SingletonSystem.StartRoutine(routine);
    }

    /// <summary>Moves on to <typeparamref name="T"/>, unless the machine has left this state
    /// meanwhile: a step that finishes late never moves the machine from somewhere else.</summary>
    protected void MoveOn<T>() where T : IStateNode
    {
        if (IsCurrent)
        {
            Machine.ChangeState<T>();
        }
    }
}
