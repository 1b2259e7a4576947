/*
 * Builds a navigation grid by filling a height field with solids and reading the standing places
 * off it. Build makes a builder per call and feeds it each source; boxes turned only about the
 * vertical are written straight into columns, while tilted boxes, spheres and meshes go through
 * Rasterize as triangles. Both routes end in AddSpan, which keeps each column as a linked list of
 * solid height ranges, sorted upward and held in shared arrays. MakeCells reads the finished
 * lists, so it must follow the last source, and Erode needs the links MakeCells fills in.
 */
using System.Numerics;
using Crema.Diagnostics;

namespace Crema.Navigation;

/// <summary>
/// Turns build sources into a <see cref="NavGrid"/>: every triangle is cut into the grid's
/// columns and leaves a solid span there; the tops of spans with enough free height above become
/// cells; cells are linked to neighbours within the climb height; then the walkable ground is
/// eroded by the agent radius with a chamfer distance (orthogonal step 2, diagonal 3).
/// </summary>
internal sealed class GridBuilder
{
    /// <summary>
    /// Lies outside the 0–31 range that AddSource accepts, so it cannot clash with a source's area.
    /// Spans marked with it still block the headroom below them but never become cells.
    /// </summary>
    private const byte SteepArea = 255;
    private readonly NavMeshBuildSettings settings;
    private readonly float cs, minY, maxY, ox, oz;
    private readonly int w, d;
    /// <summary>
    /// Index of the lowest span in each column, or -1 for an empty one. The span arrays below are
    /// parallel: one index names the same span in each, and spanNext leads to the next span up.
    /// </summary>
    private int[] head;
    private float[] spanMin = new float[1024], spanMax = new float[1024];
    private byte[] spanArea = new byte[1024];
    private int[] spanNext = new int[1024];
    private int spanCount;
    /// <summary>
    /// First of the released spans, chained through spanNext; -1 when there are none to reuse.
    /// </summary>
    private int freeSpan = -1;

