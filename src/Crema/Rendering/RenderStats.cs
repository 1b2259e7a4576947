namespace Crema.Rendering;

/// <summary>Counts of the last frame: passes begun, mesh draws issued, and renderers a camera
/// left out (culling mask or outside its view).</summary>
public readonly record struct RenderStats(int Passes, int MeshDraws, int Culled);
