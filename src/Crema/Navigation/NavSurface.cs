/*
 * Turns the cells of a NavGrid into rectangles joined by portals, and answers height, location and
 * nearest-point questions about them. The constructor's order matters: CellPoly is set to -1,
 * MergeRectangles hands cells to rectangles, these are copied into Polys, and LinkRectangles then
 * reads Polys and CellPoly to make the portals and writes each portal range back. A polygon id is
 * an index into Polys; CellPoly, Portal.To and the query methods all exchange these ids. Link
 * directions are 0 west, 1 north, 2 east and 3 south, with x growing to the east and z to the
 * north.
 */
using System.Numerics;

namespace Crema.Navigation;

/// <summary>
/// The polygons of a navigation mesh: kept, uncarved grid cells merged greedily into rectangles
/// of one area and smooth height, with the portals between neighbouring rectangles. Immutable
/// once built; path queries use <see cref="Query"/>, which owns reusable buffers (main thread).
/// </summary>
internal sealed class NavSurface
{
    public readonly NavGrid Grid;
    /// <summary>Polygon of each cell, -1 for cells that are eroded away or carved.</summary>
    public readonly int[] CellPoly;
    public readonly Rect[] Polys;
    public readonly Portal[] Portals;
    /// <summary>
    /// Working lists for the constructor; queries read the arrays, and the portal ranges are
    /// written only into Polys.
    /// </summary>
    private readonly List<Rect> polyList = new();
    private readonly List<Portal> portalList = new();
    private NavMeshTriangulation? triangulation;
    private NavPathFinder? query;

    /// <summary>One rectangle: cell columns [X0, X1) × [Z0, Z1), heights at its corner cells.</summary>
    public struct Rect
    {
        public int X0, Z0, X1, Z1;
        public float Y00, Y10, Y01, Y11;
        public byte Area;
        /// <summary>Cells at the south-west, south-east and north-west corners.</summary>
        public int C00, C10, C01;
        /// <summary>
        /// The polygon's portals are the PortalCount entries of Portals from FirstPortal on.
        /// </summary>
        public int FirstPortal, PortalCount;
        public float MinX, MinZ, MaxX, MaxZ;
        /// <summary>
        /// Lowest and highest corner height. HeightAt only blends the corner heights, so its result
        /// stays within this range.
        /// </summary>
        public float MinY, MaxY;
    }

    /// <summary>An opening from one polygon into a neighbour: Left and Right as seen crossing it.</summary>
    public struct Portal
    {
        public int To;
        public Vector3 Left, Right;
    }

    public NavSurface(NavGrid grid, bool[]? carved)
    {
        Grid = grid;
        CellPoly = new int[grid.CellCount];
        // -1 also means "not taken yet" while merging, so this must come before MergeRectangles.
        Array.Fill(CellPoly, -1);
        MergeRectangles(carved);
        Polys = polyList.ToArray();
        // Needs the complete Polys array, because a portal's height depends on the rectangles on
        // both sides.
        LinkRectangles();
        Portals = portalList.ToArray();
    }

    /// <summary>
    /// Created on first use and then shared by every search on this surface, so one search must end
    /// before the next begins.
    /// </summary>
    public NavPathFinder Query => query ??= new NavPathFinder(this);

    public int PolyCount => Polys.Length;

    /// <summary>
    /// The sign test comes first, so a missing link (negative) can be passed in without indexing
    /// the arrays.
    /// </summary>
    private bool Open(int cell, bool[]? carved) => cell >= 0 && Grid.Kept[cell] && (carved is null || !carved[cell]);