    private GridBuilder(NavMeshBuildSettings settings, Bounds bounds)
    {
        this.settings = settings;
        cs = settings.EffectiveCellSize;
        Vector3 min = bounds.Min, max = bounds.Max;
        ox = min.X;
        oz = min.Z;
        minY = min.Y;
        maxY = max.Y;
        // Rounds up so a partly covered last cell is included: 10.1 units with cells of 0.25 give
        // 40.4, so 41 columns. A flat area still gets one.
        w = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs));
        d = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cs));
        // Multiplies as long because the int product could wrap and slip under the limit: 50,000
        // by 50,000 cells is 2.5 billion, more than an int holds.
        if ((long)w * d > settings.MaxCells)
        {
            throw new ArgumentException(
                $"A build area of {bounds.Size} with cells of {cs} would need {(long)w * d} cells (limit {settings.MaxCells})");
        }
        head = new int[w * d];
        // Zero is a valid span index, so empty columns need -1.
        Array.Fill(head, -1);
    }

    public static NavGrid Build(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds bounds)
    {
        var b = new GridBuilder(settings, bounds);
        foreach (NavMeshBuildSource source in sources)
        {
            b.AddSource(source, bounds);
        }
        NavGrid grid = b.MakeCells();
        Erode(grid);
        return grid;
    }

    private void AddSource(in NavMeshBuildSource source, Bounds bounds)
    {
        // A bad source is logged and left out, and the build goes on with the others. The range
        // check also makes the cast to byte below lossless.
        if (source.Area is < 0 or > 31)
        {
            EngineLog.Warning($"Navigation source skipped: area {source.Area} is outside 0–31");
            return;
        }
        byte area = (byte)source.Area;
        Matrix4x4 m = source.Transform;
        switch (source.Shape)
        {
            case NavMeshBuildSourceShape.Box:
                AddBox(m, source.Size, area, bounds);
                break;
            case NavMeshBuildSourceShape.Sphere:
                AddSphere(m, source.Size, area, bounds);
                break;
            case NavMeshBuildSourceShape.Mesh:
                if (source.Positions is null || source.Indices is null)
                {
                    EngineLog.Warning("Navigation source skipped: a mesh source without positions or indices");
                    return;
                }
                AddMesh(m, source.Positions, source.Indices, area, bounds);
                break;
        }
    }

    /// <summary>
    /// Two triangles for each of the six faces, indexing the corners AddBox lists: 0–3 around the
    /// bottom, 4–7 around the top in the same order. Winding does not matter, since Rasterize takes
    /// the absolute slope.
    /// </summary>
    private static readonly int[] BoxIndices =
    [
        0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6, 0, 4, 5, 0, 5, 1, 1, 5, 6, 1, 6, 2, 2, 6, 7, 2, 7, 3, 3, 7, 4, 3, 4, 0,
    ];

    private void AddBox(Matrix4x4 m, Vector3 size, byte area, Bounds bounds)
    {
        Vector3 h = size * 0.5f;
        // True means the box has been dealt with, even if it left no span, so the triangle route
        // must not run as well.
        if (AddUprightBox(m, h, area))
        {
            return;
        }
        Span<Vector3> c =
        [
            new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z),
            new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z),
        ];
        for (int i = 0; i < 8; i++)
        {
            c[i] = Vector3.Transform(c[i], m);
        }
        if (!Touches(c, bounds))
        {
            return;
        }
        for (int i = 0; i < BoxIndices.Length; i += 3)
        {
            Rasterize(c[BoxIndices[i]], c[BoxIndices[i + 1]], c[BoxIndices[i + 2]], area);
        }
    }

    /// <summary>A box turned only about the vertical is a prism: every column its footprint
    /// covers gets the same span, with no triangle cutting. False for a tilted box.</summary>
    private bool AddUprightBox(Matrix4x4 m, Vector3 h, byte area)
    {
        const float Tilt = 1e-5f;
        // M12 and M32 are the height that the box's X and Z axes gain; M21 and M23 are the
        // sideways lean of its Y axis. With the four near zero the top is level and the sides are
        // vertical, which the single span per column relies on.
        if (MathF.Abs(m.M21) > Tilt || MathF.Abs(m.M23) > Tilt || MathF.Abs(m.M12) > Tilt || MathF.Abs(m.M32) > Tilt)
        {
            return false;
        }
        var center = new Vector3(m.M41, m.M42, m.M43);
        float halfHeight = MathF.Abs(m.M22 * h.Y);
        float lo = MathF.Max(center.Y - halfHeight, minY), hi = MathF.Min(center.Y + halfHeight, maxY);
        // Entirely above or below the build area. Returning false here would send the box through
        // the triangle route for nothing.
        if (hi < lo)
        {
            return true;
        }
        // A solid reaching through the top of the area has its real top outside: no ground there.
        if (center.Y + halfHeight > maxY)
        {
            area = SteepArea;
        }
        // Half sides of the footprint on the ground.
        var u = new Vector2(m.M11, m.M13) * MathF.Abs(h.X);
        var v = new Vector2(m.M31, m.M33) * MathF.Abs(h.Z);
        // Half extents of the turned footprint along the grid axes. A box with half sides of 1
        // turned by 45° reaches 0.707 + 0.707, about 1.41, each way.
        float ex = MathF.Abs(u.X) + MathF.Abs(v.X), ez = MathF.Abs(u.Y) + MathF.Abs(v.Y);
        int x0 = Math.Max(0, (int)MathF.Floor((center.X - ex - ox) / cs));
        // Ceiling minus one leaves out a column the box merely touches. With cells of 0.5, a box
        // from 1.0 to 2.0 past the origin covers columns 2 and 3, not 4.
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling((center.X + ex - ox) / cs) - 1);
        int z0 = Math.Max(0, (int)MathF.Floor((center.Z - ez - oz) / cs));
        int z1 = Math.Min(d - 1, (int)MathF.Ceiling((center.Z + ez - oz) / cs) - 1);
        // True for quarter turns too, where the box's X side runs along the grid's Z. The
        // footprint then equals its bounding rectangle, so the column ranges need no further test.
        bool axisAligned = (MathF.Abs(u.Y) < Tilt && MathF.Abs(v.X) < Tilt) || (MathF.Abs(u.X) < Tilt && MathF.Abs(v.Y) < Tilt);
        float lu = u.Length(), lv = v.Length();
        // A side of zero length has no direction to normalise; a unit axis stands in so the
        // division cannot produce NaN.
        Vector2 nu = lu > 0f ? u / lu : Vector2.UnitX, nv = lv > 0f ? v / lv : new Vector2(0f, 1f);
        float half = cs * 0.5f;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (!axisAligned)
                {
                    // Separating axes of the footprint's own sides (the grid axes are covered by the ranges).
                    var dq = new Vector2(ox + (x + 0.5f) * cs - center.X, oz + (z + 0.5f) * cs - center.Z);
                    // Compares the column centre's distance along each side direction with the
                    // footprint's half length plus the reach of the square cell in that direction.
                    // For a half side of 1, cells of 0.5 and a 45° turn, the limit is 1 + 0.25 ×
                    // 1.414, about 1.35. Equality counts as outside, matching the half-open
                    // ranges.
                    if (MathF.Abs(Vector2.Dot(dq, nu)) >= lu + half * (MathF.Abs(nu.X) + MathF.Abs(nu.Y)) ||
                        MathF.Abs(Vector2.Dot(dq, nv)) >= lv + half * (MathF.Abs(nv.X) + MathF.Abs(nv.Y)))
                    {
                        continue;
                    }
                }
                AddSpan(x + z * w, lo, hi, area);
            }
        }
        return true;
    }

    private void AddSphere(Matrix4x4 m, Vector3 size, byte area, Bounds bounds)
    {
        // The sphere is approximated by 6 bands of 16 quads, so its surface lies slightly inside
        // the true one between the points. Size holds full diameters per axis, which allows
        // ellipsoids.
        const int Rings = 6, Segments = 16;
        Vector3 r = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[(Rings + 1) * Segments];
        for (int i = 0; i <= Rings; i++)
        {
            float phi = MathF.PI * i / Rings;
            for (int j = 0; j < Segments; j++)
            {
                float theta = 2f * MathF.PI * j / Segments;
                var local = new Vector3(MathF.Sin(phi) * MathF.Cos(theta) * r.X, MathF.Cos(phi) * r.Y,
                    MathF.Sin(phi) * MathF.Sin(theta) * r.Z);
                p[i * Segments + j] = Vector3.Transform(local, m);
            }
        }
        if (!Touches(p, bounds))
        {
            return;
        }
        for (int i = 0; i < Rings; i++)
        {
            for (int j = 0; j < Segments; j++)
            {
                // The remainder joins the last segment back to the first. In the top band a and b
                // are the same point, so the first triangle has no area and Rasterize drops it.
                int a = i * Segments + j, b = i * Segments + (j + 1) % Segments;
                int c = a + Segments, e = b + Segments;
                Rasterize(p[a], p[c], p[b], area);
                Rasterize(p[b], p[c], p[e], area);
            }
        }
    }

    private void AddMesh(Matrix4x4 m, Vector3[] positions, int[] indices, byte area, Bounds bounds)
    {
        var world = new Vector3[positions.Length];
        for (int i = 0; i < world.Length; i++)
        {
            world[i] = Vector3.Transform(positions[i], m);
        }
        if (!Touches(world, bounds))
        {
            return;
        }
        // One or two leftover indices at the end do not form a triangle and are ignored.
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // Cast to uint, a negative index becomes a huge number, so one comparison per index
            // catches both ends of the range. Only the offending triangle is lost.
            if ((uint)a >= (uint)world.Length || (uint)b >= (uint)world.Length || (uint)c >= (uint)world.Length)
            {
                EngineLog.Warning($"Navigation mesh source: triangle {i / 3} has an index outside the {world.Length} positions; skipped");
                continue;
            }
            Rasterize(world[a], world[b], world[c], area);
        }
    }

    /// <summary>
    /// A cheap early exit that compares bounding boxes. It may let through a shape whose surface
    /// misses the area; the clamped ranges and height checks further on discard those pieces.
    /// </summary>
    private static bool Touches(ReadOnlySpan<Vector3> points, Bounds bounds)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (Vector3 p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max).Intersects(bounds);
    }

    /// <summary>Cuts the triangle into grid rows, each row into columns, and leaves the height
    /// range of each piece as a span in its column.</summary>
    private void Rasterize(Vector3 a, Vector3 b, Vector3 c, byte area)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        // The cross product's length is twice the triangle's area. Slivers are dropped here,
        // before the slope test divides by it.
        if (len < 1e-12f)
        {
            return;
        }
        // The normal's vertical share is the cosine of the slope. With a limit of 45° the
        // threshold is 0.707: a 30° ramp (0.866) keeps its area, a 60° one (0.5) becomes steep.
        // Steep faces still leave spans, because they block headroom.
        byte spanAreaValue = MathF.Abs(n.Y) / len >= MathF.Cos(settings.AgentSlope * MathF.PI / 180f) ? area : SteepArea;
        // Cells are half-open: a triangle ending exactly on a cell line does not reach the next cell.
        float tminZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), tmaxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        float tminX = MathF.Min(a.X, MathF.Min(b.X, c.X)), tmaxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        int z0 = Math.Max(0, (int)MathF.Floor((tminZ - oz) / cs));
        int z1 = Math.Min(d - 1, (int)MathF.Ceiling((tmaxZ - oz) / cs) - 1);
        int x0 = Math.Max(0, (int)MathF.Floor((tminX - ox) / cs));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling((tmaxX - ox) / cs) - 1);
        // Empty when the triangle lies beside the grid, since the clamped ranges then cross over.
        if (z0 > z1 || x0 > x1)
        {
            return;
        }
        Span<Vector3> tri = [a, b, c];
        // Cutting a convex polygon by one plane adds at most one corner, so the four cuts turn 3
        // corners into 7 at most, which fits in 8. Allocated once outside the loops, because stack
        // memory is not released until the method returns.
        Span<Vector3> row = stackalloc Vector3[8], tmp = stackalloc Vector3[8], cell = stackalloc Vector3[8];
        for (int z = z0; z <= z1; z++)
        {
            float zLo = oz + z * cs, zHi = zLo + cs;
            int nTmp = Clip(tri, tmp, 2, zLo, keepAbove: true);
            // Holds this row's strip of the triangle. The column loop reuses tmp but must leave
            // row intact, as each column is cut from it afresh.
            int nRow = Clip(tmp[..nTmp], row, 2, zHi, keepAbove: false);
            if (nRow < 3)
            {
                continue;
            }
            float rMinX = float.PositiveInfinity, rMaxX = float.NegativeInfinity;
            for (int i = 0; i < nRow; i++)
            {
                rMinX = MathF.Min(rMinX, row[i].X);
                rMaxX = MathF.Max(rMaxX, row[i].X);
            }
            // Narrows the columns to those this strip reaches; a long slanted triangle covers few
            // of its full X range in any one row.
            int cx0 = Math.Max(x0, (int)MathF.Floor((rMinX - ox) / cs));
            int cx1 = Math.Min(x1, (int)MathF.Ceiling((rMaxX - ox) / cs) - 1);
            for (int x = cx0; x <= cx1; x++)
            {
                float xLo = ox + x * cs, xHi = xLo + cs;
                int n1 = Clip(row[..nRow], tmp, 0, xLo, keepAbove: true);
                int n2 = Clip(tmp[..n1], cell, 0, xHi, keepAbove: false);
                if (n2 < 3)
                {
                    continue;
                }
                // The piece is flat, so its lowest and highest points are at its corners.
                float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
                for (int i = 0; i < n2; i++)
                {
                    lo = MathF.Min(lo, cell[i].Y);
                    hi = MathF.Max(hi, cell[i].Y);
                }
                if (hi < minY || lo > maxY)
                {
                    continue;
                }
                // A piece that rises past maxY is cut off there and marked steep, so the cut
                // height cannot pass for ground.
                AddSpan(x + z * w, MathF.Max(lo, minY), MathF.Min(hi, maxY), hi > maxY ? SteepArea : spanAreaValue);
            }
        }
    }

    /// <summary>Keeps the part of a convex polygon on one side of an axis-aligned plane.</summary>
    private static int Clip(ReadOnlySpan<Vector3> input, Span<Vector3> output, int axis, float bound, bool keepAbove)
    {
        int n = 0;
        for (int i = 0; i < input.Length; i++)
        {
            Vector3 p = input[i], q = input[(i + 1) % input.Length];
            float dp = (axis == 0 ? p.X : p.Z) - bound, dq = (axis == 0 ? q.X : q.Z) - bound;
            if (!keepAbove)
            {
                // Flipping the signs lets the rest of the loop treat zero or more as the side to
                // keep, whichever side was asked for.
                dp = -dp;
                dq = -dq;
            }
            if (dp >= 0f)
            {
                output[n++] = p;
            }
            if ((dp >= 0f) != (dq >= 0f))
            {
                // Adds the point where the edge crosses the plane: distances of 1 and -3 give 1 /
                // 4, a quarter of the way from p to q. The signs differ here, so the divisor is
                // never zero.
                output[n++] = Vector3.Lerp(p, q, dp / (dp - dq));
            }
        }
        return n;
    }

    /// <summary>Where two sources meet at one height, "not walkable" wins, then the higher area
    /// number; a steep face never overrides walkable ground at the same top.</summary>
    private static int Rank(byte area) => area == SteepArea ? -1 : area == NavMesh.NotWalkableArea ? 1000 : area;

    /// <summary>
    /// Adds a solid range to a column, fusing it with those it overlaps or nearly touches.
    /// Afterwards the column's spans are again sorted and separated by gaps larger than Touch,
    /// which MakeCells relies on to read headroom.
    /// </summary>
    private void AddSpan(int column, float lo, float hi, byte area)
    {
        const float Touch = 0.01f;
        float climb = settings.AgentClimb;
        // Merge with every span the new one overlaps; the list stays sorted by height.
        int prev = -1, s = head[column];
        while (s >= 0 && spanMax[s] < lo - Touch)
        {
            prev = s;
            s = spanNext[s];
        }
        while (s >= 0 && spanMin[s] <= hi + Touch)
        {
            // Settles the area before lo and hi are widened, as it compares the two original tops.
            // Tops within half the climb height count as one surface and the higher Rank wins:
            // with a climb of 0.4, tops at 1.0 and 1.1 are ranked. Further apart, the higher top
            // decides, so a new span that is higher keeps its own area.
            if (MathF.Abs(spanMax[s] - hi) <= climb * 0.5f)
            {
                area = Rank(spanArea[s]) > Rank(area) ? spanArea[s] : area;
            }
            else if (spanMax[s] > hi)
            {
                area = spanArea[s];
            }
            lo = MathF.Min(lo, spanMin[s]);
            hi = MathF.Max(hi, spanMax[s]);
            // Must be read before FreeSpan, which overwrites spanNext with the free chain.
            int next = spanNext[s];
            FreeSpan(s);
            s = next;
        }
        // May hand back a span just freed, or replace the arrays with larger ones; prev and s stay
        // valid because they are indices.
        int fresh = NewSpan();
        spanMin[fresh] = lo;
        spanMax[fresh] = hi;
        spanArea[fresh] = area;
        spanNext[fresh] = s;
        if (prev >= 0)
        {
            spanNext[prev] = fresh;
        }
        else
        {
            head[column] = fresh;
        }
    }

    private int NewSpan()
    {
        if (freeSpan >= 0)
        {
            int f = freeSpan;
            freeSpan = spanNext[f];
            return f;
        }
        if (spanCount == spanMin.Length)
        {
            // Doubles the four arrays together, since they share one index. spanCount is the
            // number of slots ever handed out, not of spans in use.
            int size = spanCount * 2;
            Array.Resize(ref spanMin, size);
            Array.Resize(ref spanMax, size);
            Array.Resize(ref spanArea, size);
            Array.Resize(ref spanNext, size);
        }
        return spanCount++;
    }

    private void FreeSpan(int s)
    {
        spanNext[s] = freeSpan;
        freeSpan = s;
    }

    private NavGrid MakeCells()
    {
        var grid = new NavGrid
        {
            OriginX = ox, OriginZ = oz, CellSize = cs, Width = w, Depth = d,
            AgentRadius = settings.AgentRadius, AgentHeight = settings.AgentHeight, AgentClimb = settings.AgentClimb,
            ColumnStart = new int[w * d + 1],
        };
        var ys = new List<float>();
        var areas = new List<byte>();
        for (int col = 0; col < w * d; col++)
        {
            // Cells of a column run from ColumnStart[col] up to, not including, ColumnStart[col +
            // 1]. Columns with 1, 0 and 2 cells give starts 0, 1, 1, 3; the extra last entry
            // closes the final column.
            grid.ColumnStart[col] = ys.Count;
            for (int s = head[col]; s >= 0; s = spanNext[s])
            {
                float top = spanMax[s];
                // The underside of the next span up, whatever its area, or infinity above the
                // highest one. With an agent height of 1.8, a gap of 1.5 yields no cell.
                float ceiling = spanNext[s] >= 0 ? spanMin[spanNext[s]] : float.PositiveInfinity;
                byte area = spanArea[s];
                if (area != SteepArea && area != NavMesh.NotWalkableArea && ceiling - top >= settings.AgentHeight)
                {
                    ys.Add(top);
                    areas.Add(area);
                }
            }
        }
        grid.ColumnStart[w * d] = ys.Count;
        // Drops the column lists now that the cells are read; no span can be added after this.
        head = [];
        grid.Y = ys.ToArray();
        grid.Area = areas.ToArray();
        int n = grid.Y.Length;
        // Four links per cell, at c * 4 + dir. They are filled in a second pass because a
        // neighbour may sit in a later column, whose cells must already exist.
        grid.Links = new int[n * 4];
        for (int z = 0; z < d; z++)
        {
            for (int x = 0; x < w; x++)
            {
                int col = x + z * w;
                for (int c = grid.ColumnStart[col]; c < grid.ColumnStart[col + 1]; c++)
                {
                    for (int dir = 0; dir < 4; dir++)
                    {
                        grid.Links[c * 4 + dir] = FindNeighbour(grid, x + NavGrid.Dx[dir], z + NavGrid.Dz[dir], grid.Y[c]);
                    }
                }
            }
        }
        return grid;
    }

    /// <summary>
    /// Finds the cell in the given column closest in height to y, or -1 if none is within the climb
    /// height or the column is off the grid. A step of exactly the climb height still links.
    /// </summary>
    private int FindNeighbour(NavGrid grid, int x, int z, float y)
    {
        if (x < 0 || z < 0 || x >= w || z >= d)
        {
            return -1;
        }
        int col = x + z * w, best = -1;
        float bestDy = settings.AgentClimb;
        for (int c = grid.ColumnStart[col]; c < grid.ColumnStart[col + 1]; c++)
        {
            float dy = MathF.Abs(grid.Y[c] - y);
            // Tightens the limit with each match. With a climb of 0.4 and y at 1.0, a cell at 0.7
            // is taken first, then replaced by one at 1.2; an equal distance goes to the higher
            // cell.
            if (dy <= bestDy)
            {
                bestDy = dy;
                best = c;
            }
        }
        return best;
    }

    /// <summary>Chamfer distance from the nearest cell with a missing neighbour, in half-cells
    /// (orthogonal 2, diagonal 3); cells whose centre is nearer a wall than the radius go.</summary>
    private static void Erode(NavGrid g)
    {
        int n = g.CellCount;
        var dist = new int[n];
        for (int c = 0; c < n; c++)
        {
            // One missing link makes a cell a border, and the edge of the grid counts as a wall
            // too. The large start value is halved so that adding 2 or 3 cannot overflow.
            bool border = g.Links[c * 4] < 0 || g.Links[c * 4 + 1] < 0 || g.Links[c * 4 + 2] < 0 || g.Links[c * 4 + 3] < 0;
            dist[c] = border ? 0 : int.MaxValue / 2;
        }
        // Cells are stored column by column (x fastest, then z), so index order is a raster scan.
        for (int c = 0; c < n; c++)
        {
            // This upward scan needs directions 0 and 3 to lead to cells it has already visited,
            // and the downward scan needs the same of 2 and 1. Both therefore depend on the order
            // of NavGrid.Dx and NavGrid.Dz.
            Relax(g, dist, c, 0, 3);
            Relax(g, dist, c, 3, 2);
        }
        // Carries distances back from borders on the far side, which the first scan could not yet
        // know; each cell ends with the smaller of the two.
        for (int c = n - 1; c >= 0; c--)
        {
            Relax(g, dist, c, 2, 1);
            Relax(g, dist, c, 1, 0);
        }
        // The centre of a cell at chamfer distance k lies (k/2 + 0.5) cells from the wall.
        float need = 2f * (g.AgentRadius / g.CellSize - 0.5f) - 1e-4f;
        // With a radius of 0.5 and cells of 0.2, need is just under 2 × (2.5 - 0.5) = 4; the small
        // subtraction keeps rounding from rejecting an exact fit. If the radius is below half a
        // cell, need is negative and border cells stay. Eroded cells keep their place and links
        // and are just flagged false.
        g.Kept = new bool[n];
        for (int c = 0; c < n; c++)
        {
            g.Kept[c] = dist[c] >= need;
        }
    }

    /// <summary>Takes the distance through the neighbour in <paramref name="dir"/> (+2) and
    /// through that neighbour's neighbour in <paramref name="turn"/> (a diagonal, +3).</summary>
    private static void Relax(NavGrid g, int[] dist, int c, int dir, int turn)
    {
        // Follows links rather than grid positions, so distance is measured along connected ground
        // and not across to a floor above or below. Without this neighbour the cell is a border
        // already at 0, so there is nothing to improve.
        int a = g.Links[c * 4 + dir];
        if (a < 0)
        {
            return;
        }
        dist[c] = Math.Min(dist[c], dist[a] + 2);
        int diag = g.Links[a * 4 + turn];
        if (diag >= 0)
        {
            dist[c] = Math.Min(dist[c], dist[diag] + 3);
        }
    }
}
