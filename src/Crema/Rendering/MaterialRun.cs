namespace Crema.Rendering;

/// <summary>From quad <see cref="Start"/> of a draw list on, the quads draw with <see cref="Material"/>
/// (null: the default UI program).</summary>
public readonly record struct MaterialRun(int Start, Material? Material);
