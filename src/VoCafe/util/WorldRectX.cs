using System.Globalization;
using System.Numerics;
using Crema.Diagnostics;

namespace EngineUtils;

/// <summary>
/// A quadrilateral on the ground plane (x is world x, y is world z) with its corners in order
/// p1 → p2 → p3 → p4, quick Manhattan rejection tests, containment and segment crossing.
/// </summary>
public sealed class WorldRectX
{
    /// <summary>Never used; kept for scripts that read it.</summary>
    public static string errorContent = string.Empty;

    public Vector2 p1;
    public Vector2 p2;
    public Vector2 p3;
    public Vector2 p4;
    public Vector2 centerPos;

    /// <summary>Half extents per axis.</summary>
    public Vector2 radius;

    private static readonly (int A, int B)[] Edges = [(1, 2), (2, 3), (3, 4), (4, 1)];

    /// <summary>An axis-aligned rectangle around <paramref name="center"/>.</summary>
    public static WorldRectX FromCenterPos(Vector2 center, float xRadius, float yRadius) => new()
    {
        radius = new Vector2(MathF.Abs(xRadius), MathF.Abs(yRadius)),
        centerPos = center,
        p1 = center - new Vector2(xRadius, yRadius),
        p2 = new Vector2(center.X + xRadius, center.Y - yRadius),
        p3 = center + new Vector2(xRadius, yRadius),
        p4 = new Vector2(center.X - xRadius, center.Y + yRadius),
    };

    /// <summary>An axis-aligned square around <paramref name="center"/>.</summary>
    public static WorldRectX FromCenterPos(Vector2 center, float radius) => FromCenterPos(center, radius, radius);

    /// <summary>Any quadrilateral; its centre is the midpoint of p1 and p3.</summary>
    public static WorldRectX FromPoints(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4) => new()
    {
        p1 = p1,
        p2 = p2,
        p3 = p3,
        p4 = p4,
        centerPos = (p1 + p3) / 2f,
        radius = new Vector2(MathF.Abs(p1.X - p3.X), MathF.Abs(p1.Y - p3.Y)) / 2f,
    };

    /// <summary>True when <paramref name="point"/> is certainly outside (Manhattan distance test).</summary>
    public bool RoughFiltRectCross(Vector2 point, int margin) =>
        radius.X + radius.Y + margin < MathF.Abs(centerPos.X - point.X) + MathF.Abs(centerPos.Y - point.Y);

    /// <summary>True when the segment certainly misses the quadrilateral.</summary>
    public bool RoughFiltLineCross(Vector2 begin, Vector2 end)
    {
        Vector2 h = (end - begin) / 2f;
        Vector2 m = begin + h;
        return MathF.Abs(h.Y) + MathF.Abs(h.X) + radius.X + radius.Y < MathF.Abs(centerPos.X - m.X) + MathF.Abs(centerPos.Y - m.Y);
    }

    /// <summary>True when <paramref name="point"/> is inside or on an edge.</summary>
    public bool Contains(Vector2 point) => IsPointInRect(point);

    /// <summary>True when <paramref name="point"/> is inside or on an edge.</summary>
    public bool IsPointInRect(Vector2 point)
    {
        if (RoughFiltRectCross(point, 1))
        {
            return false;
        }
        Vector2 a = p1 - point, b = p2 - point, c = p3 - point, d = p4 - point;
        double first = (double)Cross(a, b) * Cross(d, c);
        double second = (double)CrossSwapped(a, d) * CrossSwapped(b, c);
        return first <= 0 && second <= 0;
    }

    /// <summary>The cross product (p1 − p) × (p2 − p).</summary>
    public static float Mulitiply(Vector2 p1, Vector2 p2, Vector2 p) =>
        (p1.X - p.X) * (p2.Y - p.Y) - (p2.X - p.X) * (p1.Y - p.Y);

