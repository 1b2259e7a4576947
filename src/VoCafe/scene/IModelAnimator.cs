namespace Vo;

/// <summary>
/// What a scene object needs from its model's animator: a cross-fade to a named state. The
/// component on the model root that implements it is found when the model arrives.
/// </summary>
public interface IModelAnimator
{
    /// <summary>Cross-fades to <paramref name="stateName"/> over <paramref name="normalizedTransitionDuration"/>
    /// of the target state's length.</summary>
    void CrossFade(string stateName, float normalizedTransitionDuration);
}
