namespace Crema.Animations;

/// <summary>One curve of a clip: which node (a path below the animated node, "" for itself) and
/// which of its properties it drives.</summary>
public sealed record ClipCurve(string Path, AnimatedProperty Property, AnimationCurve Curve);
