using System.Numerics;
using Crema;
using Crema.Rendering;

namespace Vo;

/// <summary>
/// The dart board's numbering: a point's score (score × 1000 + ring, 50001 and 25001 for the
/// bulls), a random point for a wanted score, and the point under a screen position.
/// </summary>
public sealed class DartPosition : Behaviour
{
    public static float dis_score_50 = 0.845898f;
    public static float dis_score_25 = 1.977286f;
    public static float dis_index_1 = 9.82f;
    public static float dis_index_2 = 11.085f;
    public static float dis_index_3 = 16.2425f;
    public static float dis_index_4 = 17.555f;

    /// <summary>Sectors as (from angle, to angle, score), degrees counter-clockwise from +x.</summary>
    public static int[,] data =
    {
        { 0, 9, 6 }, { 9, 27, 13 }, { 27, 45, 4 }, { 45, 63, 18 }, { 63, 81, 1 }, { 81, 99, 20 }, { 99, 117, 5 },
        { 117, 135, 12 }, { 135, 153, 9 }, { 153, 171, 14 }, { 171, 189, 11 }, { 189, 207, 8 }, { 207, 225, 16 },
        { 225, 243, 7 }, { 243, 261, 19 }, { 261, 279, 3 }, { 279, 297, 17 }, { 297, 315, 2 }, { 315, 333, 15 },
        { 333, 351, 10 }, { 351, 360, 6 },
    };

    /// <summary>The last angle computation's difference vector.</summary>
    public static Vector2 p;

    /// <summary>The score of a dart at (x, y) on the board centred on <paramref name="center"/>; 0 for a miss.</summary>
    public static int GetDartTarget(Transform center, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(center);
        Vector3 c = center.Position;
        float d = Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(x, y));
        if (d <= dis_score_50)
        {
            return 50001;
        }
        if (d <= dis_score_25)
        {
            return 25001;
        }
        float a = PointToAngle(new Vector2(c.X, c.Y), new Vector2(x, y));
        if (a < 0f)
        {
            a += 360f;
        }
        int s = SectorScore(a);
        int ring;
        if (d < dis_index_1)
        {
            ring = 1;
        }
        else if (d <= dis_index_2)
        {
            ring = 2;
        }
        else if (d < dis_index_3)
        {
            ring = 3;
        }
        else if (d <= dis_index_4)
        {
            ring = 4;
        }
        else
        {
            return 0;
        }
        return s * 1000 + ring;
    }

    /// <summary>The score of the first sector row holding <paramref name="degrees"/> (0 when none).</summary>
    internal static int SectorScore(float degrees)
    {
        for (int i = 0; i < data.GetLength(0); i++)
        {
            if (data[i, 0] <= degrees && degrees <= data[i, 1])
            {
                return data[i, 2];
            }
        }
        return 0;
    }

    /// <summary>A random point that scores <paramref name="score"/> in <paramref name="ring"/>.</summary>
    public static Vector3 GetPointByScore(int score, int ring, Transform center)
    {
        ArgumentNullException.ThrowIfNull(center);
        float angle;
        float radius;
        if (score is 25 or 50)
        {
            angle = GameRandom.Current.Next(0, 360);
            radius = score == 25 ? Between(dis_score_50, dis_score_25) : Between(0f, dis_score_50);
        }
        else
        {
            angle = 0f;
            for (int i = 0; i < data.GetLength(0); i++)
            {
                if (data[i, 2] == score)
                {
                    // Half a degree in from the whole degree: a point right on a sector's edge
                    // would score for the neighbouring sector.
                    angle = GameRandom.Current.Next(data[i, 0], data[i, 1]) + 0.5f;
                    break;
                }
            }
            radius = ring switch
            {
                1 => Between(dis_score_25, dis_index_1),
                2 => Between(dis_index_1, dis_index_2),
                3 => Between(dis_index_2, dis_index_3),
                4 => Between(dis_index_3, dis_index_4),
                _ => 0f,
            };
        }
        float rad = angle * MathF.PI / 180f;
        Vector3 local = center.LocalPosition;
        return new Vector3(radius * MathF.Cos(rad) + local.X, radius * MathF.Sin(rad) + local.Y, 0f);
    }

    /// <summary>The physics hit under screen point (x, y) seen through <paramref name="camera"/>;
    /// the origin with <paramref name="hit"/> false and an empty name when nothing is there.</summary>
    public static Vector3 GetCameraRayPoint(Camera camera, float x, float y, float maxDistance, out bool hit, out string name)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (Crema.Physics.Physics.Raycast(camera.ScreenPointToRay(new Vector2(x, y)), out Crema.Physics.RaycastHit h, 10000f))
        {
            hit = true;
            name = h.Node.Name;
            return h.Point;
        }
        hit = false;
        name = "";
        return Vector3.Zero;
    }

    /// <summary>The direction from <paramref name="p1"/> to <paramref name="p2"/> in degrees.</summary>
    public static float PointToAngle(Vector2 p1, Vector2 p2)
    {
        p = p2 - p1;
        return MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
    }

    /// <summary>An angle in [0, 180] unchanged, any other plus 360.</summary>
    public static float Angle180To360(float angle) => angle is >= 0f and <= 180f ? angle : angle + 360f;

    // Strictly inside the interval, as a thrown dart never lands on a ring's wire.
    private static float Between(float min, float max)
    {
        float t = (float)GameRandom.Current.NextDouble();
        float v = min + (max - min) * t;
        return v <= min || v >= max ? (min + max) / 2f : v;
    }
}
