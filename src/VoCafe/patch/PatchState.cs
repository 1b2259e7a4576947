using Crema.StateMachines;

namespace Vo;

/// <summary>Base of the update's states: they keep their machine; per-frame and exit work is empty.</summary>
public abstract class PatchState : IStateNode
{
    /// <summary>The machine this state belongs to.</summary>
    protected StateMachine Machine { get; private set; } = null!;

    /// <summary>The update that owns the machine.</summary>
    protected PatchManager Manager => (PatchManager)Machine.Owner;

    public void OnCreate(StateMachine machine) => Machine = machine;

    public abstract void OnEnter();

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }
}
