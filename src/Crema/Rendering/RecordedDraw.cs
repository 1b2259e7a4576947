namespace Crema.Rendering;

/// <summary>One draw as the null device saw it: its kind and label (a renderer's node, a
/// canvas, a material for blits), the material and shader variant, the sub-mesh, the number of
/// quads, the source texture of a blit, and the model matrix's translation (for quads: the first
/// quad's first corner in target pixels).</summary>
public sealed record RecordedDraw(DrawKind Kind, string Label, string? Material, string? Variant, int SubMesh, int Count,
    string? Source, System.Numerics.Vector3 Position);