    private void MergeRectangles(bool[]? carved)
    {
        NavGrid g = Grid;
        float tolerance = g.AgentClimb * 0.5f;
        var row = new List<int>();
        var next = new List<int>();
        for (int z = 0; z < g.Depth; z++)
        {
            for (int x = 0; x < g.Width; x++)
            {
                int col = x + z * g.Width;
                // A column can hold several cells, one above the other; each unclaimed one may
                // start its own rectangle.
                for (int start = g.ColumnStart[col]; start < g.ColumnStart[col + 1]; start++)
                {
                    if (!Open(start, carved) || CellPoly[start] >= 0)
                    {
                        continue;
                    }
                    byte area = g.Area[start];
                    float y0 = g.Y[start];
                    // Heights are compared with the starting cell, not with the neighbour, so a
                    // long gentle slope cannot drift without limit. With a climb of 0.5 the
                    // tolerance is 0.25: from a start at 1.0, cells at 1.1 and 1.2 fit and one at
                    // 1.3 does not.
                    bool Fits(int c) => Open(c, carved) && CellPoly[c] < 0 && g.Area[c] == area && MathF.Abs(g.Y[c] - y0) <= tolerance;
                    row.Clear();
                    row.Add(start);
                    for (int e = g.Link(start, 2); e >= 0 && Fits(e); e = g.Link(e, 2))
                    {
                        row.Add(e);
                    }
                    int id = polyList.Count;
                    foreach (int c in row)
                    {
                        CellPoly[c] = id;
                    }
                    int rows = 1;
                    int first = row[0], lastRowFirst = row[0], lastRowEnd = row[^1];
                    while (true)
                    {
                        next.Clear();
                        bool ok = true;
                        for (int k = 0; k < row.Count && ok; k++)
                        {
                            int up = g.Link(row[k], 1);
                            // The cells to the north must also be linked to each other from west
                            // to east. Otherwise the row could span a gap or two levels, and the
                            // walks along the rectangle's sides would leave it.
                            ok = up >= 0 && Fits(up) && (k == 0 || g.Link(next[k - 1], 2) == up);
                            if (ok)
                            {
                                next.Add(up);
                            }
                        }
                        if (!ok)
                        {
                            break;
                        }
                        // Cells are claimed only after the whole row has passed, so a row that
                        // fails halfway stays free for other rectangles.
                        foreach (int c in next)
                        {
                            CellPoly[c] = id;
                        }
                        (row, next) = (next, row);
                        lastRowFirst = row[0];
                        lastRowEnd = row[^1];
                        rows++;
                    }
                    // The row lists now hold later rows, so the south-east cell is found by
                    // walking east again from the first cell.
                    int firstRowEnd = FirstRowEnd(first, row.Count);
                    var r = new Rect
                    {
                        X0 = x, Z0 = z, X1 = x + row.Count, Z1 = z + rows, Area = area,
                        Y00 = g.Y[first], Y10 = g.Y[firstRowEnd], Y01 = g.Y[lastRowFirst], Y11 = g.Y[lastRowEnd],
                        C00 = first, C10 = firstRowEnd, C01 = lastRowFirst,
                    };
                    // World bounds run along the outer cell edges, while the corner heights belong
                    // to cell centres; HeightAt allows for that half cell.
                    r.MinX = g.OriginX + r.X0 * g.CellSize;
                    r.MaxX = g.OriginX + r.X1 * g.CellSize;
                    r.MinZ = g.OriginZ + r.Z0 * g.CellSize;
                    r.MaxZ = g.OriginZ + r.Z1 * g.CellSize;
                    r.MinY = MathF.Min(MathF.Min(r.Y00, r.Y10), MathF.Min(r.Y01, r.Y11));
                    r.MaxY = MathF.Max(MathF.Max(r.Y00, r.Y10), MathF.Max(r.Y01, r.Y11));
                    polyList.Add(r);
                }
            }
        }
    }

    private int FirstRowEnd(int first, int length)
    {
        int c = first;
        for (int k = 1; k < length; k++)
        {
            c = Grid.Link(c, 2);
        }
        return c;
    }

