namespace Crema;

/// <summary>
/// A behaviour told that its node (or an ancestor) is about to be destroyed, before any disable
/// or destroy callback of the doomed subtree runs. It may move nodes out of the subtree then
/// (a pooled child goes back to its pool instead of being destroyed with its parent).
/// </summary>
public abstract class SubtreeDestroyingBehaviour : Behaviour
{
    /// <summary>Set once any such behaviour exists, so destroys in worlds without one skip the walk.</summary>
    internal static volatile bool Exists;

    /// <summary>Creates the behaviour.</summary>
    protected SubtreeDestroyingBehaviour()
    {
        Exists = true;
    }

    /// <summary>Runs while the subtree is still whole; nodes moved elsewhere here survive.</summary>
    protected internal abstract void OnSubtreeDestroying();
}
