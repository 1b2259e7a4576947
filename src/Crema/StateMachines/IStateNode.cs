namespace Crema.StateMachines;

/// <summary>One state of a <see cref="StateMachine"/>.</summary>
public interface IStateNode
{
    /// <summary>Called once when the node is added to its machine.</summary>
    void OnCreate(StateMachine machine);

    /// <summary>Called each time the machine changes into this state (also when it already was in it).</summary>
    void OnEnter();

    /// <summary>Called by <see cref="StateMachine.Update"/> while this state is current.</summary>
    void OnUpdate();

    /// <summary>Called when the machine leaves this state (also before re-entering it).</summary>
    void OnExit();
}