    private void LinkRectangles()
    {
        NavGrid g = Grid;
        for (int p = 0; p < Polys.Length; p++)
        {
            // Rect is a struct, so this is a copy; the portal range takes effect only when it is
            // written back below.
            Rect r = Polys[p];
            r.FirstPortal = portalList.Count;
            int corner00 = r.C00, corner10 = r.C10, corner01 = r.C01;
            // West and east sides walk north; south and north sides walk east.
            AddSide(p, corner00, 1, 0, r.Z1 - r.Z0);
            AddSide(p, corner10, 1, 2, r.Z1 - r.Z0);
            AddSide(p, corner00, 2, 3, r.X1 - r.X0);
            AddSide(p, corner01, 2, 1, r.X1 - r.X0);
            r.PortalCount = portalList.Count - r.FirstPortal;
            Polys[p] = r;
        }
    }

    /// <summary>Walks <paramref name="count"/> cells from <paramref name="start"/> along
    /// <paramref name="walk"/>, grouping the neighbours across <paramref name="side"/> into one
    /// portal per neighbouring polygon.</summary>
    private void AddSide(int p, int start, int walk, int side, int count)
    {
        NavGrid g = Grid;
        int cell = start, runPoly = -1, runFirst = -1, runLast = -1;
        for (int k = 0; k < count; k++)
        {
            int across = g.Link(cell, side);
            // Cells without a neighbour, or with one outside every polygon, give -1. This ends a
            // run, so neighbours 7, 7, -1, 7, 9 make two portals to 7 and one to 9.
            int q = across >= 0 ? CellPoly[across] : -1;
            if (q != runPoly)
            {
                if (runPoly >= 0)
                {
                    EmitPortal(p, runPoly, side, runFirst, runLast);
                }
                runPoly = q;
                runFirst = cell;
            }
            runLast = cell;
            // No step after the last cell, as it would leave the rectangle. The steps before it
            // always find a link, because merging required these links.
            if (k + 1 < count)
            {
                cell = g.Link(cell, walk);
            }
        }
        // A run is emitted only when the neighbour changes, so the last one is still pending here.
        if (runPoly >= 0)
        {
            EmitPortal(p, runPoly, side, runFirst, runLast);
        }
    }

    /// <summary>
    /// Expects firstCell to be the southern or western end of the run, as the walks in
    /// LinkRectangles deliver it.
    /// </summary>
    private void EmitPortal(int p, int q, int side, int firstCell, int lastCell)
    {
        NavGrid g = Grid;
        Rect r = Polys[p];
        float cs = g.CellSize;
        Vector3 a, b;
        if (side is 0 or 2)
        {
            float x = side == 0 ? r.MinX : r.MaxX;
            // CellZ gives a cell's south edge, so one cell size is added to reach the far edge of
            // the last cell.
            float z0 = CellZ(firstCell, r), z1 = CellZ(lastCell, r) + cs;
            a = new Vector3(x, 0, z0);
            b = new Vector3(x, 0, z1);
        }
        else
        {
            float z = side == 3 ? r.MinZ : r.MaxZ;
            float x0 = CellX(firstCell, r), x1 = CellX(lastCell, r) + cs;
            a = new Vector3(x0, 0, z);
            b = new Vector3(x1, 0, z);
        }
        // The two rectangles may differ in height at their shared edge, so each end of the portal
        // takes the average.
        a.Y = (HeightAt(p, a.X, a.Z) + HeightAt(q, a.X, a.Z)) * 0.5f;
        b.Y = (HeightAt(p, b.X, b.Z) + HeightAt(q, b.X, b.Z)) * 0.5f;
        // Left is the counter-clockwise side of the crossing direction on the x/z plane.
        var dir = new Vector2(NavGrid.Dx[side], NavGrid.Dz[side]);
        // For a crossing direction of (1, 0), a is the southern end, the result is negative and b,
        // the northern end, becomes Left. Path finding depends on this order for its turn tests.
        bool aLeft = dir.X * (a.Z - b.Z) - dir.Y * (a.X - b.X) > 0f;
        portalList.Add(new Portal { To = q, Left = aLeft ? a : b, Right = aLeft ? b : a });
    }

    private float CellX(int cell, in Rect r)
    {
        // Columns are numbered row by row: with a width of 10, column 23 is x 3, z 2. The result
        // is the cell's west edge.
        int col = ColumnOf(cell);
        return Grid.OriginX + (col % Grid.Width) * Grid.CellSize;
    }

