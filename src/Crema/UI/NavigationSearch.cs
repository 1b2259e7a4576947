using System.Numerics;
using Crema.EventSystems;

namespace Crema.UI;

/// <summary>
/// The geometric half of automatic navigation: given the screen rectangle (pixels, y down) of the
/// selection and those of the candidates, picks the best one in a direction. Only candidates whose
/// centre lies beyond the selection's centre in that direction count; among them the cost is the
/// centre distance along the direction plus twice the gap across it (zero when the two overlap
/// across the direction), so a control in the same row or column beats a nearer one beside it.
/// Ties go to the smaller offset across the direction, then to the earlier candidate.
/// </summary>
public static class NavigationSearch
{
    private const float AcrossWeight = 2f;

    /// <summary>The unit vector of <paramref name="direction"/> in screen space (y down).</summary>
    public static Vector2 ScreenVector(MoveDirection direction) => direction switch
    {
        MoveDirection.Left => new Vector2(-1, 0),
        MoveDirection.Right => new Vector2(1, 0),
        MoveDirection.Up => new Vector2(0, -1),
        MoveDirection.Down => new Vector2(0, 1),
        _ => Vector2.Zero,
    };

    /// <summary>The index of the best candidate in <paramref name="direction"/> from
    /// <paramref name="from"/>, or -1 when none lies that way.</summary>
    public static int FindBest(Rect from, MoveDirection direction, IReadOnlyList<Rect> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        Vector2 dir = ScreenVector(direction);
        if (dir == Vector2.Zero)
        {
            return -1;
        }
        bool horizontal = dir.Y == 0;
        int best = -1;
        float bestCost = float.MaxValue;
        float bestAcross = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            Rect c = candidates[i];
            Vector2 delta = c.Center - from.Center;
            float along = Vector2.Dot(delta, dir);
            if (along <= 0f)
            {
                continue;
            }
            float gap = horizontal ? Gap(from.YMin, from.YMax, c.YMin, c.YMax) : Gap(from.XMin, from.XMax, c.XMin, c.XMax);
            float across = MathF.Abs(horizontal ? delta.Y : delta.X);
            float cost = along + AcrossWeight * gap;
            if (cost < bestCost || (cost == bestCost && across < bestAcross))
            {
                best = i;
                bestCost = cost;
                bestAcross = across;
            }
        }
        return best;
    }

    // Distance between two intervals on one axis; zero when they overlap.
    private static float Gap(float aMin, float aMax, float bMin, float bMax) =>
        MathF.Max(0f, MathF.Max(bMin - aMax, aMin - bMax));
}
