/*
 * Finds walking routes across one NavSurface and writes them as corners into the caller's
 * NavMeshPath. Find snaps both ends to polygons, Search runs A* through the portals with a binary
 * heap, and Pull follows the parent links back from the polygon reached and straightens the route.
 * The per-polygon arrays and the heap belong to the instance and are overwritten by the next
 * search, so Pull must run before another Search and two searches must not overlap on one
 * instance. The arrays are sized for the surface given to the constructor and fit no other.
 */
using System.Numerics;

namespace Crema.Navigation;

/// <summary>
/// Path search over one surface: A* over polygons, each entered at the point of its portal
/// nearest the previous entry point, then string pulling through the portals for the corners.
/// All buffers are kept between queries, so a query allocates nothing.
/// </summary>
internal sealed class NavPathFinder
{
    private readonly NavSurface surface;
    /// <summary>
    /// Route length from the start to the polygon's entry point; for the goal it also includes the
    /// last stretch to the target.
    /// </summary>
    private readonly float[] cost;
    /// <summary>
    /// Cost plus the straight-line distance still to go; the heap is sorted by it.
    /// </summary>
    private readonly float[] total;
    /// <summary>
    /// Index into surface.Portals of the opening used to enter the polygon, -1 for the start.
    /// </summary>
    private readonly int[] parentPortal;
    private readonly int[] parent;
    private readonly Vector3[] entry;
    /// <summary>
    /// A polygon's search values count only while this equals stamp, which saves clearing the
    /// arrays for each query.
    /// </summary>
    private readonly int[] seen;
    /// <summary>
    /// Position in the heap, or -1 once popped; meaningless for polygons not yet seen in this
    /// search.
    /// </summary>
    private readonly int[] heapIndex;
    private readonly int[] heap;
    private int heapCount;
    private int stamp;
    private int[] corridor = new int[64];
    private Vector3[] lefts = new Vector3[64], rights = new Vector3[64];

    public NavPathFinder(NavSurface surface)
    {
        this.surface = surface;
        int n = surface.PolyCount;
        cost = new float[n];
        total = new float[n];
        parentPortal = new int[n];
        parent = new int[n];
        entry = new Vector3[n];
        seen = new int[n];
        heapIndex = new int[n];
        // A polygon is pushed only when new or already popped, so it is never in the heap twice
        // and one slot per polygon is enough.
        heap = new int[Math.Max(1, n)];
    }

    /// <summary>Vertical reach when snapping the start and the target to the mesh.</summary>
    public float SnapDistance => MathF.Max(2f, surface.Grid.AgentHeight);

    /// <summary>
    /// False means that no polygon was found near the start, and the path stays empty and invalid.
    /// A target that is off the mesh or cut off still returns true, with a partial path.
    /// </summary>
    public bool Find(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        path.CornerCount = 0;
        path.Status = NavMeshPathStatus.PathInvalid;
        int start = surface.Nearest(from, areaMask, SnapDistance, out Vector3 startPoint);
        if (start < 0)
        {
            return false;
        }
        int goal = surface.Nearest(to, areaMask, SnapDistance, out Vector3 goalPoint);
        // Without a goal polygon the goal is -1, which no popped polygon equals, so the search
        // covers all it can reach and ranks polygons by their gap to the raw target.
        int reached = Search(start, startPoint, goal, goal >= 0 ? goalPoint : to, areaMask);
        bool complete = reached == goal && goal >= 0;
        if (!complete)
        {
            goalPoint = surface.ClosestPoint(reached, to);
        }
        Pull(start, startPoint, reached, goalPoint, path);
        path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>Runs A* from <paramref name="start"/>; returns the goal when reached, otherwise the
    /// searched polygon nearest the target.</summary>
    private int Search(int start, Vector3 startPoint, int goal, Vector3 target, int areaMask)
    {
        // Unseen entries hold 0 or an older stamp. Clearing and restarting at 1 before the counter
        // overflows keeps old marks from matching a new search.
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            stamp = 1;
        }
        heapCount = 0;
        seen[start] = stamp;
        cost[start] = 0f;
        parent[start] = -1;
        parentPortal[start] = -1;
        entry[start] = startPoint;
        total[start] = Vector3.Distance(startPoint, target);
        Push(start);
        int best = start;
        float bestGap = float.PositiveInfinity;
        while (heapCount > 0)
        {
            int p = Pop();
            // Tested when popped, not when first found, so a cheaper way into the goal can still
            // replace an earlier one.
            if (p == goal)
            {
                return p;
            }
            float gap = surface.GapSquared(p, target);
            if (gap < bestGap)
            {
                bestGap = gap;
                best = p;
            }
            NavSurface.Rect[] polys = surface.Polys;
            NavSurface.Portal[] portalList = surface.Portals;
            int end = polys[p].FirstPortal + polys[p].PortalCount;
            for (int k = polys[p].FirstPortal; k < end; k++)
            {
                ref readonly NavSurface.Portal portal = ref portalList[k];
                int q = portal.To;
                if ((areaMask & (1 << polys[q].Area)) == 0)
                {
                    continue;
                }
                // Each polygon is entered at a single point, so the cost is the length of a rough
                // route that string pulling can still shorten.
                Vector3 at = ClosestOnSegment(portal.Left, portal.Right, entry[p]);
                float g = cost[p] + Vector3.Distance(entry[p], at);
                if (q == goal)
                {
                    // The last stretch is part of the goal's cost, so ways in are compared by full
                    // length: costs of 5 and 6 with 4 and 1 left to walk give 9 and 7, and the
                    // second wins.
                    g += Vector3.Distance(at, target);
                }
                bool fresh = seen[q] != stamp;
                // Rejecting equal costs also keeps the start, whose cost is 0, from ever getting a
                // parent; Pull relies on that to stop there.
                if (!fresh && g >= cost[q])
                {
                    continue;
                }
                cost[q] = g;
                entry[q] = at;
                parent[q] = p;
                parentPortal[q] = k;
                total[q] = g + (q == goal ? 0f : Vector3.Distance(at, target));
                if (fresh)
                {
                    seen[q] = stamp;
                    heapIndex[q] = -1;
                    Push(q);
                }
                else if (heapIndex[q] >= 0)
                {
                    Up(heapIndex[q]);
                }
                else
                {
                    // A closed polygon found again more cheaply goes back into the open list.
                    Push(q);
                }
            }
        }
        return best;
    }

