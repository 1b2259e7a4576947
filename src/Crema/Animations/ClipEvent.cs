namespace Crema.Animations;

/// <summary>A named moment of a clip; a playing animation reports it when its time passes it.</summary>
public readonly record struct ClipEvent(float Time, string Name);
