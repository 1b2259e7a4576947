using Core;
using Crema;
using Crema.Animations;
using Crema.Resources;

namespace Vo;

/// <summary>
/// Puts a skinned model on a scene object's model root: loads <see cref="model"/> (a glTF resources
/// path) into an <see cref="Animator"/> on the same node, starting in <see cref="defaultState"/>, and
/// answers the scene object's cross-fades with it.
/// </summary>
public sealed class ModelAnimator : Behaviour, IModelAnimator
{
    /// <summary>Resources path of the skinned glTF model, e.g. "Models/Customer".</summary>
    public string model = "";

    /// <summary>The state to start in.</summary>
    public string defaultState = "Idle";

    /// <summary>The animator playing the model, once loaded.</summary>
    public Animator? Animator { get; private set; }

    /// <inheritdoc/>
    protected override void Awake() => EnsureAnimator();

    /// <inheritdoc/>
    public void CrossFade(string stateName, float normalizedTransitionDuration) =>
        EnsureAnimator()?.CrossFade(stateName, normalizedTransitionDuration);

    private Animator? EnsureAnimator()
    {
        if (Animator is not null || string.IsNullOrEmpty(model))
        {
            return Animator;
        }
        SkinnedModel? skinned = BuiltinResources.Load<SkinnedModel>(model);
        if (skinned is null)
        {
            Log.Error($"ModelAnimator on {Node.Name}: no skinned model at {model}");
            return null;
        }
        Animator = Node.GetComponent<Animator>() ?? Node.AddComponent<Animator>();
        Animator.Model = skinned;
        if (Animator.HasState(defaultState))
        {
            Animator.Play(defaultState);
        }
        return Animator;
    }
}
