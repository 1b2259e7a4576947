namespace Crema.Animations;

/// <summary>One test a transition needs: <paramref name="Parameter"/> against <paramref name="Threshold"/> by <paramref name="Mode"/>.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