    /// <summary>True when segments ab and cd meet; touching counts.</summary>
    public static bool IsLineCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d) => Crossing(a, b, c, d, out _, out _, out _);

    /// <summary>True when the segment crosses one of the four edges.</summary>
    public bool IsLineCrossRect(Vector2 start, Vector2 end)
    {
        if (RoughFiltLineCross(start, end))
        {
            return false;
        }
        foreach ((int i, int j) in Edges)
        {
            if (IsLineCross(start, end, Corner(i), Corner(j)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Where segments ab and cd meet; (0, 0) and false when they do not.</summary>
    public static bool GetLineCrossPoint(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 point)
    {
        if (!Crossing(a, b, c, d, out float sc, out float sd, out float e))
        {
            point = Vector2.Zero;
            return false;
        }
        point = sc == 0f && sd == 0f ? FirstSharedPoint(a, b, c, d) : a + (b - a) * (e / (sd - sc));
        return true;
    }

    /// <summary>Where the infinite lines ab and cd meet; true when that point lies at or beyond b
    /// as seen from a. False for (nearly) parallel lines.</summary>
    public static bool GetLineCrossPoint2(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 point)
    {
        float det = (a.X - b.X) * (c.Y - d.Y) - (a.Y - b.Y) * (c.X - d.X);
        if (MathF.Abs(det) < 1e-6f)
        {
            point = Vector2.Zero;
            return false;
        }
        float ab = a.X * b.Y - a.Y * b.X;
        float cd = c.X * d.Y - c.Y * d.X;
        point = new Vector2((ab * (c.X - d.X) - (a.X - b.X) * cd) / det, (ab * (c.Y - d.Y) - (a.Y - b.Y) * cd) / det);
        return Vector2.DistanceSquared(a, b) <= Vector2.DistanceSquared(a, point);
    }

    /// <summary>The point <paramref name="p"/> of segment ab nearest to <paramref name="c"/>, and its distance.</summary>
    public static float DistancePointToLine(Vector2 a, Vector2 b, Vector2 c, out Vector2 p)
    {
        Vector2 ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared > 0f ? Vector2.Dot(c - a, ab) / lengthSquared : 0f;
        p = t <= 0f ? a : t >= 1f ? b : a + ab * t;
        return Vector2.Distance(c, p);
    }

    /// <summary>Clips a straight walk from <paramref name="start"/> towards <paramref name="end"/>
    /// at the quadrilateral: true with the point 0.1 short (per axis) of the nearest edge crossed;
    /// false, with <paramref name="point"/> = end, when the walk crosses no edge.</summary>
    public bool GetLineNearCrossPoint(Vector2 start, Vector2 end, out Vector2 point)
    {
        point = end;
        if (RoughFiltLineCross(start, end))
        {
            return false;
        }
        Vector2 s = start;
        if (IsPointInRect(start))
        {
            float best = float.MaxValue;
            Vector2 nearest = start;
            foreach ((int i, int j) in Edges)
            {
                float distance = DistancePointToLine(Corner(i), Corner(j), start, out Vector2 n);
                if (distance < best)
                {
                    best = distance;
                    nearest = n;
                }
            }
            s = 1.01f * nearest - 0.01f * start;
        }
        bool found = false;
        Vector2 kept = Vector2.Zero;
        foreach ((int i, int j) in Edges)
        {
            if (!GetLineCrossPoint(s, end, Corner(i), Corner(j), out Vector2 c))
            {
                continue;
            }
            Vector2 o = c - s;
            if (!found || MathF.Abs(o.X) < MathF.Abs(kept.X) || MathF.Abs(o.Y) < MathF.Abs(kept.Y))
            {
                kept = o;
                found = true;
            }
        }
        if (!found)
        {
            return false;
        }
        kept = new Vector2(PullBack(kept.X), PullBack(kept.Y));
        point = s + kept;
        return true;
    }

    /// <inheritdoc />
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[p1:[x:{0},y:{1}],p2:[x:{2},y:{3}],p3:[x:{4},y:{5}],p4[x:{6},y:{7}]]",
        p1.X, p1.Y, p2.X, p2.Y, p3.X, p3.Y, p4.X, p4.Y);

    /// <summary>Logs the four edges at <paramref name="height"/>: the engine has no debug-line
    /// drawing yet, so the lines are written to the log.</summary>
    public void DebugShow(float height)
    {
        foreach ((int i, int j) in Edges)
        {
            Vector2 a = Corner(i), b = Corner(j);
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "WorldRectX edge ({0},{1},{2}) -> ({3},{4},{5}) colour (1,0,0.5) for 5 s",
                a.X, height, a.Y, b.X, height, b.Y));
        }
    }

    private Vector2 Corner(int index) => index switch
    {
        1 => p1,
        2 => p2,
        3 => p3,
        _ => p4,
    };

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float CrossSwapped(Vector2 a, Vector2 b) => a.Y * b.X - a.X * b.Y;

    private static float PullBack(float v) => v > 0f ? MathF.Max(0f, v - 0.1f) : v < 0f ? MathF.Min(0f, v + 0.1f) : 0f;

    private static bool Crossing(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out float sc, out float sd, out float e)
    {
        sc = Cross(a - c, b - c);
        sd = Cross(a - d, b - d);
        e = Cross(c - a, d - a);
        if (sc * sd > 0f)
        {
            return false;
        }
        if (sc == 0f && sd == 0f)
        {
            // On one line the side tests say nothing: the segments meet only where they overlap.
            Vector2 axis = b - a != Vector2.Zero ? b - a : d - c;
            float ta = Vector2.Dot(a, axis), tb = Vector2.Dot(b, axis), tc = Vector2.Dot(c, axis), td = Vector2.Dot(d, axis);
            return MathF.Max(MathF.Min(ta, tb), MathF.Min(tc, td)) <= MathF.Min(MathF.Max(ta, tb), MathF.Max(tc, td));
        }
        return !(e * (sc + e - sd) > 0f);
    }

    /// <summary>Of two overlapping segments on one line, the shared point nearest a.</summary>
    private static Vector2 FirstSharedPoint(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Vector2 axis = b - a != Vector2.Zero ? b - a : d - c;
        float ta = Vector2.Dot(a, axis), tb = Vector2.Dot(b, axis);
        bool OnAb(Vector2 p)
        {
            float t = Vector2.Dot(p, axis);
            return t >= MathF.Min(ta, tb) && t <= MathF.Max(ta, tb);
        }
        if (Vector2.Dot(c, axis) <= ta == Vector2.Dot(d, axis) <= ta)
        {
            // a is not inside cd: the overlap starts at the end of cd nearer a.
            return !OnAb(c) ? d : !OnAb(d) ? c : Vector2.DistanceSquared(a, c) <= Vector2.DistanceSquared(a, d) ? c : d;
        }
        return a;
    }
}
