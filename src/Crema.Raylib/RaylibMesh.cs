namespace Crema.Raylib;

/// <summary>The card copy of one mesh: a vertex array with position, texture-coordinate, normal
/// and colour buffers at the shader interface's fixed locations, and 16-bit indices. A mesh with
/// more vertices than 16-bit indices reach is stored unindexed, its sub-meshes as vertex runs.</summary>
internal sealed class RaylibMesh
{
    public uint Vao;
    public uint[] Buffers = [];
    public uint IndexBuffer;

    /// <summary>True when drawn through the index buffer; false for unindexed vertex runs.</summary>
    public bool Indexed;

    /// <summary>Per sub-mesh: first index (or vertex) and count.</summary>
    public (int Start, int Count)[] Runs = [];
}