    private float CellZ(int cell, in Rect r)
    {
        int col = ColumnOf(cell);
        return Grid.OriginZ + (col / Grid.Width) * Grid.CellSize;
    }

    /// <summary>
    /// Binary search for the last column that starts at or before the cell. Empty columns share
    /// their start with the next one, so the last match is the one that holds the cell: with starts
    /// 0, 2, 2, 5, cell 2 is in column 2, not in the empty column 1.
    /// </summary>
    private int ColumnOf(int cell)
    {
        int lo = 0, hi = Grid.Width * Grid.Depth - 1;
        while (lo < hi)
        {
            // Rounds up so that lo = mid always advances; rounding down would loop forever once hi
            // is lo + 1.
            int mid = (lo + hi + 1) / 2;
            if (Grid.ColumnStart[mid] <= cell)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return lo;
    }

    /// <summary>Ground height of polygon <paramref name="p"/> at (x, z), interpolated between its
    /// corner cells and clamped to the rectangle.</summary>
    public float HeightAt(int p, float x, float z)
    {
        ref readonly Rect r = ref Polys[p];
        float cs = Grid.CellSize;
        // Distance between the centres of the corner cells, one cell less than the width. It is 0
        // for a single cell, and the blend factor then stays 0 to avoid dividing by zero.
        float spanX = (r.X1 - r.X0 - 1) * cs, spanZ = (r.Z1 - r.Z0 - 1) * cs;
        // Four cells of 0.5 from MinX 0 span 1.5, so x = 1 gives (1 - 0.25) / 1.5 = 0.5. The outer
        // half cells are clamped to the edge height.
        float u = spanX > 0f ? Math.Clamp((x - r.MinX - cs * 0.5f) / spanX, 0f, 1f) : 0f;
        float v = spanZ > 0f ? Math.Clamp((z - r.MinZ - cs * 0.5f) / spanZ, 0f, 1f) : 0f;
        float south = r.Y00 + (r.Y10 - r.Y00) * u, north = r.Y01 + (r.Y11 - r.Y01) * u;
        return south + (north - south) * v;
    }

    /// <summary>The point of polygon <paramref name="p"/> nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPoint(int p, Vector3 point)
    {
        ref readonly Rect r = ref Polys[p];
        // Only x and z are clamped; the height is then read at that spot, so a point above the
        // rectangle keeps its x and z.
        float x = Math.Clamp(point.X, r.MinX, r.MaxX), z = Math.Clamp(point.Z, r.MinZ, r.MaxZ);
        return new Vector3(x, HeightAt(p, x, z), z);
    }

    /// <summary>Squared distance from a point to polygon <paramref name="p"/>'s box (cheap;
    /// used to rank polygons for partial paths).</summary>
    public float GapSquared(int p, Vector3 point)
    {
        ref readonly Rect r = ref Polys[p];
        // Both differences are negative inside the range, which gives 0. For a range of 2 to 6 and
        // a point at 9 they are -7 and 3, so the gap is 3.
        float dx = MathF.Max(0f, MathF.Max(r.MinX - point.X, point.X - r.MaxX));
        float dz = MathF.Max(0f, MathF.Max(r.MinZ - point.Z, point.Z - r.MaxZ));
        float dy = MathF.Max(0f, MathF.Max(r.MinY - point.Y, point.Y - r.MaxY));
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>The polygon standing under or over <paramref name="point"/> within
    /// <paramref name="maxRise"/> vertically, through the grid column; -1 when none.</summary>
    public int Locate(Vector3 point, int areaMask, float maxRise)
    {
        NavGrid g = Grid;
        int x = g.ColumnX(point.X), z = g.ColumnZ(point.Z);
        if (x < 0 || z < 0 || x >= g.Width || z >= g.Depth)
        {
            return -1;
        }
        int col = x + z * g.Width, best = -1;
        // Starting from maxRise makes it an inclusive limit; of two cells equally far away, the
        // later one in the column wins.
        float bestDy = maxRise;
        for (int c = g.ColumnStart[col]; c < g.ColumnStart[col + 1]; c++)
        {
            int p = CellPoly[c];
            if (p < 0 || (areaMask & (1 << Polys[p].Area)) == 0)
            {
                continue;
            }
            float dy = MathF.Abs(g.Y[c] - point.Y);
            if (dy <= bestDy)
            {
                bestDy = dy;
                best = p;
            }
        }
        return best;
    }

    /// <summary>The nearest polygon point within <paramref name="maxDistance"/>: the polygon under
    /// the point when there is one, otherwise a scan of every polygon.</summary>
    public int Nearest(Vector3 point, int areaMask, float maxDistance, out Vector3 nearest)
    {
        // The vertical lookup reaches at most one agent height, so a floor further above or below
        // has to compete with all other polygons in the scan.
        int p = Locate(point, areaMask, MathF.Min(maxDistance, Grid.AgentHeight));
        if (p >= 0)
        {
            nearest = new Vector3(point.X, HeightAt(p, point.X, point.Z), point.Z);
            return p;
        }
        nearest = default;
        // Squared limit that shrinks with each hit. When nothing lies within it, the result is -1
        // and nearest stays at its default.
        float best = maxDistance * maxDistance;
        int found = -1;
        for (int i = 0; i < Polys.Length; i++)
        {
            ref readonly Rect r = ref Polys[i];
            if ((areaMask & (1 << r.Area)) == 0)
            {
                continue;
            }
            // Cheap reject on the box before the exact clamp.
            float dx = MathF.Max(0f, MathF.Max(r.MinX - point.X, point.X - r.MaxX));
            float dz = MathF.Max(0f, MathF.Max(r.MinZ - point.Z, point.Z - r.MaxZ));
            float dyBox = MathF.Max(0f, MathF.Max(r.MinY - point.Y, point.Y - r.MaxY));
            // The box encloses the polygon, so its distance is never greater than the exact one
            // and no valid candidate is lost.
            if (dx * dx + dz * dz + dyBox * dyBox > best)
            {
                continue;
            }
            Vector3 c = ClosestPoint(i, point);
            float d2 = Vector3.DistanceSquared(c, point);
            if (d2 <= best)
            {
                best = d2;
                found = i;
                nearest = c;
            }
        }
        return found;
    }

    /// <summary>Two triangles per polygon, in polygon order.</summary>
    public NavMeshTriangulation Triangulate()
    {
        // Built once and kept; every caller gets the same object and arrays, so changing them
        // would affect the others.
        if (triangulation is not null)
        {
            return triangulation;
        }
        // Polygons share no vertices: polygon 2 owns vertices 8 to 11, indices 12 to 17 and areas
        // 4 and 5.
        var vertices = new Vector3[Polys.Length * 4];
        var indices = new int[Polys.Length * 6];
        var areas = new int[Polys.Length * 2];
        for (int p = 0; p < Polys.Length; p++)
        {
            Rect r = Polys[p];
            int v = p * 4;
            vertices[v] = Corner(p, r.MinX, r.MinZ);
            vertices[v + 1] = Corner(p, r.MinX, r.MaxZ);
            vertices[v + 2] = Corner(p, r.MaxX, r.MaxZ);
            vertices[v + 3] = Corner(p, r.MaxX, r.MinZ);
            int i = p * 6;
            // Both triangles share the south-west to north-east diagonal and wind the same way, so
            // the cross product of their edges points up.
            indices[i] = v;
            indices[i + 1] = v + 1;
            indices[i + 2] = v + 2;
            indices[i + 3] = v;
            indices[i + 4] = v + 2;
            indices[i + 5] = v + 3;
            areas[p * 2] = areas[p * 2 + 1] = r.Area;
        }
        triangulation = new NavMeshTriangulation(vertices, indices, areas);
        return triangulation;
    }

    private Vector3 Corner(int p, float x, float z) => new(x, HeightAt(p, x, z), z);
}