    /// <summary>String pulling: the funnel from the start through every portal of the corridor,
    /// emitting a corner each time one side of the funnel crosses the other.</summary>
    private void Pull(int start, Vector3 startPoint, int end, Vector3 endPoint, NavMeshPath path)
    {
        int count = 0;
        for (int p = end; p != start; p = parent[p])
        {
            if (count == corridor.Length)
            {
                Array.Resize(ref corridor, count * 2);
            }
            // The chain runs from end to start, so the portals are stored backwards and read in
            // reverse below.
            corridor[count++] = parentPortal[p];
        }
        // The two extra entries are the start and end points, stored as portals of zero width;
        // three real portals give five entries.
        int portals = count + 2;
        if (lefts.Length < portals)
        {
            Array.Resize(ref lefts, portals * 2);
            Array.Resize(ref rights, portals * 2);
        }
        lefts[0] = rights[0] = startPoint;
        for (int i = 0; i < count; i++)
        {
            ref readonly NavSurface.Portal portal = ref surface.Portals[corridor[count - 1 - i]];
            lefts[i + 1] = portal.Left;
            rights[i + 1] = portal.Right;
        }
        lefts[portals - 1] = rights[portals - 1] = endPoint;

        path.Add(startPoint);
        Vector3 apex = startPoint, left = startPoint, right = startPoint;
        int leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < portals; i++)
        {
            Vector3 l = lefts[i], r = rights[i];
            // Right side: tighten when the new point is not outside the funnel.
            if (Cross(apex, right, r) >= 0f)
            {
                // A side still at the apex has no direction to compare, so the new point is taken
                // as it is. Otherwise it must stay to the right of the left side; if it crosses
                // over, the left point becomes a corner.
                if (Same(apex, right) || Cross(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(path, left);
                    apex = left;
                    right = left;
                    rightIndex = leftIndex;
                    // The loop adds one, so the scan resumes just after the corner's portal: with
                    // leftIndex 3 the next i is 4. Portals already passed are examined again from
                    // the new apex.
                    i = leftIndex;
                    continue;
                }
            }
            if (Cross(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(path, right);
                    apex = right;
                    left = right;
                    leftIndex = rightIndex;
                    i = rightIndex;
                    continue;
                }
            }
        }
        AddCorner(path, endPoint);
        // AddCorner drops an end that matches the start on x/z; adding it here gives every path
        // found at least two corners.
        if (path.CornerCount == 1)
        {
            path.Add(endPoint);
        }
    }

    private static void AddCorner(NavMeshPath path, Vector3 corner)
    {
        if (path.CornerCount == 0 || !Same(path.Buffer[path.CornerCount - 1], corner))
        {
            path.Add(corner);
        }
    }

    /// <summary>Counter-clockwise turn (on x/z) from apex→a to apex→b is positive.</summary>
    private static float Cross(Vector3 apex, Vector3 a, Vector3 b) =>
        (a.X - apex.X) * (b.Z - apex.Z) - (a.Z - apex.Z) * (b.X - apex.X);

    /// <summary>
    /// Height is ignored, so points directly above each other count as the same corner.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float len = ab.LengthSquared();
        // A zero-length segment gives a. From (0,0,0) to (4,0,0) with p at (6,0,3), t is 24/16 =
        // 1.5, clamped to 1, which gives the end (4,0,0).
        float t = len > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return a + ab * t;
    }

    private void Push(int p)
    {
        heap[heapCount] = p;
        heapIndex[p] = heapCount;
        heapCount++;
        Up(heapCount - 1);
    }

    /// <summary>
    /// The heap must not be empty. The last entry moves to the root and sinks, and -1 marks the
    /// popped polygon as closed.
    /// </summary>
    private int Pop()
    {
        int top = heap[0];
        heapIndex[top] = -1;
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapIndex[heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    /// <summary>
    /// Shifts later-sorted parents down and writes p once at its final slot; the parent of index 5
    /// is (5 - 1) / 2 = 2.
    /// </summary>
    private void Up(int i)
    {
        int p = heap[i];
        while (i > 0)
        {
            int up = (i - 1) / 2;
            if (!Before(p, heap[up]))
            {
                break;
            }
            heap[i] = heap[up];
            heapIndex[heap[i]] = i;
            i = up;
        }
        heap[i] = p;
        heapIndex[p] = i;
    }

    private void Down(int i)
    {
        int p = heap[i];
        while (true)
        {
            int c = i * 2 + 1;
            if (c >= heapCount)
            {
                break;
            }
            // Takes the child that sorts first, so the one moved up also sorts before its sibling.
            if (c + 1 < heapCount && Before(heap[c + 1], heap[c]))
            {
                c++;
            }
            if (!Before(heap[c], p))
            {
                break;
            }
            heap[i] = heap[c];
            heapIndex[heap[i]] = i;
            i = c;
        }
        heap[i] = p;
        heapIndex[p] = i;
    }

    // Ties go to the lower polygon index so equal-cost searches always take the same route.
    private bool Before(int a, int b) => total[a] < total[b] || (total[a] == total[b] && a < b);
}
