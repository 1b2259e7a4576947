using System.Numerics;

namespace VoCafe.ModelTool;

/// <summary>One keyed joint motion of a clip.</summary>
public sealed record JointTrack(int Joint, IReadOnlyDictionary<float, Quaternion>? Rotations, IReadOnlyDictionary<float, Vector3>? Translations);
