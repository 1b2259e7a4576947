using System.Numerics;

namespace VoCafe.ModelTool;

/// <summary>A joint of a rig: its parent (-1 for the root) and its rest offset from the parent.</summary>
public sealed record RigJoint(string Name, int Parent, Vector3 Offset);
