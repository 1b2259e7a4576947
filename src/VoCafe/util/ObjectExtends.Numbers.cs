using System.Numerics;
using Crema.Rendering;

namespace Vo;

// Vector arithmetic on plain numbers, so scripts build no vector objects.
public static partial class ObjectExtends
{
    /// <summary>Distance between two transforms' world positions; 0 when either is missing.</summary>
    public static float TransDistance(object? a, object? b) =>
        TransformOf(a) is { } ta && TransformOf(b) is { } tb ? Vector3.Distance(ta.Position, tb.Position) : 0f;

    /// <summary>Distance from a transform's world position to a point; 0 when missing.</summary>
    public static float TransDistance(object? a, float x, float y, float z) =>
        TransformOf(a) is { } ta ? Vector3.Distance(ta.Position, new Vector3(x, y, z)) : 0f;

    /// <summary>Distance between two 2D points.</summary>
    public static float V2Distance(float x1, float y1, float x2, float y2) => Vector2.Distance(new Vector2(x1, y1), new Vector2(x2, y2));

    /// <summary>Distance between two 3D points.</summary>
    public static float V3Distance(float x1, float y1, float z1, float x2, float y2, float z2) =>
        Vector3.Distance(new Vector3(x1, y1, z1), new Vector3(x2, y2, z2));

    /// <summary>Sum of two 2D vectors.</summary>
    public static void Add2(float x1, float y1, float x2, float y2, out float x, out float y)
    {
        x = x1 + x2;
        y = y1 + y2;
    }

    /// <summary>Sum of two 3D vectors.</summary>
    public static void Add3(float x1, float y1, float z1, float x2, float y2, float z2, out float x, out float y, out float z)
    {
        x = x1 + x2;
        y = y1 + y2;
        z = z1 + z2;
    }

    /// <summary>Difference of two 2D vectors.</summary>
    public static void Sub2(float x1, float y1, float x2, float y2, out float x, out float y)
    {
        x = x1 - x2;
        y = y1 - y2;
    }

    /// <summary>Difference of two 3D vectors.</summary>
    public static void Sub3(float x1, float y1, float z1, float x2, float y2, float z2, out float x, out float y, out float z)
    {
        x = x1 - x2;
        y = y1 - y2;
        z = z1 - z2;
    }

    /// <summary>A 2D vector times a number.</summary>
    public static void Mul2(float x1, float y1, float s, out float x, out float y) => Mul2(x1, y1, s, s, out x, out y);

    /// <summary>Two 2D vectors multiplied component by component.</summary>
    public static void Mul2(float x1, float y1, float x2, float y2, out float x, out float y)
    {
        x = x1 * x2;
        y = y1 * y2;
    }

    /// <summary>A 3D vector times a number.</summary>
    public static void Mul3(float x1, float y1, float z1, float s, out float x, out float y, out float z)
    {
        x = x1 * s;
        y = y1 * s;
        z = z1 * s;
    }

    /// <summary>A 2D vector divided by a number.</summary>
    public static void Div2(float x1, float y1, float s, out float x, out float y) => Div2(x1, y1, s, s, out x, out y);

    /// <summary>Two 2D vectors divided component by component.</summary>
    public static void Div2(float x1, float y1, float x2, float y2, out float x, out float y)
    {
        x = x1 / x2;
        y = y1 / y2;
    }

    /// <summary>A 3D vector divided by a number.</summary>
    public static void Div3(float x1, float y1, float z1, float s, out float x, out float y, out float z) =>
        Mul3(x1, y1, z1, 1f / s, out x, out y, out z);

    /// <summary>Arc tangent (radians).</summary>
    public static float SetArctan(float v) => MathF.Atan(v);

    /// <summary>Logarithm of <paramref name="v"/> to the base <paramref name="b"/>.</summary>
    public static float SetLog(float v, float b) => MathF.Log(v, b);

    /// <summary>e to the power <paramref name="v"/>.</summary>
    public static float SetExp(float v) => MathF.Exp(v);

    /// <summary>Whether the point lies in the rectangle (x-min, y-min, width, height); the right and
    /// top edges are outside.</summary>
    public static bool RectContains(float xMin, float yMin, float width, float height, float px, float py) =>
        px >= xMin && px < xMin + width && py >= yMin && py < yMin + height;

    /// <summary>Screen width and height in pixels.</summary>
    public static void GetScreenResolution(out int width, out int height)
    {
        width = Screen.Width;
        height = Screen.Height;
    }
}
