using System.Numerics;

namespace Crema;

/// <summary>
/// A quadratic (one control point) or cubic (two control points) Bézier curve, with the
/// arc-length tools that spread points evenly along it: a sampled length, a table of the
/// distances travelled at evenly spaced parameters, and the parameter for a distance.
/// </summary>
public sealed class BezierCurve
{
    private readonly Vector3 start;
    private readonly Vector3 control1;
    private readonly Vector3 control2;
    private readonly Vector3 end;

    private BezierCurve(Vector3 start, Vector3 control1, Vector3 control2, Vector3 end, bool cubic)
    {
        this.start = start;
        this.control1 = control1;
        this.control2 = control2;
        this.end = end;
        IsCubic = cubic;
    }

    /// <summary>True for a cubic curve.</summary>
    public bool IsCubic { get; }

    /// <summary>A quadratic curve from <paramref name="a"/> to <paramref name="b"/> pulled towards <paramref name="h"/>.</summary>
    public static BezierCurve Quadratic(Vector3 a, Vector3 h, Vector3 b) => new(a, h, h, b, false);

    /// <summary>A cubic curve from <paramref name="a"/> to <paramref name="b"/>; <paramref name="h1"/>
    /// follows the start, <paramref name="h2"/> comes before the end.</summary>
    public static BezierCurve Cubic(Vector3 a, Vector3 h1, Vector3 h2, Vector3 b) => new(a, h1, h2, b, true);

    /// <summary>The point at parameter <paramref name="t"/> (0…1).</summary>
    public Vector3 Evaluate(float t)
    {
        float u = 1f - t;
        if (!IsCubic)
        {
            return u * u * start + 2f * u * t * control1 + t * t * end;
        }
        return u * u * u * start + 3f * u * u * t * control1 + 3f * u * t * t * control2 + t * t * t * end;
    }

    /// <summary>Length of the polyline through the curve at <paramref name="sections"/> + 1 even parameters.</summary>
    public float SampledLength(int sections = 20)
    {
        float[] table = DistanceTable(sections);
        return table[^1];
    }

    /// <summary>Distance travelled along that polyline at each of the <paramref name="sections"/> + 1
    /// parameters i / sections (the first entry is 0).</summary>
    public float[] DistanceTable(int sections = 20)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sections);
        var table = new float[sections + 1];
        Vector3 previous = Evaluate(0f);
        for (int i = 1; i <= sections; i++)
        {
            Vector3 p = Evaluate(i / (float)sections);
            table[i] = table[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
        return table;
    }

    /// <summary>The parameter at which <paramref name="distance"/> has been travelled, read from a
    /// <see cref="DistanceTable"/> by linear interpolation (0 before the start, 1 past the end).</summary>
    public static float ParameterAtDistance(float[] table, float distance)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (table.Length == 0)
        {
            throw new ArgumentException("Cant interpolate to split bezier into equal steps", nameof(table));
        }
        if (distance <= table[0])
        {
            return 0f;
        }
        if (distance >= table[^1])
        {
            return 1f;
        }
        int sections = table.Length - 1;
        for (int i = 0; i < sections; i++)
        {
            if (table[i + 1] > distance)
            {
                float span = table[i + 1] - table[i];
                float f = span > 0f ? (distance - table[i]) / span : 0f;
                return (i + f) / sections;
            }
        }
        return 1f;
    }
}
