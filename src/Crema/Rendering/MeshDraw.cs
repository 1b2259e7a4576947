using System.Numerics;

namespace Crema.Rendering;

/// <summary>One mesh draw: a sub-mesh at a placement with a resolved material pass. The label
/// (the renderer's node) names the draw in recordings and debug groups.</summary>
public readonly record struct MeshDraw(Mesh Mesh, int SubMesh, Matrix4x4 Model, MaterialState State, string Label);
