namespace Crema.Navigation;

/// <summary>
/// The walkable ground of a build area as a grid of cells. A column (x, z) can hold several
/// cells at different heights (the floor under a table and the table top); each cell knows its
/// neighbour in the four directions, or -1 where there is a wall, a drop or the edge of the area.
/// Cells closer to a wall than the agent radius are not <see cref="Kept"/>.
/// </summary>
internal sealed class NavGrid
{
    public static readonly int[] Dx = [-1, 0, 1, 0];
    public static readonly int[] Dz = [0, 1, 0, -1];

    public float OriginX, OriginZ, CellSize;
    public int Width, Depth;
    /// <summary>First cell of column x + z·Width; the column ends where the next one starts.</summary>
    public int[] ColumnStart = [0];
    public float[] Y = [];
    public byte[] Area = [];
    public int[] Links = [];
    public bool[] Kept = [];
    public float AgentRadius, AgentHeight, AgentClimb;

    public int CellCount => Y.Length;

    public int ColumnX(float x) => (int)MathF.Floor((x - OriginX) / CellSize);

    public int ColumnZ(float z) => (int)MathF.Floor((z - OriginZ) / CellSize);

    public int Link(int cell, int dir) => Links[cell * 4 + dir];

    /// <summary>Centre of cell column (x, z) on the ground plane.</summary>
    public float CenterX(int x) => OriginX + (x + 0.5f) * CellSize;

    public float CenterZ(int z) => OriginZ + (z + 0.5f) * CellSize;
}
